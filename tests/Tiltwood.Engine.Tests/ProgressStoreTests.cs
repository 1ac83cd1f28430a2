/*
 * Checks the record of runs kept per board: how results add up, that they outlive the store, and
 * what happens to a damaged file. Each test has its own temporary folder and opens a ProgressStore
 * on a file there, with the log lines collected in a list. Opening the store again reads back what
 * earlier calls wrote.
 */
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Progress;

namespace Tiltwood.Engine.Tests;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-progress-").FullName;
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, ProgressStore.FileName);

    private ProgressStore Open()
    {
        var log = new Log(quiet: true);
        // Hooked up first, as the store may log while it is being made.
        log.LineWritten += (_, line) => _log.Add(line);
        return new ProgressStore(FilePath, log);
    }

    [Fact]
    public void Runs_add_up_the_best_win_stands_and_all_survives_reopening()
    {
        var store = Open();
        store.Record("Scene03", won: false, 4.0);
        store.Record("Scene03", won: true, 21.5);
        store.Record("Scene03", won: true, 30.25);
        store.Record("Scene03", won: false, 2.0);
        // All four runs count as attempts, but only wins set a time. The losses at 4.0 and 2.0 are
        // ignored although they are shorter, and 30.25 does not replace the better 21.5.
        var expected = new BoardProgress(true, 21.5, 4);
        Assert.Equal(expected, store.Of("Scene03"));
        // Read by a new store without any save call, so Record must write at once.
        Assert.Equal(expected, Open().Of("Scene03"));
        // A board never played gives None rather than an error.
        Assert.Equal(BoardProgress.None, Open().Of("Scene04"));
        Assert.Equal([ProgressStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"format\": 1, \"boards\": {", "not valid JSON")]
    [InlineData("[]", "the file must hold one JSON object")]
    [InlineData("{ \"boards\": {} }", "\"format\": missing")]
    [InlineData("{ \"format\": 1, \"boards\": { \"Scene01\": { \"won\": 1 } } }", "\"Scene01\", \"won\": expected true or false")]
    [InlineData("{ \"format\": 1, \"boards\": { \"Scene01\": { \"attempts\": -2 } } }", "\"Scene01\", \"attempts\": expected a count")]
    [InlineData("{ \"format\": 1, \"boards\": { \"Scene01\": { \"bestSeconds\": \"fast\" } } }", "\"Scene01\", \"bestSeconds\": expected null or seconds")]
    [InlineData("{ \"format\": 1, \"levels\": {} }", "\"levels\": unknown key")]
    public void A_damaged_file_is_kept_aside_with_one_line_and_the_record_starts_empty(string damaged, string problem)
    {
        File.WriteAllText(FilePath, damaged);
        var store = Open();
        // A fault in one board's entry drops the whole file, so the record starts empty.
        Assert.Equal(BoardProgress.None, store.Of("Scene01"));
        string aside = Assert.Single(Directory.GetFiles(_dir, ProgressStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // Asking for a board above must not log anything more; the one line comes from opening.
        string line = Assert.Single(_log);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
    }
}
