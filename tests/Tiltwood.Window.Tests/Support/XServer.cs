using System.Diagnostics;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// The X server the window tests draw on: a private Xvfb on a free display number when Xvfb is
/// installed (so keys sent by xdotool can reach no one's desktop), else the session's DISPLAY.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly RunningProcess? _xvfb;

    public XServer()
    {
        if (FindOnPath("Xvfb") is not { } xvfb)
        {
            // Without either, every window test is skipped (or, where required, fails on its own).
            Display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            return;
        }
        for (int number = 91; number < 160 && _xvfb is null; number++)
        {
            // A lock left by a server that was killed is stale; Xvfb takes the number over.
            if (HeldByLiveServer(number))
            {
                continue;
            }
            // It serves every window test of the run, so it lives as long as the fixture.
            var process = ChildProcess.Start(xvfb, [$":{number}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset"], timeout: Timeout.InfiniteTimeSpan);
            // The socket appears once the server listens; a server that lost a race for the number exits.
            var ready = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !process.HasExited && ready.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(20);
            }
            if (process.HasExited || !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                process.Dispose();
                continue;
            }
            _xvfb = process;
            Display = $":{number}";
        }
        if (_xvfb is null)
        {
            throw new InvalidOperationException("could not start Xvfb on any display from :91 to :159");
        }
    }

    /// <summary>The DISPLAY value of the server.</summary>
    public string Display { get; } = "";

    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static bool HeldByLiveServer(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{number}");
        }
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        // Asked to end, the server removes its lock and socket; killed, it would leave them behind.
        _xvfb?.Stop(TimeSpan.FromSeconds(5));
        _xvfb?.Dispose();
    }

}

/// <summary>Window tests share one X server and run one at a time, as keys go to the focused window.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XServer>
{
    public const string Name = "window";
}
