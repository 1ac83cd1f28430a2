using System.Numerics;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.Tracing;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine;

/// <summary>
/// The frame loop that every host runs. One call of <see cref="RunFrame"/> is one rendered frame:
/// <list type="number">
/// <item>count the frame; raise <see cref="FrameStarting"/> (the game's interface reads its keys
/// there), run the panel presses queued since the last frame, drop the closed panels and move
/// the toast on;</item>
/// <item>while an open panel pauses the game, or a full-screen overlay (a placeholder ad) holds
/// the board, only the overlays, the destruction queue and the scene switch below run: the clock,
/// physics, components, delayed calls and animators stand still, so a paused or held run resumes
/// exactly where it stood;</item>
/// <item>advance the clock by the frame time times the player's game speed: below 1 game time runs
/// slower than real time, and with it the fixed steps, movers, delayed calls and animators, while
/// panels, overlays, the toast and the sound's smoothing keep real time;</item>
/// <item>start every component that woke since the last frame;</item>
/// <item>fixed steps owed by the time accumulator, at the scene's fixed rate and at most
/// <see cref="RuntimeOptions.MaxFixedStepsPerFrame"/>: each is every component's fixed step, then
/// one physics step, then the trigger entries that step collected, then the knocks of the contacts
/// it began;</item>
/// <item>button presses queued by the host since the last frame, each with its click;</item>
/// <item>every component's per-frame step;</item>
/// <item>delayed calls and routine waits that came due;</item>
/// <item>animators, then overlays;</item>
/// <item>destruction of objects queued during the frame (then <see cref="ObjectsChanged"/>);</item>
/// <item>the scene switch, if one was asked for: the old scene's objects (survivors excepted) are
/// destroyed with their delayed calls and routines, the physics world and the fixed-step clock
/// begin afresh, the new scene is built, <see cref="ObjectsChanged"/> is raised, the scene is woken, and its components start, so the frame drawn
/// next shows the new scene as its starts left it;</item>
/// <item>raise <see cref="FrameEnded"/> (the game steps the second runtimes it shows there).</item>
/// </list>
/// The first scene (<see cref="LoadFirstScene"/>) is built and woken before the first frame and
/// starts at the beginning of it, once the host has set the first frame's input. An object shown
/// inside a callback wakes at once, within <see cref="GameObject.SetActive"/>, so the caller can
/// use what its awake step set up; it starts at the beginning of the next frame and gets no step
/// before that.
/// The lists the frame walks change at these points only: objects are created by the scene switch;
/// a destroyed object gets no call from the moment it is destroyed and leaves every list (with its
/// delayed calls and routines) at the destruction step or the switch; a component joins the
/// per-frame and fixed-step lists when it starts, and only if its class has its own step.
/// Components hear of their object's end and of changes to its activity through
/// <see cref="Component.OnDestroy"/>, <see cref="Component.OnDisable"/> and <see cref="Component.OnEnable"/>.
/// The host then draws, interpolating moving bodies by <see cref="InterpolationAlpha"/>.
/// A flag raised in a trigger callback is thus first seen by the same frame's per-frame step, never
/// inside the physics step. An exception from a component is logged with its scene, object and
/// component, and the frame carries on.
/// While the runtime loads a scene, runs a frame or changes an object's activity, its game's context
/// is <see cref="CurrentGameContext"/> on the calling thread, so state the game keeps class-wide can
/// live in the context of the runtime that runs it and two runtimes in one process never share it.
/// No runtime is ever fetched statically: a component has its own, a host the one it runs.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly LoadedObjects _objects;
    private readonly FaultLog _faults;
    private readonly ComponentSteps _steps;
    private readonly FixedStepClock _clock;
    private readonly PressQueue _presses;
    private readonly PauseState _pause;
    private readonly string _language;
    private GameRuntime? _watched;
    private long _sequence;

    /// <summary>Every text shown takes the new language's: the scene's keyed texts and captions, and the open panels.</summary>
    private void Relabel()
    {
        foreach (var go in _objects.All)
        {
            foreach (var component in go.Components)
            {
                if (component is TextLabel { Definition.Key: { } key } label)
                {
                    label.Value = Texts.Format(key, label.Definition.Args.AsSpan());
                }
                else if (component is Button { LabelKey: { } caption } button)
                {
                    button.Label = Texts[caption];
                }
            }
        }
        foreach (var panel in Panels.Open)
        {
            panel.Relabel(Texts);
        }
    }

    /// <summary>Creates a runtime with no scene loaded.</summary>
    public GameRuntime(RuntimeOptions options)
    {
        Time = new GameTime();
        Log = options.Log;
        Trace = options.TraceStream is null ? new Trace(Time) : new Trace(Time, options.TraceStream) { Positions = options.TracePositions };
        Log.AttachTrace(Trace);
        Settings = options.Settings;
        Settings.Accessed += (key, value, write) => Trace.Write(write ? "store.write" : "store.read", "key", key, "value", value);
        PlayerOptions = options.PlayerOptions ?? new OptionsStore(null, Log);
        Texts = new Texts(options.Library.Texts, Log);
        _language = options.Language ?? TextLibrary.EnglishCode;
        Texts.Use(PlayerOptions.Current.Language ?? _language);
        PlayerOptions.Changed += o => Texts.Use(o.Language ?? _language);
        Texts.Changed += Relabel;
        Panels = new PanelStack(Texts);
        Application = new TracedApplicationServices(options.Application, Trace);
        Audio = options.Audio;
        Mix.Changed += mix =>
        {
            Trace.Write("audio.mix", "master", mix.Master, "effects", mix.Effects, "music", mix.Music, "muted", mix.Muted);
            Audio?.Apply(mix);
        };
        Audio?.Apply(Mix);
        // The options' volumes are the mix's: at once, and on every change.
        HearOptions(PlayerOptions.Current);
        PlayerOptions.Changed += HearOptions;
        Sounds = new Soundscape(this, options.Library.Soundscape);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld();
        Scenes = new SceneService(options.Library, Log, Trace);
        _faults = new FaultLog(Log, Trace, Scenes);
        _steps = new ComponentSteps(_faults);
        _objects = new LoadedObjects(Trace, _faults, _steps, Scheduler);
        _clock = new FixedStepClock(options.MaxFixedStepsPerFrame, Trace);
        _presses = new PressQueue(Trace, Sounds, _faults);
        _pause = new PauseState(Trace, Audio);
    }

    /// <summary>The clock.</summary>
    public GameTime Time { get; }

    /// <summary>The event trace.</summary>
    public Trace Trace { get; }

    /// <summary>The thread that runs the frames, named by the host that runs them.</summary>
    public FrameThread MainThread { get; } = new();

    /// <summary>The diagnostic log.</summary>
    public Log Log { get; }

    /// <summary>The key-value settings store.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The texts of the language in use.</summary>
    public Texts Texts { get; }

    /// <summary>The player's options.</summary>
    public OptionsStore PlayerOptions { get; }

    /// <summary>Web pages and other requests to the system.</summary>
    public IApplicationServices Application { get; }

    /// <summary>Where sounds are heard, or null.</summary>
    public IAudioBackend? Audio { get; }

    /// <summary>The player's volumes, applied to <see cref="Audio"/>.</summary>
    public AudioMix Mix { get; } = new();

    /// <summary>The sounds the platform makes by itself: music, clicks, the rolling body.</summary>
    public Soundscape Sounds { get; }

    /// <summary>Device input of the current frame, filled by the host.</summary>
    public InputState Input { get; } = new();

    /// <summary>Full-screen layers above the board.</summary>
    public OverlayStack Overlays { get; } = new();

    /// <summary>Cards of the player's interface above the board and the overlays.</summary>
    public PanelStack Panels { get; }

    /// <summary>A short message for the player at the bottom of the screen.</summary>
    public Toast Toast { get; } = new();

    /// <summary>
    /// A second runtime whose scene and screen layer the window shows in place of this one's, such
    /// as a replay the player watches, or null; this runtime's panels, toasts and input stay its own.
    /// </summary>
    public GameRuntime? Watched
    {
        get => _watched;
        set
        {
            if (!ReferenceEquals(value, _watched))
            {
                _watched = value;
                WatchedChanged?.Invoke();
            }
        }
    }

    /// <summary>Raised when <see cref="Watched"/> changes, so a host can ready the new runtime's objects and follow their changes.</summary>
    public event Action? WatchedChanged;

    /// <summary>What the game puts on screen beside the scene's objects: lines of text, cards, echoes of a second runtime's objects.</summary>
    public ScreenLayer Screen { get; } = new();

    /// <summary>True while an open panel holds the board still.</summary>
    public bool Paused => _pause.Paused;

    /// <summary>True while a full-screen overlay holds the board still, as the system holds a phone's game under an ad.</summary>
    public bool Held => _pause.Held;

    /// <summary>Raised at the start of every frame, paused or not, before anything else runs.</summary>
    public event Action? FrameStarting;

    /// <summary>Raised at the end of every frame, paused or not, after the scene switch: the last thing the frame does.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised where <see cref="Objects"/> changes: when a scene has been built, before its objects wake, and when
    /// objects queued for destruction are gone. A host readies what the objects need (pictures, sounds, its
    /// drawing lists) here, on the loading path, so that drawing only draws.
    /// </summary>
    public event Action? ObjectsChanged;

    /// <summary>Delayed calls and routines.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>The physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Scene loading.</summary>
    public SceneService Scenes { get; }

    /// <summary>Every loaded object, survivors first in the order they were loaded.</summary>
    public IReadOnlyList<GameObject> Objects => _objects.All;

    /// <summary>The buttons of <see cref="Objects"/>, in the same order, active or not: what a host's pointer and focus walk over.</summary>
    public IReadOnlyList<Button> Buttons => _objects.Buttons;

    /// <summary>The active scene's board size in board units, what a host fits to its window.</summary>
    public Vector2 BoardSize => ActiveScene?.Size ?? SceneDefinition.DefaultSize;

    /// <summary>The definition of the active scene.</summary>
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>The exit code once the application has been asked to end; null while it runs.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>How far drawing is between the last physics step and the next, 0 to 1.</summary>
    public float InterpolationAlpha => _clock.Fraction(Time.FixedDeltaTime);

    /// <summary>Scene switches since the start, the first scene and reloads of the same scene included.</summary>
    public long ScenesLoaded { get; private set; }

    /// <summary>Errors reported by components since the start.</summary>
    public int Faults => _faults.Count;

    /// <summary>
    /// What the game that plays in this runtime keeps for it (its services and class-wide state),
    /// set once by the game as it binds to the runtime, or null. The engine never looks inside.
    /// </summary>
    public object? GameContext { get; set; }

    /// <summary>
    /// The <see cref="GameContext"/> of the runtime loading a scene, running a frame or changing an
    /// object's activity on this thread (or made current by <see cref="Enter"/>), or null: where a
    /// game's class-wide members, which have no object to start from, find their runtime's state.
    /// </summary>
    public static object? CurrentGameContext => RuntimeScope.Current?.GameContext;

    /// <summary>
    /// Makes this runtime's <see cref="GameContext"/> the <see cref="CurrentGameContext"/> on this
    /// thread until the scope is disposed: for hosts and tests that reach the game's class-wide state
    /// between frames. The runtime does it itself around everything it calls components from.
    /// </summary>
    public RuntimeScope Enter() => new(this);

    /// <summary>Asks the application to end after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        ExitCode ??= exitCode;
        Trace.Write("app.quit", "code", exitCode);
    }

    /// <summary>Loads the first scene at once and wakes it, before the first frame.</summary>
    /// <exception cref="SceneFormatException">The scene cannot be loaded.</exception>
    public void LoadFirstScene(string name)
    {
        int index = Scenes.Library.IndexOf(name);
        if (index < 0)
        {
            throw new SceneFormatException([$"no scene named \"{name}\" in the build list"]);
        }
        using var scope = Enter();
        SwitchTo(Scenes.Library.Get(name), index);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        using var scope = Enter();
        float realDelta = deltaTime;
        deltaTime *= PlayerOptions.Current.GameSpeed;
        Time.DeltaTime = deltaTime;
        Time.Frame++;
        FrameStarting?.Invoke();
        _presses.RunItems();
        Panels.DropClosed();
        Toast.Update(realDelta);
        _pause.Set(Panels.PausesGame, Overlays.HoldsBoard);
        if (Paused || Held)
        {
            Overlays.Update(realDelta);
            ApplyDestroys();
            SwitchIfPending();
            FrameEnded?.Invoke();
            return;
        }
        Time.Now += deltaTime;
        Time.RunFrames++;

        _steps.RunStarts();

        _clock.Add(deltaTime);
        float step = Time.FixedDeltaTime;
        while (_clock.TakeStep(step))
        {
            FixedStep(step);
        }
        _clock.DropOverflow(step);

        _presses.RunButtons();
        _steps.RunUpdates();
        Scheduler.RunDue();
        _steps.AdvanceAnimators(deltaTime);
        Overlays.Update(realDelta);
        Sounds.FrameEnded(realDelta);
        if (Trace.Enabled && Trace.Positions)
        {
            TracePositions();
        }
        ApplyDestroys();
        SwitchIfPending();
        FrameEnded?.Invoke();
    }

    private void ApplyDestroys()
    {
        if (_objects.ApplyDestroys())
        {
            ObjectsChanged?.Invoke();
        }
    }

    private void HearOptions(PlayerOptions options) =>
        Mix.Set(options.MasterVolume, options.EffectsVolume, options.MusicVolume, options.Mute);

    private void SwitchIfPending()
    {
        if (Scenes.Pending is { } next)
        {
            int index = Scenes.PendingIndex;
            Scenes.ClearPending();
            Panels.CloseAll();
            _pause.Set(false, Held);
            SwitchTo(next, index);
            // The frame is drawn next: it shows the new scene as its starts leave it.
            _steps.RunStarts();
        }
    }

    private void FixedStep(float step)
    {
        Time.FixedSteps++;
        _steps.RunFixedUpdates();
        Physics.Step(step);
        var entries = Physics.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var (trigger, other) = entries[i];
            Trace.Write("trigger.enter", "object", trigger.GameObject.Name, "other", other.GameObject.Name);
            _steps.RunTrigger(trigger.GameObject, other);
            _steps.RunTrigger(other.GameObject, trigger);
        }
        Sounds.Stepped();
    }

    /// <summary>Queues a press of a button; it is handled in the next frame, before the per-frame steps.</summary>
    public void Press(Button button) => _presses.Add(button);

    /// <summary>Queues a press of a panel item; it is handled at the start of the next frame, paused or not.</summary>
    public void Press(PanelItem item) => _presses.Add(item);

    /// <summary>The first active button whose object has the given name, or null.</summary>
    public Button? FindButton(string objectName) => _objects.FindButton(objectName);

    /// <summary>The first component of a class on an active loaded object, or null.</summary>
    public T? FindFirstObjectOfType<T>() where T : class => _objects.FindFirst<T>();

    /// <summary>Marks an object (and so its children) to survive every later scene load.</summary>
    public void DontDestroyOnLoad(GameObject go) => _objects.Survive(go);

    /// <summary>Queues an object and its children for destruction at the end of the frame; they get no more calls.</summary>
    public void Destroy(GameObject go) => _objects.Destroy(go);

    internal void Track(Animator animator) => _steps.Track(animator);

    internal void Untrack(Animator animator) => _steps.Untrack(animator);

    private void SwitchTo(SceneDefinition scene, int index)
    {
        string from = Scenes.ActiveSceneName;
        _objects.RemoveAllButSurvivors();
        _presses.DropButtons();

        ActiveScene = scene;
        Scenes.ActiveSceneBuildIndex = index;
        ScenesLoaded++;
        Time.FixedDeltaTime = scene.FixedStep;
        // A scene's fixed steps and physics begin afresh, so its run does not depend on what was played before it.
        _clock.Reset();
        Physics.Renew(scene.Gravity);
        var built = SceneBuilder.Build(scene, this);
        _objects.Add(built);
        Trace.Write("scene.loaded", "scene", scene.Name, "index", index, "from", from);
        ObjectsChanged?.Invoke();
        _objects.WakeActive(built);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Hosts and tests show and hide objects between frames too.
        using var scope = Enter();
        _objects.ActivityChanged(go, active);
    }

    internal long NextSequence() => _sequence++;

    /// <summary>Scratch space for walks over transforms, which never call out and so never overlap.</summary>
    internal List<Transform> TransformScratch { get; } = [];

    private void TracePositions()
    {
        var bodies = Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Kind != BodyKind.Static)
            {
                Trace.Write("body.position", "object", rb.GameObject.Name, "x", rb.Position.X, "y", rb.Position.Y);
            }
        }
    }

    /// <summary>Logs an exception thrown by a component; the same fault of the same component is logged once.</summary>
    public void ReportFault(Component component, string what, Exception ex) => _faults.Report(component, what, ex);

    /// <inheritdoc />
    public void Dispose() => Trace.Dispose();
}
