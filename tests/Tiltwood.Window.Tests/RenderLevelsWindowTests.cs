/*
 * Runs the built game's render-levels command as a child process and judges it by its exit code,
 * its error output and the picture files it leaves. One test draws all the boards and compares
 * some of the pictures by PSNR, where a higher figure means more alike. The other blocks one
 * board's output path and reads the error that follows. Runs on a plain server go through
 * OnPlainXvfb, which starts an X server, waits for its socket, runs the command and stops the
 * server.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// <c>tiltwood render-levels</c> draws every board in one window, under an X server of its own
/// that resets whenever its last client leaves (a plain <c>Xvfb :N</c>) and under xvfb-run, and
/// names the cause when a picture cannot be made.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderLevelsWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tiltwood-render-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string> Servers => new() { "Xvfb :N", "xvfb-run" };

    [WindowTheory]
    [MemberData(nameof(Servers))]
    public void Every_board_is_drawn_as_it_first_appears_and_put_on_the_contact_sheet(string server)
    {
        string content = Path.Combine(Repository.Root, "content");
        string pictures = Path.Combine(_root, "pictures");
        // With -a, xvfb-run picks a free display number itself. PULSE_SERVER names a socket that
        // does not exist, so the run does not depend on the machine's sound server.
        var run = server == "xvfb-run"
            ? ChildProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", ChildProcess.Dotnet, "exec", Game, "render-levels", "--content", content, "--out", pictures], environment: new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse" }, timeout: TimeSpan.FromMinutes(5))
            : OnPlainXvfb(["render-levels", "--content", content, "--out", pictures]);

        Assert.True(run.ExitCode == 0, run.Error);
        // The format pads to two digits, giving Scene01 to Scene32, the names the picture files
        // must carry.
        string[] boards = [.. Enumerable.Range(1, 32).Select(static n => $"Scene{n:00}")];
        Assert.All(boards, b => Assert.True(File.Exists(Path.Combine(pictures, b + ".png")), $"no picture of {b}"));
        Assert.True(File.Exists(Path.Combine(pictures, "contact-sheet.png")));
        // Each picture is its own board: the last looks like no other.
        using var first = new Picture(Path.Combine(pictures, "Scene01.png"));
        using var last = new Picture(Path.Combine(pictures, "Scene32.png"));
        var all = (Vector2.Zero, new Vector2(first.Width, first.Height));
        // With a peak of 255, 30 dB is a root mean square difference of about 8 levels, so two
        // different boards must differ by more than that over the whole picture.
        Assert.True(first.Psnr(last, all.Item1, all.Item2) < 30, "board 32 is drawn as board 1");
        if (server == "xvfb-run")
        {
            return;
        }
        // A board drawn after others is drawn as when it is the first: content whose build list has board 12 alone.
        string alone = Path.Combine(_root, "alone");
        // The content is copied because its build list is rewritten next, and the repository's own
        // must stay as it is.
        CopyFolder(content, alone);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(alone, "build.json")))!;
        build["scenes"] = new JsonArray("MainMenu", "Scene12");
        File.WriteAllText(Path.Combine(alone, "build.json"), build.ToJsonString());
        var first12 = OnPlainXvfb(["render-levels", "--content", alone, "--out", Path.Combine(_root, "alone-pictures")]);
        Assert.True(first12.ExitCode == 0, first12.Error);
        using var inRun = new Picture(Path.Combine(pictures, "Scene12.png"));
        using var byItself = new Picture(Path.Combine(_root, "alone-pictures", "Scene12.png"));
        // Above 45 dB the difference is under about 1.5 levels of 255, which leaves room for
        // rounding but not for anything carried over from earlier boards.
        Assert.True(inRun.Psnr(byItself, all.Item1, all.Item2) > 45, "board 12 is drawn otherwise after the boards before it");
    }

    /// <summary>
    /// File.Copy without the overwrite flag throws when the target exists, so the destination has
    /// to be a fresh folder.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    [WindowFact]
    public void A_picture_that_cannot_be_written_is_named_with_its_cause()
    {
        string pictures = Path.Combine(_root, "pictures");
        // A folder where board 3's picture should go.
        Directory.CreateDirectory(Path.Combine(pictures, "Scene03.png"));

        var run = OnPlainXvfb(["render-levels", "--content", Path.Combine(Repository.Root, "content"), "--out", pictures]);

        Assert.Equal(1, run.ExitCode);
        // Exactly one failure line is expected, so the blocked path must not make any other board
        // fail.
        string line = Assert.Single(run.Error.Split('\n'), static l => l.Contains("could not draw", StringComparison.Ordinal));
        Assert.Contains("Scene03", line, StringComparison.Ordinal);
        // "Scene03:" is 8 characters long, so the slice starts right after it and the file name
        // has to appear in the cause, not just in the board's label.
        Assert.Contains("Scene03.png", line[(line.IndexOf("Scene03:", StringComparison.Ordinal) + 8)..], StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(pictures, "Scene02.png")));
    }

    /// <summary>
    /// The game is loaded from the tests' own output folder and started with dotnet exec.
    /// </summary>
    private static string Game => Path.Combine(AppContext.BaseDirectory, "tiltwood.dll");

    /// <summary>Runs the game's executable on an Xvfb of its own, started without -noreset, as a user types it.</summary>
    private static ChildProcess.Result OnPlainXvfb(string[] args)
    {
        // Starts between 200 and 799, then counts up past each number whose lock file or socket
        // already exists.
        int number = 200 + Random.Shared.Next(600);
        while (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            number++;
        }
        // The server has no time limit of its own because it must outlive the command, which may
        // take five minutes; the finally block below ends it.
        using var xvfb = ChildProcess.Start(XServer.FindOnPath("Xvfb")!, [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"], timeout: Timeout.InfiniteTimeSpan);
        var ready = Stopwatch.StartNew();
        // The socket's appearance is the sign that clients can connect. After 20 seconds the wait
        // ends without failing, and the command's own result tells what happened.
        while (!File.Exists($"/tmp/.X11-unix/X{number}") && ready.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
        try
        {
            return ChildProcess.Run(ChildProcess.Dotnet, ["exec", Game, .. args], environment: new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["PULSE_SERVER"] = "unix:/nonexistent/pulse" }, timeout: TimeSpan.FromMinutes(5));
        }
        finally
        {
            xvfb.Stop(TimeSpan.FromSeconds(5));
        }
    }
}
