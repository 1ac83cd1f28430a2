/*
 * Checks, on real files in a temporary folder, how a log keeps its size under a cap. One test
 * sends three sessions through the same path and looks at which files and lines remain; the other
 * opens a session on a file that is already full. xUnit makes a new instance for each test, so the
 * tests never share a folder.
 */
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "tiltwood.log");

    [Fact]
    public void The_log_is_turned_over_at_its_cap_keeping_one_older_file_and_every_session_begins_with_its_line()
    {
        const int cap = 2000;
        // A line takes at least 53 bytes (46 of text, "info: " and a newline), so 40 of them pass
        // the cap within a single session.
        for (int session = 1; session <= 3; session++)
        {
            using var log = new Log(FilePath, quiet: true, header: $"session {session}", maxFileBytes: cap);
            for (int i = 0; i < 40; i++)
            {
                log.Info($"session {session} line {i:00}: some words to fill the file");
            }
        }

        Assert.Equal(["tiltwood.log", "tiltwood.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (string file in new[] { FilePath, Log.OlderFile(FilePath) })
        {
            Assert.InRange(new FileInfo(file).Length, 1, cap);
        }
        // The last lines are never lost to a turn-over: the newest file ends with the last line written.
        Assert.EndsWith("session 3 line 39: some words to fill the file", File.ReadAllLines(FilePath)[^1], StringComparison.Ordinal);
        string all = File.ReadAllText(Log.OlderFile(FilePath)) + File.ReadAllText(FilePath);
        // The newline matters: ordinary lines hold "session 3 line", so only the header can match.
        Assert.Contains("session 3\n", all, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_already_at_its_cap_is_turned_over_before_the_session_writes_its_first_line()
    {
        // 999 letters and a newline are exactly the 1000 bytes of the cap.
        File.WriteAllText(FilePath, new string('x', 999) + "\n");
        using (var log = new Log(FilePath, quiet: true, header: "session 2", maxFileBytes: 1000))
        {
            log.Info("hello");
        }
        Assert.Equal(new string('x', 999) + "\n", File.ReadAllText(Log.OlderFile(FilePath)));
        string[] lines = File.ReadAllLines(FilePath);
        Assert.Equal("session 2", lines[0]);
        Assert.EndsWith("info: hello", lines[1], StringComparison.Ordinal);
    }
}
