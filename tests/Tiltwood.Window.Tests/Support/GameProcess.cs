using System.Diagnostics;

namespace Tiltwood.Window.Tests.Support;

/// <summary>The game in a window, run as a child process (this assembly's runner) on the test X server.</summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>How long a game may take to show its first frame, or to end once it should.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly RunningProcess _process;

    private GameProcess(RunningProcess process) => _process = process;

    /// <summary>Starts the runner on the fixture content; sound is cut off so every machine runs without an audio device.</summary>
    /// It returns once the first frame is on screen, so that input sent from then on is read.
    public static GameProcess Start(XServer x, FixtureContent content, string scene, params string[] options) =>
        StartOn(x, content.Root, scene, options);

    /// <summary>Starts the runner on a content folder, such as the game's own, and waits for its first frame.</summary>
    public static GameProcess StartOn(XServer x, string contentRoot, string scene, params string[] options)
    {
        var game = Launch(x, typeof(GameProcess).Assembly.Location, ["run", "--content", contentRoot, "--scene", scene, "--font", FixtureContent.FontPath, .. options]);
        var waited = Stopwatch.StartNew();
        while (!game.Stderr.Contains("first frame shown", StringComparison.Ordinal))
        {
            if (game._process.HasExited || waited.Elapsed > Patience)
            {
                string log = game.Stderr;
                game.Dispose();
                throw new TimeoutException("the game showed no first frame; its log:\n" + log);
            }
            Thread.Sleep(20);
        }
        return game;
    }

    /// <summary>Starts the game's own executable with its command line.</summary>
    public static GameProcess StartGame(XServer x, params string[] args) =>
        Launch(x, Path.Combine(AppContext.BaseDirectory, "tiltwood.dll"), args);

    /// <summary>Runs the runner's <c>hear</c> mode to its end on a sound server; returns its exit code and log.</summary>
    public static (int Code, string Log) Hear(SoundServer sound, params string[] args)
    {
        using var game = Launch(null, typeof(GameProcess).Assembly.Location, ["hear", .. args], sound.Address);
        int code = game.WaitForExit();
        return (code, game.Stderr);
    }

    private static GameProcess Launch(XServer? x, string assembly, string[] args, string pulseServer = "unix:/nonexistent/pulse") =>
        new(ChildProcess.Start(ChildProcess.Dotnet, ["exec", assembly, .. args], new Dictionary<string, string?>
        {
            ["DISPLAY"] = x?.Display ?? "",
            ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf",
            ["PULSE_SERVER"] = pulseServer,
            // Buffers of a desktop's size, so that a test machine busy with other tests does not starve the stream.
            ["PULSE_LATENCY_MSEC"] = "100",
            ["JACK_NO_START_SERVER"] = "1",
        }));

    public string Stderr => _process.Error;

    /// <summary>The game's process id, for what <c>/proc</c> tells of it.</summary>
    public int Id => _process.Id;

    /// <summary>True if the game ends within the given time.</summary>
    public bool EndsWithin(TimeSpan time) => _process.EndsWithin(time);

    /// <summary>Waits for the game to end; a game still running after a generous limit is killed and the test fails.</summary>
    public int WaitForExit()
    {
        if (!_process.EndsWithin(Patience))
        {
            _process.Dispose();
            throw new TimeoutException("the game did not end; its log:\n" + Stderr);
        }
        return _process.ExitCode;
    }

    public void Dispose() => _process.Dispose();
}

/// <summary>Real key and mouse events through xdotool (XTEST), as a player's.</summary>
public static class XDo
{
    public static string Run(XServer x, params string[] args)
    {
        var result = ChildProcess.Run("xdotool", args, environment: new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, timeout: TimeSpan.FromSeconds(60));
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {result.Error}");
        }
        return result.Output.Trim();
    }

    /// <summary>A click as a hand makes it: the pointer comes to rest, the button is held a moment.</summary>
    public static void Click(XServer x, string window, System.Numerics.Vector2 pixel) =>
        Run(x, "mousemove", "--window", window, Pixel(pixel.X), Pixel(pixel.Y), "sleep", "0.2", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.1");

    /// <summary>
    /// A screenshot of the window as the X server shows it now (ImageMagick's import), saved to
    /// <paramref name="path"/>; also copied into the folder TILTWOOD_SHOTS names, for a person to look at.
    /// </summary>
    public static string Screenshot(XServer x, string window, string path)
    {
        var result = ChildProcess.Run("import", ["-window", window, path], environment: new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, timeout: TimeSpan.FromSeconds(60));
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"import -window {window} failed: {result.Error}");
        }
        if (Environment.GetEnvironmentVariable("TILTWOOD_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
        return path;
    }

    private static string Pixel(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits for the game's window by its title until it is on screen, focuses it, and returns its id.</summary>
    public static string FindWindow(XServer x, string title)
    {
        string id = Run(x, "search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n')[0];
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Run(x, "windowfocus", "--sync", id);
                return id;
            }
            catch (InvalidOperationException) when (attempt < 50)
            {
                // Mapped but not yet viewable: focus cannot be given to it for a moment.
                Thread.Sleep(50);
            }
        }
    }
}
