using System.Globalization;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Hosting.Window;
using Tiltwood.Engine.Hosting.Window.Audio;
using Tiltwood.Engine.Input;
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
        CheckPaths(s);
        var script = s.Input is null ? null : LoadScript(s.Input);
        var library = Session.OpenLibrary(s.Content);
        string first = Session.FirstScene(library, s.Scene ?? script?.Scene);
        Session.CheckStart(library, first);
        if (!s.Headless && DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"tiltwood: {noDisplay}");
            return 1;
        }
        using var trace = Session.OpenTrace(s.Trace);

        if (s.Headless)
        {
            using var session = Session.Start(library, first, s.DataDir, new RecordingApplicationServices(), trace: trace, tracePositions: s.TracePositions, adOverlays: !s.NoAds, logLevel: logLevel);
            var host = new HeadlessHost(session.Runtime, script, s.FrameTime ?? script?.FrameTime ?? 1f / 60f);
            if (s.Record is not null)
            {
                host.StartRecording(host.FrameTime);
            }
            int code = host.Run(s.Frames ?? (script is null ? DefaultHeadlessFrames : script.LastFrame));
            if (s.Record is { } record)
            {
                host.SaveRecording(record);
            }
            if (s.PhysicsHash)
            {
                var runtime = session.Runtime;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"physics hash {runtime.Physics.StateHash():x16} after {runtime.Time.Frame} frames, {runtime.Time.FixedSteps} fixed steps, in {runtime.Scenes.ActiveSceneName}"));
            }
            return code;
        }

        // Before the sound device's and the renderer's threads allocate.
        NativeHeap.KeepSmall();
        var window = new WindowOptions
        {
            Title = GameVersion.WindowTitle,
            Fullscreen = s.Fullscreen,
            Frames = s.Frames,
            ScreenshotPath = s.Screenshot,
            RecordPath = s.Record,
            KeyBindingsPath = Path.Combine(Paths.Data(s.DataDir), "keys.json"),
            FontPath = Path.Combine(library.ContentRoot, "fonts", "DejaVuSans.ttf"),
        };
        // The game loads on another thread while the window opens on this one, which draws in it:
        // neither needs the other before the first frame.
        var starting = Task.Run(() => Session.Start(library, first, s.DataDir, audio: RaylibAudio.TryCreate, trace: trace, tracePositions: s.TracePositions, adOverlays: !s.NoAds, logLevel: logLevel));
        using var opened = GameWindow.Open(window, out string? problem);
        using var windowSession = starting.GetAwaiter().GetResult();
        if (opened is null)
        {
            windowSession.Log.Error(problem!);
            return 1;
        }
        return new WindowHost(windowSession.Runtime, window).Run(opened);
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
            Arguments.OutputFolder("--data-dir", s.DataDir);
        }
        else
        {
            Arguments.OutputFolder("the data folder", Paths.Data(null));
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
