/*
 * Checks how the progress record adds up runs, what it writes to disk and how it treats a file it
 * can't fully read. Each test works on one file in its own temporary folder, often written by hand
 * first. Opening a second store on the same path shows what really reached the disk, as opposed to
 * what the first store holds in memory. Log lines from all stores of a test gather in one list, so
 * a check on that list covers reopening too.
 */
using Tiltwood.Engine.Logging;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Tests;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-progress-").FullName;
    /// <summary>
    /// The test class is created anew for each test case, so lines don't carry over from one case
    /// to the next.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, ProgressStore.FileName);

    /// <summary>
    /// The handler is attached before the store is made, so that lines written while it reads the
    /// file are caught.
    /// </summary>
    private ProgressStore Open()
    {
        var log = new Log(quiet: true);
        log.LineWritten += (_, line) => _log.Add(line);
        return new ProgressStore(FilePath, log);
    }

    [Fact]
    public void Runs_add_up_the_best_win_stands_and_all_survives_reopening()
    {
        var store = Open();
        // All four runs count as attempts, but only wins compete for the best time: 21.5 stands
        // against the slower 30.25, and the shorter losses of 4.0 and 2.0 are ignored.
        store.Record("Scene03", won: false, 4.0);
        store.Record("Scene03", won: true, 21.5);
        store.Record("Scene03", won: true, 30.25);
        store.Record("Scene03", won: false, 2.0);
        var expected = new BoardProgress(true, 21.5, 4);
        Assert.Equal(expected, store.Of("Scene03"));
        Assert.Equal(expected, Open().Of("Scene03"));
        Assert.Equal(BoardProgress.None, Open().Of("Scene04"));
        // Nothing else may be left beside the record, neither a temporary file nor a damaged copy.
        Assert.Equal([ProgressStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_of_the_first_format_reads_as_boards_without_medals_and_the_best_medal_stands()
    {
        File.WriteAllText(FilePath, """{ "format": 1, "boards": { "Scene02": { "won": true, "bestSeconds": 12.5, "attempts": 3 } } }""");
        var store = Open();
        Assert.Equal(new BoardProgress(true, 12.5, 3, 0), store.Of("Scene02"));
        // The win in 9.0 beats 12.5 and brings medal 2; the slower win with medal 1 lowers
        // neither. Three more runs on top of the 3 in the file make 6.
        store.Record("Scene02", won: true, 9.0, medal: 2);
        store.Record("Scene02", won: true, 30.0, medal: 1);
        store.Record("Scene02", won: false, 3.0);
        Assert.Equal(new BoardProgress(true, 9.0, 6, 2), Open().Of("Scene02"));
        // Recording rewrites the old file in format 2, where the medal is a word: 2 is stored as
        // "silver".
        Assert.Contains("\"format\": 2", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Contains("\"medal\": \"silver\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Empty(_log);
    }

    [Fact]
    public void An_assisted_win_is_marked_opens_the_board_and_leaves_the_best_time_alone()
    {
        var store = Open();
        store.Record("Scene05", won: true, 9.0, medal: 3, assisted: true);
        // The assisted win counts as an attempt, but its time and its medal 3 are dropped and the
        // board isn't marked as won. Cleared is true all the same.
        Assert.Equal(new BoardProgress(false, null, 1) { AssistedWon = true }, store.Of("Scene05"));
        Assert.True(store.Of("Scene05").Cleared);
        store.Record("Scene05", won: true, 30.0, medal: 1);
        // Faster than 30.0 and with a higher medal, yet it changes only the attempts, now 3.
        store.Record("Scene05", won: true, 8.0, medal: 3, assisted: true);
        var expected = new BoardProgress(true, 30.0, 3, 1) { AssistedWon = true };
        Assert.Equal(expected, store.Of("Scene05"));
        Assert.Equal(expected, Open().Of("Scene05"));
        // A file from before assisted wins reads as it did, and one without any is written as before.
        store.Record("Scene06", won: true, 12.0);
        // The text after the "Scene06" key is searched, because Scene05 carries the mark. This
        // relies on Scene06 being written after Scene05.
        Assert.DoesNotContain("assistedWon", File.ReadAllText(FilePath).Split("\"Scene06\"")[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The version decides which keys are known: "medal" is refused in format 1 and read in format
    /// 2. A version that is too new is found even when it comes after the boards.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"boards\": { \"Scene01\": { \"assistedWon\": \"yes\" } } }", "\"Scene01\", \"assistedWon\": expected true or false")]
    [InlineData("{ \"format\": 1, \"boards\": {", "not valid JSON")]
    [InlineData("[]", "the file must hold one JSON object")]
    [InlineData("{ \"boards\": {} }", "\"format\": missing")]
    [InlineData("{ \"format\": 1, \"levels\": {} }", "\"levels\": unknown key")]
    [InlineData("{ \"format\": 1, \"boards\": { \"Scene01\": { \"won\": true, \"medal\": \"gold\" } } }", "\"Scene01\", \"medal\": unknown key")]
    [InlineData("{ \"format\": 2, \"boards\": { \"Scene01\": { \"won\": true, \"medal\": \"platinum\" } } }", "\"Scene01\", \"medal\": expected \"bronze\", \"silver\", \"gold\"")]
    [InlineData("{ \"boards\": {}, \"format\": 3 }", "\"format\": this build reads versions 1 to 2")]
    public void A_damaged_file_is_kept_aside_with_one_line_and_the_record_starts_empty(string damaged, string problem)
    {
        // The file must be there before the store opens, since opening is what reads it and sets
        // it aside.
        File.WriteAllText(FilePath, damaged);
        var store = Open();
        Assert.Equal(BoardProgress.None, store.Of("Scene01"));
        // The ending of the copy's name varies, so it is found by pattern, and there must be
        // exactly one.
        string aside = Assert.Single(Directory.GetFiles(_dir, ProgressStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        string line = Assert.Single(_log);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The count 2147483648 is one more than an int can hold. A best time of 0 is refused as well,
    /// so a board without one must say null.
    /// </summary>
    [Theory]
    [InlineData("{ \"won\": 1 }", "\"Scene01\", \"won\": expected true or false")]
    [InlineData("{ \"attempts\": -2 }", "\"Scene01\", \"attempts\": expected a count")]
    [InlineData("{ \"attempts\": 2147483648 }", "\"Scene01\", \"attempts\": expected a count")]
    [InlineData("{ \"bestSeconds\": \"fast\" }", "\"Scene01\", \"bestSeconds\": expected null or seconds")]
    [InlineData("{ \"bestSeconds\": 0 }", "\"Scene01\", \"bestSeconds\": expected null or seconds")]
    [InlineData("{ \"fastest\": 3 }", "\"Scene01\", \"fastest\": unknown key")]
    public void A_bad_board_is_set_aside_alone_and_the_rest_of_the_record_holds(string board, string problem)
    {
        // Doubled braces stand for single ones here. The good Scene02 follows the bad board, which
        // shows that reading goes on after the fault.
        string file = $"{{ \"format\": 1, \"boards\": {{ \"Scene01\": {board}, \"Scene02\": {{ \"won\": true, \"bestSeconds\": 12.5, \"attempts\": 3 }} }} }}";
        File.WriteAllText(FilePath, file);
        var store = Open();
        Assert.Equal(BoardProgress.None, store.Of("Scene01"));
        Assert.Equal(new BoardProgress(true, 12.5, 3), store.Of("Scene02"));
        string aside = Assert.Single(Directory.GetFiles(_dir, ProgressStore.FileName + ".damaged-*"));
        Assert.Equal(file, File.ReadAllText(aside));
        string line = Assert.Single(_log);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);

        // The next run writes the record without the bad board; the copy keeps it.
        store.Record("Scene03", won: false, 1.0);
        Assert.Equal(new BoardProgress(true, 12.5, 3), Open().Of("Scene02"));
        // Still one line after reopening: the rewritten file gave no new complaint.
        Assert.Single(_log);
    }

    [Fact]
    public void What_the_record_writes_it_reads_back_counts_stay_at_their_largest_and_times_are_exact()
    {
        File.WriteAllText(FilePath, $"{{ \"format\": 1, \"boards\": {{ \"Scene01\": {{ \"won\": false, \"bestSeconds\": null, \"attempts\": {int.MaxValue} }} }} }}");
        var store = Open();
        // The attempts are already at int.MaxValue, where one more would wrap round to a negative
        // number; the count has to stay put. The times are a very small one, one without an exact
        // decimal form and one with many digits, and record equality compares them as doubles with
        // no tolerance.
        store.Record("Scene01", won: true, 0.00001);
        store.Record("Scene02", won: true, 1.0 / 3.0);
        store.Record("Scene03", won: true, 999_999.999_999_9);
        var again = Open();
        Assert.Equal(new BoardProgress(true, 0.00001, int.MaxValue), again.Of("Scene01"));
        Assert.Equal(new BoardProgress(true, 1.0 / 3.0, 1), again.Of("Scene02"));
        Assert.Equal(new BoardProgress(true, 999_999.999_999_9, 1), again.Of("Scene03"));
        Assert.Empty(_log);
    }
}
