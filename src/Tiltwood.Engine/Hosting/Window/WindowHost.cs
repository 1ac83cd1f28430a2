using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Hosting.Window.Audio;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Hosting.Window.Rendering;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>What one frame of the window cost, for benchmarks and checks.</summary>
/// <param name="Frame">The frame's number, 1 for the first.</param>
/// <param name="DeltaTime">The frame time handed to the game, in seconds.</param>
/// <param name="UpdateSeconds">Seconds spent in the game's frame (update, physics, scripts).</param>
/// <param name="WorkSeconds">Seconds of the frame's own work, input to the last draw call sent, without the wait for vertical sync.</param>
/// <param name="HostAllocatedBytes">Bytes the host itself allocated this frame, the game's frame excluded.</param>
/// <param name="FrameSeconds">Seconds of the whole frame, input to the buffer swap's return (the present included), without waiting for the frame's turn.</param>
public readonly record struct FrameReport(long Frame, float DeltaTime, double UpdateSeconds, double WorkSeconds, long HostAllocatedBytes, double FrameSeconds);

/// <summary>
/// Runs the game in a desktop window: the host's loop with the window's hooks, tilt from the
/// keyboard, mouse and gamepad, buttons under the mouse and keys, and the scene drawn with the
/// board letterboxed at any window size. Given an input script, it plays it frame for frame at
/// the script's frame time instead, as the headless host does, and closes placeholder ads as soon
/// as they can be; the devices then only move the window (fullscreen, closing it).
/// </summary>
public sealed class WindowHost : Host
{
    private readonly TiltInput _tilt = new();
    private readonly FocusRouter _ui = new();
    private readonly KeyPresses _presses = new();
    private readonly IPressable[] _overlayAction = new IPressable[1];
    private readonly Action<IPressable> _press;
    private readonly Action _drawUnderPanels;
    private PanelRenderer _panels = null!;
    private PanelPainting _painting = null!;
    private BoardPictures _pictures = null!;
    private ScreenTextPainter _screenTexts = null!;
    private ToastPainter _toast = null!;
    private ScreenCardPainter _screenCards = null!;
    private bool _focused;
    private bool _fullscreen;
    private bool _ran;
    private GameWindow? _window;
    private SceneRenderer _renderer = null!;
    private TextDrawer _text = null!;
    private KeyBindings _bindings = null!;
    private GamepadInput _gamepad = null!;
    private QuickClicks? _quickClicks;
    private RaylibAudio? _audio;
    private ScreenMapping _mapping;
    private int _width;
    private int _height;
    private System.Numerics.Vector2 _tiltNow;
    private DrawStyle _style;
    private GameRuntime? _watched;
    private bool _draws;
    private float? _fixedStep;
    private FramePacer? _pacer;
    private long _previous;
    private long _frameStart;
    private long _frameAllocated;
    private FrameInput _scripted;
    private string? _shot;
    private long _settledScenes;

    /// <summary>A host for a runtime whose first scene is loaded, playing <paramref name="script"/> frame for frame when given.</summary>
    public WindowHost(GameRuntime runtime, WindowOptions options, InputScript? script = null)
        : base(runtime, script)
    {
        Options = options;
        RecordPath = options.RecordPath;
        _press = PressItem;
        _drawUnderPanels = DrawUnderPanels;
    }

    /// <summary>How the window runs.</summary>
    public WindowOptions Options { get; }

    /// <summary>Seconds from the process's start to the first frame on screen, once shown.</summary>
    public double? StartupSeconds { get; private set; }

    /// <summary>Why the window could not be opened or the last picture not saved; null while all went well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised after every frame is shown.</summary>
    public event Action<FrameReport>? FrameDone;

    /// <summary>Opens the window and runs frames until the game quits, the window is closed or the frames run out.</summary>
    /// <returns>The game's exit code; 0 when the window was closed or the frames ran out; 1 when no window could be opened or the screenshot not saved.</returns>
    public int Run()
    {
        using var window = GameWindow.Open(Options, out string? problem, texts: () => Runtime.Texts.Language.Shown);
        if (window is null)
        {
            Problem = problem;
            Runtime.Log.Error(problem!);
            return 1;
        }
        return Run(window);
    }

    /// <summary>Runs frames in a window opened already, as <see cref="Run()"/> does; the window stays the caller's to close.</summary>
    /// <param name="window">The window, opened on this thread and not run in before.</param>
    /// <returns>The game's exit code; 0 when the window was closed or the frames ran out; 1 when the screenshot was not saved.</returns>
    public int Run(GameWindow window)
    {
        if (_ran)
        {
            throw new InvalidOperationException("A window host runs once.");
        }
        _ran = true;
        _window = window;
        if (window.Batch is { } batch)
        {
            Runtime.Log.Debug($"drawing is gathered in batches of {batch.Quads} quads{(batch.EmptiedDefault ? "; raylib's own batch's buffers are let go of" : "")}.");
        }
        return Loop(window.TakePrepared());
    }

    private int Loop(GameWindow.Prepared prepared)
    {
        var log = Runtime.Log;
        // Escape belongs to the game (back, pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        // Shapes arrive in either winding; none of them has a back to hide.
        Rlgl.DisableBackfaceCulling();
        // --fullscreen fills the screen for this run only; the option is the player's lasting choice.
        _fullscreen = Runtime.PlayerOptions.Current.Fullscreen;
        if (Options.Fullscreen || _fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        using var art = new Artwork(prepared.Pictures, Options.CompressPictures, log);
        using var text = new TextDrawer(prepared.Regular, prepared.Bold, log);
        using var renderer = new SceneRenderer(art, text, log, Options.CopyBottomPainting);
        _renderer = renderer;
        _text = text;
        using var pictures = new BoardPictures(art, text, Runtime.Scenes.Library, log);
        _pictures = pictures;
        _panels = new PanelRenderer(renderer.Plates, text, pictures);
        using var painting = new PanelPainting(_panels, Options.CopyBottomPainting, log);
        _painting = painting;
        _screenTexts = new ScreenTextPainter(text);
        _toast = new ToastPainter(text);
        _screenCards = new ScreenCardPainter(text);
        _audio = Runtime.Audio as RaylibAudio;
        if (_audio is { } audio)
        {
            renderer.ObjectAdded = go =>
            {
                if (go.GetComponent<AudioSource>() is { } source)
                {
                    audio.Preload(source.Clip);
                }
            };
        }
        _bindings = KeyBindings.Load(Options.KeyBindingsPath, log);
        Runtime.Panels.KeysPanel = () => new KeysPanel(() => _bindings, ApplyBindings);
        // Gamepads start once the first frame is shown: finding them is no part of showing it.
        using var gamepad = new GamepadInput(Runtime.PlayerOptions, log, start: false);
        _gamepad = gamepad;
        // A script or a recording plays at its fixed frame time, and so at that rate, whatever the display's.
        _fixedStep = Options.FixedFrameTime ?? Script?.FrameTime ?? (Options.RecordPath is null ? null : 1f / 60f);
        _previous = Stopwatch.GetTimestamp();
        // Pictures, sounds and the drawing lists are readied as the objects arrive, not as they are first
        // drawn, and again when the player's looks change or a replay is watched in the board's place.
        Restyle(Runtime.PlayerOptions.Current);
        Runtime.PlayerOptions.Changed += Restyle;
        Runtime.ObjectsChanged += ReadyObjects;
        Runtime.WatchedChanged += Watch;
        // The faces hold the language's characters from the first frame, and another's once it is chosen.
        string fonts = Path.GetDirectoryName(Options.FontPath) ?? "";
        void UseLanguage()
        {
            var language = Runtime.Texts.Language;
            text.Use([.. language.Fonts.Select(f => Path.Combine(fonts, f))], language.Shown, language.RightToLeft);
        }
        UseLanguage();
        Runtime.Texts.Changed += UseLanguage;
        try
        {
            return Loop(Options.Frames, null, out _);
        }
        finally
        {
            Runtime.ObjectsChanged -= ReadyObjects;
            Runtime.PlayerOptions.Changed -= Restyle;
            Runtime.WatchedChanged -= Watch;
            Follow(null);
            Runtime.Texts.Changed -= UseLanguage;
            _quickClicks?.Dispose();
        }
    }

    private void ReadyObjects()
    {
        if (_renderer.Sync(Runtime.Watched ?? Runtime))
        {
            _ui.Forget(Runtime);
        }
    }

    /// <summary>Draws with the looks and text size of <paramref name="options"/>; a change of either redoes the drawing lists.</summary>
    private void Restyle(PlayerOptions options)
    {
        _style = DrawStyle.Of(options);
        _text.Scale = _style.TextSize;
        _renderer.Restyle(_style);
        _pictures.Restyle(_style);
        ReadyObjects();
    }

    /// <summary>A replay watched in the board's place is readied as its own objects change.</summary>
    private void Watch()
    {
        Follow(Runtime.Watched);
        ReadyObjects();
    }

    private void Follow(GameRuntime? watched)
    {
        if (_watched is not null)
        {
            _watched.ObjectsChanged -= ReadyObjects;
        }
        _watched = watched;
        if (watched is not null)
        {
            watched.ObjectsChanged += ReadyObjects;
        }
    }

    /// <inheritdoc />
    protected override bool Stopping => Raylib.WindowShouldClose();

    /// <inheritdoc />
    protected override bool ClosesPlaceholders => Script is not null;

    /// <inheritdoc />
    protected override float RecordingFrameTime => _fixedStep ?? 1f / 60f;

    /// <inheritdoc />
    protected override float BeginFrame(long done, bool last)
    {
        _frameStart = Stopwatch.GetTimestamp();
        _frameAllocated = GC.GetAllocatedBytesForCurrentThread();
        float dt = _fixedStep ?? (done == 0 ? 1f / 60f : Math.Clamp((float)Stopwatch.GetElapsedTime(_previous, _frameStart).TotalSeconds, 0f, Options.MaxFrameTime));
        _previous = _frameStart;
        // A minimised window shows nothing: the game goes on, the drawing does not.
        _shot = last && Options.ScreenshotPath is { } path ? path : Options.ScreenshotOf?.Invoke(done + 1);
        _draws = !Raylib.IsWindowMinimized() || _shot is not null;
        return dt;
    }

    /// <inheritdoc />
    protected override bool EndFrame(long frame, bool last)
    {
        long workEnd = Stopwatch.GetTimestamp();
        bool saved = true;
        long shownEnd = workEnd;
        if (!_draws)
        {
            Raylib.PollInputEvents();
            Pacer().Wait(always: true);
        }
        else
        {
            if (_shot is { } path)
            {
                saved = SaveScreenshot(path);
            }
            Raylib.EndDrawing();
            shownEnd = Stopwatch.GetTimestamp();
            if (StartupSeconds is null)
            {
                // Raw clicks are listened to once the first frame is shown (before the game says it
                // is, so none sent from then on is missed): opening their connection is no part of showing it.
                _quickClicks = QuickClicks.TryOpen();
                _window?.LetGoOfOpening();
                NativeHeap.MapLargeBlocksApart();
                using var process = Process.GetCurrentProcess();
                StartupSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
                Runtime.Log.Debug($"first frame shown {StartupSeconds:0.000} s after the process started.");
            }
            CollectAfterLoading();
            Pacer().Wait();
        }
        // From the second frame on (does nothing once started).
        _gamepad.Start();
        double tick = 1.0 / Stopwatch.Frequency;
        long hostAllocated = GC.GetAllocatedBytesForCurrentThread() - _frameAllocated - UpdateAllocatedBytes;
        FrameDone?.Invoke(new FrameReport(frame, Runtime.Time.DeltaTime, UpdateSeconds, (workEnd - _frameStart) * tick, hostAllocated, (shownEnd - _frameStart) * tick));
        return saved;
    }

    // Made after the first frame is shown: asking the display for its rate is no part of showing it.
    private FramePacer Pacer() => _pacer ??= new FramePacer(_fixedStep is { } step ? (int)MathF.Round(1f / step) : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    /// <summary>
    /// Loading a scene leaves its garbage behind, and play allocates nothing a frame, so no
    /// collection would ever come for it: once a newly loaded scene is on screen, it is collected
    /// and the emptied memory handed back to the system, in the frame's spare time.
    /// </summary>
    private void CollectAfterLoading()
    {
        if (Runtime.ScenesLoaded == _settledScenes)
        {
            return;
        }
        _settledScenes = Runtime.ScenesLoaded;
        long started = Stopwatch.GetTimestamp();
        NativeHeap.CollectAndGiveBack();
        Runtime.Log.Debug($"the loading's garbage collected in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms; {GC.GetGCMemoryInfo().HeapSizeBytes / 1024} KB of the heap in use.");
    }

    /// <inheritdoc />
    protected override FrameInput CaptureInput(float deltaTime)
    {
        var mods = KeyBindings.HeldModifiers();
        _presses.Capture();
        var options = Runtime.PlayerOptions;
        if (_bindings.WasPressed(KeyAction.Fullscreen, mods, _presses))
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            options.Set(options.Current with { Fullscreen = _fullscreen });
        }
        else if (options.Current.Fullscreen != _fullscreen)
        {
            _fullscreen = options.Current.Fullscreen;
            if (_fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _mapping = ScreenMapping.Fit(_width, _height, (Runtime.Watched ?? Runtime).BoardSize);
        _gamepad.Bindings = _bindings.Pad;
        _gamepad.Update(deltaTime);
        // Raw clicks come from the whole screen; only those on this window, while it has the focus, count.
        System.Numerics.Vector2? clickedAt = null;
        int quick = _quickClicks?.Take(out clickedAt) ?? 0;
        // The server's place of the pointer is on the screen; the window's top left is there too.
        var pointer = clickedAt is { } screen ? screen - Raylib.GetWindowPosition() : Raylib.GetMousePosition();
        bool onWindow = pointer.X >= 0 && pointer.Y >= 0 && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight();
        if (!Raylib.IsWindowFocused() || !(clickedAt is null ? (bool)Raylib.IsCursorOnScreen() : onWindow))
        {
            quick = 0;
        }
        bool keyTaken = false;
        if (Runtime.Panels.Top is KeysPanel { Capturing: not null } keys && _presses.FirstPlain() is not KeyboardKey.Null and var key)
        {
            // The key goes to the binding, not to the panel nor to the game.
            keys.Take(key, mods);
            keyTaken = true;
        }
        else
        {
            _ui.Update(TopLayer(), _mapping, _bindings, mods, _presses, _gamepad, quick, pointer, _press);
        }
        _tiltNow = _tilt.Update(_bindings, _mapping, !_ui.MouseCaptured && Runtime.Overlays.Top is null && Runtime.Panels.Top is null, _gamepad.Tilt, deltaTime, options.Current);
        // A tap shorter than a frame still counts as held for this frame.
        bool escape = !keyTaken && (_bindings.IsHeld(KeyAction.Escape) || _bindings.Tapped(KeyAction.Escape, _presses) || _gamepad.IsHeld(PadAction.Escape));
        // Losing the focus pauses as a press of the pause key would, in the frame it is lost; never
        // while a panel is up, where that press would resume. A window that never had the focus (no
        // window manager) loses none.
        bool focused = Raylib.IsWindowFocused();
        bool focusLost = _focused && !focused && Runtime.Panels.Top is null;
        _focused = focused;
        bool pause = _bindings.IsHeld(KeyAction.Pause) || _bindings.Tapped(KeyAction.Pause, _presses) || _gamepad.IsHeld(PadAction.Pause) || MousePause() || focusLost;
        if (Script is not null)
        {
            // A script plays alone, as in the headless host: the devices only move the window.
            _scripted = PlayScript(_scripted)!.Value;
            _tiltNow = _scripted.Tilt;
            return _scripted;
        }
        return new FrameInput(_tiltNow, escape, pause);
    }

    /// <summary>The right mouse button pauses and resumes as the pause key does, so the mouse alone plays the whole game.</summary>
    private static bool MousePause() => Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right);

    /// <summary>What takes the pointer and the focus: the top panel, else the top overlay's action, else the scene's buttons.</summary>
    private InterfaceLayer TopLayer()
    {
        if (Runtime.Panels.Top is { } panel)
        {
            return new InterfaceLayer(panel, panel.Items, FocusWalk.Nearest, ArrowsWalk: true, Modal: true);
        }
        if (Runtime.Overlays.Top is { } overlay)
        {
            _overlayAction[0] = overlay;
            return new InterfaceLayer(overlay, _overlayAction, FocusWalk.Fixed, ArrowsWalk: false, Modal: true);
        }
        // On a menu, with nothing to tilt, the tilt keys walk the buttons.
        var navigation = Runtime.ActiveScene?.Navigation;
        return new InterfaceLayer(Runtime, Runtime.Buttons, FocusWalk.Order, navigation == SceneNavigation.Menu, Modal: false, Tilts: navigation == SceneNavigation.Tilt);
    }

    private void PressItem(IPressable item)
    {
        if (Script is not null)
        {
            return;
        }
        switch (item)
        {
            case Button button:
                Press(button);
                break;
            case PanelItem panelItem:
                Press(panelItem);
                break;
            case Overlay overlay:
                // An overlay's action is its own, neither the game's press nor one to record.
                overlay.Activate();
                break;
        }
    }

    private void ApplyBindings(KeyBindings bindings)
    {
        _bindings = bindings;
        if (Options.KeyBindingsPath is not { } path)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bindings.Save(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"cannot write the key bindings {path}: {ex.Message}; they apply until the game ends");
        }
    }

    /// <inheritdoc />
    protected override void UpdateAudio() => _audio?.Update();

    /// <summary>Draws the frame up to the last draw call; the loop shows it after taking its figures.</summary>
    protected override void Present()
    {
        // A replay being watched is drawn in place of this runtime's scene, under this runtime's panels.
        var shown = Runtime.Watched ?? Runtime;
        if (!_draws)
        {
            return;
        }
        _pictures.PaintOne(Runtime.Panels.Top, _mapping.PixelsPerUnit);
        _renderer.Prepare(shown, _width, _height, _ui);
        var panels = Runtime.Panels;
        _painting.Prepare(panels, _mapping, _ui, _width, _height, _text.Scale, shown, _style, _drawUnderPanels);
        Raylib.BeginDrawing();
        switch (_painting.View)
        {
            case PanelView.Painted:
                _painting.Show();
                break;
            case PanelView.Over:
                DrawUnderPanels();
                _painting.ShowOver();
                break;
            default:
                DrawUnderPanels();
                _panels.Draw(panels, _mapping, _ui, _width, _height);
                break;
        }
        _toast.Draw(Runtime.Toast, _mapping);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the scene, its overlays and the game's texts and cards over it: all that lies under the panels.</summary>
    private void DrawUnderPanels()
    {
        var shown = Runtime.Watched ?? Runtime;
        var tilt = ReferenceEquals(shown, Runtime) ? _tiltNow : new System.Numerics.Vector2(shown.Input.Acceleration.X, shown.Input.Acceleration.Y);
        _renderer.Draw(shown, _mapping, _ui, tilt);
        if (Runtime.Overlays.Top is null)
        {
            var screen = shown.Screen;
            if (screen.Texts.Count > 0)
            {
                var growth = _renderer.LabelRowGrowth(shown, _mapping);
                for (int i = 0; i < screen.Texts.Count; i++)
                {
                    _screenTexts.Draw(screen.Texts[i], _mapping, growth);
                }
            }
            for (int i = 0; i < screen.Cards.Count; i++)
            {
                _screenCards.Draw(screen.Cards[i], _mapping);
            }
        }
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
            return Failed($"cannot save the screenshot {full}: {ex.Message}");
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            PngFile.Write(image, full);
            Runtime.Log.Info($"screenshot saved to {full}.");
            return true;
        }
        catch (AtomicWriteException ex)
        {
            return Failed($"cannot save the screenshot: {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool Failed(string problem)
    {
        Problem = problem;
        Runtime.Log.Error(problem);
        return false;
    }
}
