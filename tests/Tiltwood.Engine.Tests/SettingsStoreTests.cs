/*
 * Checks the settings store on a real file in a temporary folder made for each test. Tests open a
 * store, set or read integers, then look at what a second store reads, which files the folder
 * holds and what was logged. Stores made through the helper share one log list and, unless given a
 * path, one file, so opening again stands in for a restart. The last test has a separate process
 * do the writing and kills it.
 */
using System.Diagnostics;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-store-").FullName;
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    private SettingsStore Open(string? path = null)
    {
        var log = new Log(quiet: true);
        log.LineWritten += (_, line) => _log.Add(line);
        return new SettingsStore(path ?? FilePath, log);
    }

    [Fact]
    public void Values_survive_reopening_and_a_missing_key_reads_zero()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("SavedScene"));
        store.SetInt("SavedScene", 17);
        // The second write replaces an existing file, which the first did not; the listing below
        // then shows that neither write left another file behind.
        store.SetInt("SavedScene", -4);
        Assert.Equal(-4, Open().GetInt("SavedScene"));
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"SavedScene\": 5")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"SavedScene\": \"five\" }")]
    [InlineData("{ \"SavedScene\": 99999999999 }")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var store = Open();
        Assert.Equal(0, store.GetInt("SavedScene"));
        string aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
        // Writing again must create a fresh settings file, not touch the damaged copy just set
        // aside.
        store.SetInt("SavedScene", 3);
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void A_write_that_cannot_be_made_raises_and_keeps_the_old_value()
    {
        // A regular file where the folder should be: no write can succeed, whoever runs the test.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var store = Open(Path.Combine(blocker, SettingsStore.FileName));
        var ex = Assert.Throws<SettingsWriteException>(() => store.SetInt("SavedScene", 4));
        Assert.Contains(blocker, ex.Message, StringComparison.Ordinal);
        Assert.Equal(0, store.GetInt("SavedScene"));
    }

    [Fact]
    public void A_process_killed_while_writing_leaves_a_whole_file()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Tiltwood.StoreWriter.dll");
        for (int round = 0; round < 3; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(FilePath);
            using var child = Process.Start(start)!;
            // Blocks until the child reports that it is writing, so its start-up time does not eat
            // into the delay below.
            Assert.Equal("writing", child.StandardOutput.ReadLine());
            // Waits 50, 87 and 124 ms over the three rounds, so the kills land at different
            // moments. The file is kept between rounds, so later children start from what a killed
            // one left.
            Thread.Sleep(50 + (round * 37));
            child.Kill();
            child.WaitForExit();

            var store = Open();
            Assert.InRange(store.GetInt("SavedScene"), 0, 32);
            Assert.True(store.GetInt("Counter") >= 20);
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        }
    }
}
