/*
 * Runs the built game as child processes against a temporary data folder and judges it by exit
 * code, error output and the files left behind. One test keeps a long headless game running,
 * checks that a second is turned away without touching the log or progress, then kills the first
 * and expects a third to play. The other takes write permission off the folder and expects a
 * normal run with a single warning and unchanged files. Both work under the same temporary root,
 * which is deleted after each test.
 */
using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

/// <summary>The data folder as games share it: one game at a time, and read-only folders played from.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-data-").FullName;

    public void Dispose()
    {
        // Deleting an entry needs write permission on the folder holding it, so a folder left
        // read-only by a test would make the recursive delete fail for an ordinary user.
        foreach (string folder in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_in_one_line_until_the_first_has_ended_however_it_ended()
    {
        Directory.CreateDirectory(Data);
        const string record = """{ "format": 1, "boards": { "Scene02": { "won": true, "bestSeconds": 9.5, "attempts": 1 } } }""";
        string progress = Path.Combine(Data, "progress.json");
        File.WriteAllText(progress, record);
        string log = Path.Combine(Data, "tiltwood.log");
        // A million frames keep this game running while the second one is tried.
        using var first = ChildProcess.Start(ChildProcess.Dotnet,
            [Path.Combine(AppContext.BaseDirectory, "tiltwood.dll"), "play", "--headless", "--frames", "1000000", "--scene", "Scene01", "--data-dir", Data]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The log naming this process id is the sign that the first game is up. Starting the
        // second earlier would leave it to chance which of the two got the folder.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains($"process {first.Id}", StringComparison.Ordinal)))
        {
            Assert.False(first.HasExited, first.Error);
            Assert.True(waited.Elapsed < ChildProcess.DefaultTimeout, "the first game never started");
            Thread.Sleep(50);
        }
        string logBefore = File.ReadAllText(log);

        var second = Cli.Run(_dir, "play", "--headless", "--frames", "5", "--scene", "Scene01", "--data-dir", Data);

        Assert.Equal(1, second.ExitCode);
        string line = Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"tiltwood: another Tiltwood is playing from the data folder {Data}; close it first, or give this one --data-dir DIR", line);
        Assert.Equal(logBefore, File.ReadAllText(log));
        Assert.Equal(record, File.ReadAllText(progress));

        // Killed outright, the first game lets go of the folder all the same.
        System.Diagnostics.Process.GetProcessById(first.Id).Kill();
        // The third game may start only once the killed process has really gone, since Kill does
        // not wait for the exit.
        Assert.True(first.EndsWithin(TimeSpan.FromSeconds(30)));
        var third = Cli.Run(_dir, "play", "--headless", "--frames", "5", "--scene", "Scene01", "--data-dir", Data);
        Assert.Equal(0, third.ExitCode);
        Assert.Contains("Scene02", File.ReadAllText(progress), StringComparison.Ordinal);
    }

    [Fact]
    public void A_read_only_data_folder_plays_and_warns_once_that_nothing_will_be_kept()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "options.json"), """{ "format": 1, "masterVolume": 0.5 }""");
        File.WriteAllText(Path.Combine(Data, "progress.json"), """{ "format": 1, "boards": { "Scene01": { "won": true, "bestSeconds": 9.5, "attempts": 1 } } }""");
        var readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // The temporary root is created for its owner alone. Opening it to read and enter lets
        // another account reach the data folder inside, while the owner keeps write permission for
        // the clean-up.
        File.SetUnixFileMode(_dir, readOnly | UnixFileMode.UserWrite);
        File.SetUnixFileMode(Data, readOnly);
        var before = Directory.GetFileSystemEntries(Data).Select(f => (f, File.ReadAllText(f))).ToList();
        string[] args = ["play", "--headless", "--frames", "120", "--scene", "Scene01", "--data-dir", Data];
        // Permission bits do not hold root back, so a run as root could write to the folder
        // regardless.
        var result = AsNobody.Needed ? AsNobody.RunDotnet("tiltwood.dll", args, _dir) : ChildProcess.RunDotnet("tiltwood.dll", args, _dir);

        Assert.True(result.ExitCode == 0, result.Error);
        string warning = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains($"the data folder {Data} cannot be written", warning, StringComparison.Ordinal);
        Assert.Contains("nothing will be kept", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", result.Error, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(Data).Select(f => (f, File.ReadAllText(f))).ToList());
    }
}
