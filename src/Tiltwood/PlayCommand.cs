using System.Globalization;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Hosting.Window;
using Tiltwood.Engine.Hosting.Window.Audio;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;

namespace Tiltwood;

/// <summary><c>tiltwood play</c>: the window, or the headless host.</summary>
internal static class PlayCommand
{
    public const long DefaultHeadlessFrames = 600;

    public static int Run(PlaySettings s)
    {
        // Everything the arguments name is checked before anything is written.
        if (s.Frames is not null)
        {
            Arguments.Frames(s.Frames);
        }
        if (s.FrameTime is { } dt && (dt < 0.001f || dt > 0.25f || !float.IsFinite(dt)))
        {
            throw new UsageException("--dt must be between 0.001 and 0.25 seconds");
        }
        if (s.Headless && (s.Screenshot is not null || s.Fullscreen))
        {
            throw new UsageException("--screenshot and --fullscreen need the window; drop --headless");
        }
        if (s.PhysicsHash && !s.Headless)
        {
            throw new UsageException("--physics-hash needs --headless: only the headless host's frames are the same in every run");
        }
        if (s.Screenshot is not null && s.Frames is null)
        {
            throw new UsageException("--screenshot needs --frames N: the picture is of frame N");
        }
        var logLevel = LogLevelSetting.Read(s.LogLevel);
        if (!s.Headless)
        {
            if (NativeLibraries.Missing() is { } missing)
            {
                throw new StartException(missing);
            }
            // Without a display the arguments are still checked first: a bad one is the usage error.
            if (DisplayProbe.Problem() is { } noDisplay)
            {
                CheckStart(s);
                Console.Error.WriteLine($"tiltwood: {noDisplay}");
                return 1;
            }
            return RunWindow(s, logLevel);
        }

        var (library, first, script) = CheckStart(s);
        using var trace = Session.OpenTrace(s.Trace);
        float frameTime = s.FrameTime ?? script?.FrameTime ?? 1f / 60f;
        using var session = Session.Start(library, first, s.DataDir, new RecordingApplicationServices(), trace: trace, tracePositions: s.TracePositions, adOverlays: !s.NoAds, logLevel: logLevel, adFrameTime: frameTime, language: Language(s, library));
        var host = new HeadlessHost(session.Runtime, script, frameTime) { RecordPath = s.Record };
        int code = host.Run(s.Frames ?? (script is null ? DefaultHeadlessFrames : script.LastFrame));
        if (s.PhysicsHash)
        {
            var runtime = session.Runtime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics hash {runtime.Physics.StateHash():x16} after {runtime.Time.Frame} frames, {runtime.Time.FixedSteps} fixed steps, in {runtime.Scenes.ActiveSceneName}"));
        }
        return code;
    }

    /// <summary>
    /// The window run. The arguments are checked and the game loads on another thread while the
    /// window opens, unseen, on this one (which then runs the frames in it, and so is the game's
    /// main thread): neither needs the other before the first frame. The window is shown once the
    /// game is ready; a bad argument closes it unseen. An input script plays frame for frame.
    /// </summary>
    private static int RunWindow(PlaySettings s, LogLevel logLevel)
    {
        // Before the sound device's and the renderer's threads allocate.
        NativeHeap.KeepSmall();
        var starting = Task.Run(() =>
        {
            var (library, first, script) = CheckStart(s);
            var trace = Session.OpenTrace(s.Trace);
            try
            {
                return (Session: Session.Start(library, first, s.DataDir, audio: RaylibAudio.TryCreate, trace: trace, tracePositions: s.TracePositions, adOverlays: !s.NoAds, logLevel: logLevel, language: Language(s, library)), Trace: trace, Script: script);
            }
            catch
            {
                trace?.Dispose();
                throw;
            }
        });
        var window = new WindowOptions
        {
            Title = GameVersion.WindowTitle,
            Fullscreen = s.Fullscreen,
            Frames = s.Frames,
            ScreenshotPath = s.Screenshot,
            RecordPath = s.Record,
            KeyBindingsPath = Path.Combine(Paths.Data(s.DataDir).Config, "keys.json"),
            // Where the checks will find the content; a folder that is not one is refused by them.
            FontPath = Path.Combine(FoundContent(s) ?? "content", "fonts", "DejaVuSans.ttf"),
        };
        // The faces are rasterized with the characters of the language the game starts in, once it has loaded.
        using var opened = GameWindow.Open(window, out string? problem, hidden: true, texts: () => starting.GetAwaiter().GetResult().Session.Runtime.Texts.Language.Shown);
        var (windowSession, trace, script) = starting.GetAwaiter().GetResult();
        using (trace)
        using (windowSession)
        {
            if (opened is null)
            {
                windowSession.Log.Error(problem!);
                return 1;
            }
            opened.Show();
            // The frames run here, so this is the game's main thread, whichever thread loaded it.
            return new WindowHost(windowSession.Runtime, window, script).Run(opened);
        }
    }

    /// <summary>Checks what the arguments name, before anything is written, and reads what starting needs.</summary>
    private static (SceneLibrary Library, string First, InputScript? Script) CheckStart(PlaySettings s)
    {
        CheckPaths(s);
        var script = s.Input is null ? null : LoadScript(s.Input);
        var library = Session.OpenLibrary(s.Content);
        string first = Session.FirstScene(library, s.Scene ?? script?.Scene);
        Session.CheckStart(library, first);
        Language(s, library);
        return (library, first, script);
    }

    private static string? Language(PlaySettings s, SceneLibrary library) => s.Language is null ? null : Session.Language(library, s.Language);

    private static string? FoundContent(PlaySettings s)
    {
        try
        {
            return Paths.Content(s.Content);
        }
        catch (UsageException)
        {
            return null;
        }
    }

    private static void CheckPaths(PlaySettings s)
    {
        if (s.Input is { } input)
        {
            Arguments.InputFile("--input", input);
        }
        foreach (var (option, path) in new[] { ("--record", s.Record), ("--trace", s.Trace), ("--screenshot", s.Screenshot) })
        {
            if (path is not null)
            {
                Arguments.OutputFile(option, path);
            }
        }
        if (s.DataDir is not null)
        {
            Arguments.DataFolder("--data-dir", s.DataDir);
        }
        else
        {
            var places = Paths.Data(null);
            foreach (string folder in new[] { places.Config, places.Data, places.State }.Distinct())
            {
                Arguments.DataFolder("the data folder", folder);
            }
        }
    }

    private static InputScript LoadScript(string path)
    {
        try
        {
            return InputScript.Load(path);
        }
        catch (SceneFormatException ex)
        {
            throw new UsageException(ex.Problems[0]);
        }
    }
}
