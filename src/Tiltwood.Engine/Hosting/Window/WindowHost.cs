using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>What one frame of the window cost, for benchmarks and checks.</summary>
/// <param name="Frame">The frame's number, 1 for the first.</param>
/// <param name="DeltaTime">The frame time handed to the game, in seconds.</param>
/// <param name="UpdateSeconds">Seconds spent in the game's frame (update, physics, scripts).</param>
/// <param name="WorkSeconds">Seconds of the frame's own work, input to the last draw call sent, without the wait for vertical sync.</param>
/// <param name="HostAllocatedBytes">Bytes the host itself allocated this frame, the game's frame excluded.</param>
public readonly record struct FrameReport(long Frame, float DeltaTime, double UpdateSeconds, double WorkSeconds, long HostAllocatedBytes);

/// <summary>
/// Runs the game in a desktop window: the same frame loop as the headless host, with tilt from
/// the keyboard, mouse and gamepad, buttons under the mouse and keys, and the scene drawn with
/// the board letterboxed at any window size.
/// </summary>
public sealed class WindowHost
{
    private bool _ran;

    /// <summary>A host for a runtime whose first scene is loaded.</summary>
    public WindowHost(GameRuntime runtime, WindowOptions options)
    {
        Runtime = runtime;
        Options = options;
    }

    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>How the window runs.</summary>
    public WindowOptions Options { get; }

    /// <summary>Seconds from the process's start to the first frame on screen, once shown.</summary>
    public double? StartupSeconds { get; private set; }

    /// <summary>Raised after every frame is shown.</summary>
    public event Action<FrameReport>? FrameDone;

    /// <summary>Opens the window and runs frames until the game quits, the window is closed or the frames run out.</summary>
    /// <returns>The game's exit code; 0 when the window was closed or the frames ran out; 1 when no window could be opened or the screenshot not saved.</returns>
    public int Run()
    {
        if (_ran)
        {
            throw new InvalidOperationException("A window host runs once.");
        }
        _ran = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: it slows the window's opening on software GL, and edges are smoothed
        // by drawing (painted runs are supersampled, live shapes get a feathered rim).
        var flags = ConfigFlags.ResizableWindow;
        if (Options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        // Pictures and glyphs are painted while the window opens; only their upload needs it.
        string boldPath = Options.BoldFontPath ?? TextDrawer.BoldBeside(Options.FontPath);
        var prepared = Task.Run(() => new Prepared(
            Artwork.PaintPictures(),
            TextDrawer.Rasterize(Options.FontPath),
            File.Exists(boldPath) ? TextDrawer.Rasterize(boldPath) : null));
        Raylib.InitWindow(Math.Max(Options.Width, 1), Math.Max(Options.Height, 1), Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Runtime.Log.Error($"cannot open a window (display \"{Environment.GetEnvironmentVariable("DISPLAY")}\").");
            prepared.GetAwaiter().GetResult().Unload();
            return 1;
        }
        try
        {
            return Loop(prepared.GetAwaiter().GetResult());
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private sealed record Prepared(Artwork.Pictures Pictures, TextDrawer.Glyphs Regular, TextDrawer.Glyphs? Bold)
    {
        public void Unload()
        {
            Pictures.Unload();
            Regular.Unload();
            Bold?.Unload();
        }
    }

    private int Loop(Prepared prepared)
    {
        var log = Runtime.Log;
        // Escape belongs to the game (back, pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        // Shapes arrive in either winding; none of them has a back to hide.
        Rlgl.DisableBackfaceCulling();
        if (Options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        using var art = new Artwork(prepared.Pictures);
        using var text = new TextDrawer(prepared.Regular, prepared.Bold, log);
        using var renderer = new SceneRenderer(art, text, log);
        var audio = Runtime.Audio as RaylibAudio;
        if (audio is not null)
        {
            renderer.ObjectAdded = go =>
            {
                if (go.GetComponent<AudioSource>() is { } source)
                {
                    audio.Preload(source.Clip);
                }
            };
        }
        var bindings = KeyBindings.Load(Options.KeyBindingsPath, log);
        var tilt = new TiltInput();
        using var gamepad = new GamepadInput(Runtime.PlayerOptions, log);
        var ui = new InterfaceInput();
        var presses = new KeyPresses();
        float? fixedStep = Options.FixedFrameTime ?? (Options.RecordPath is null ? null : 1f / 60f);
        var recorder = Options.RecordPath is null ? null : new InputRecorder(NullIfEmpty(Runtime.Scenes.ActiveSceneName), fixedStep!.Value);
        Action<Button>? pressed = recorder is null ? null : b => recorder.Press(Runtime.Time.Frame + 1, b.GameObject.Name);

        var pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        double tick = 1.0 / Stopwatch.Frequency;
        long previous = Stopwatch.GetTimestamp();
        long frames = 0;
        int exitCode;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                exitCode = Runtime.ExitCode ?? 0;
                break;
            }
            long start = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            float dt = fixedStep ?? (frames == 0 ? 1f / 60f : Math.Clamp((float)((start - previous) * tick), 0f, Options.MaxFrameTime));
            previous = start;

            var mods = KeyBindings.HeldModifiers();
            presses.Capture();
            if (bindings.WasPressed(KeyAction.Fullscreen, mods, presses))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            var mapping = ScreenMapping.Fit(width, height);
            gamepad.Update(dt);
            ui.Update(Runtime, renderer.Buttons, mapping, bindings, mods, presses, !renderer.HasBall, gamepad, pressed);
            var tiltNow = tilt.Update(bindings, mapping, !ui.MouseCaptured && Runtime.Overlays.Top is null, gamepad.Tilt, dt);
            Runtime.Input.Acceleration = new Vector3(tiltNow, -1f);
            // A tap shorter than a frame still counts as held for this frame.
            bool escape = bindings.IsHeld(KeyAction.Escape) || bindings.Tapped(KeyAction.Escape, presses)
                || gamepad.IsHeld(GamepadButtons.Back);
            Runtime.Input.SetKey("escape", escape);
            Runtime.Input.SetKey(InputState.PauseKey, gamepad.IsHeld(GamepadButtons.Start));
            recorder?.Tilt(Runtime.Time.Frame + 1, tiltNow);
            recorder?.Escape(Runtime.Time.Frame + 1, escape);
            long hostAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

            long updateStart = Stopwatch.GetTimestamp();
            Runtime.RunFrame(dt);
            long updateEnd = Stopwatch.GetTimestamp();
            allocated = GC.GetAllocatedBytesForCurrentThread();
            frames++;

            audio?.Update();
            if (renderer.Sync(Runtime))
            {
                ui.Reset();
            }
            bool lastFrame = Options.Frames is { } limit && frames >= limit;
            bool saved = true;
            long workEnd;
            // A minimised window shows nothing: the game goes on, the drawing does not.
            if (Raylib.IsWindowMinimized() && !(lastFrame && Options.ScreenshotPath is not null))
            {
                workEnd = Stopwatch.GetTimestamp();
                Raylib.PollInputEvents();
                pacer.Wait(always: true);
            }
            else
            {
                renderer.Prepare(Runtime, width, height);
                Raylib.BeginDrawing();
                renderer.Draw(Runtime, mapping, ui, tiltNow);
                Rlgl.DrawRenderBatchActive();
                workEnd = Stopwatch.GetTimestamp();
                if (lastFrame && Options.ScreenshotPath is { } path)
                {
                    saved = SaveScreenshot(path);
                }
                Raylib.EndDrawing();
                pacer.Wait();
                if (StartupSeconds is null)
                {
                    using var process = Process.GetCurrentProcess();
                    StartupSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
                    log.Debug($"first frame shown {StartupSeconds:0.000} s after the process started.");
                }
            }
            hostAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
            FrameDone?.Invoke(new FrameReport(frames, dt, (updateEnd - updateStart) * tick, (workEnd - start) * tick, hostAllocated));

            if (Runtime.ExitCode is { } code)
            {
                exitCode = code;
                break;
            }
            if (lastFrame)
            {
                exitCode = saved ? 0 : 1;
                break;
            }
        }
        if (recorder is not null)
        {
            recorder.Save(Options.RecordPath!, log);
        }
        return exitCode;
    }

    private bool SaveScreenshot(string path)
    {
        // raylib's own screenshot writes into the working folder only; this one goes where asked.
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"cannot save the screenshot {full}: {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Runtime.Log.Info($"screenshot saved to {full}.");
        }
        else
        {
            Runtime.Log.Error($"cannot save the screenshot {full}.");
        }
        return ok;
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;
}
