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
        if (s.Frames is <= 0)
        {
            throw new UsageException("--frames must be a positive number of frames");
        }
        if (s.FrameTime is { } dt && (dt < 0.001f || dt > 0.25f || !float.IsFinite(dt)))
        {
            throw new UsageException("--dt must be between 0.001 and 0.25 seconds");
        }
        if (s.Headless && (s.Screenshot is not null || s.Fullscreen))
        {
            throw new UsageException("--screenshot and --fullscreen need the window; drop --headless");
        }
        if (s.Screenshot is not null && s.Frames is null)
        {
            throw new UsageException("--screenshot needs --frames N: the picture is of frame N");
        }
        var logLevel = LogLevelSetting.Read(s.LogLevel);
        var script = s.Input is null ? null : LoadScript(s.Input);
        var library = Session.OpenLibrary(s.Content);
        string first = Session.FirstScene(library, s.Scene ?? script?.Scene);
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
            return code;
        }

        using var windowSession = Session.Start(library, first, s.DataDir, audio: RaylibAudio.TryCreate, trace: trace, tracePositions: s.TracePositions, adOverlays: !s.NoAds, logLevel: logLevel);
        return new WindowHost(windowSession.Runtime, new WindowOptions
        {
            Title = GameVersion.WindowTitle,
            Fullscreen = s.Fullscreen,
            Frames = s.Frames,
            ScreenshotPath = s.Screenshot,
            RecordPath = s.Record,
            KeyBindingsPath = Path.Combine(Paths.Data(s.DataDir), "keys.json"),
            FontPath = Path.Combine(library.ContentRoot, "fonts", "DejaVuSans.ttf"),
        }).Run();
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
