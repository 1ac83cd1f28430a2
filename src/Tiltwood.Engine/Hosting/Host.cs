using System.Diagnostics;
using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// The loop every host runs, and the frame inside it. The loop names the calling thread the game's
/// main thread, starts the recording when one is asked for, runs frames until the game quits, the
/// host is told to stop (the window closed) or the frames run out, and saves the recording at the
/// end. Each frame, in this order: a placeholder ad that the player (or the script's player) may
/// close is closed; the player's input captured into the runtime's input state (the back key as
/// the game's "escape" key), from the input script when one plays, and written down when
/// recording; the runtime's frame; the sound's update; the picture; the host's end of frame.
/// Hosts differ only in the hooks: where the devices' input comes from, how long a frame is, how
/// sound is fed and whether anything is shown. The window and the headless host thus play and
/// record scripts alike, and a recording made in one replays in the other.
/// While a full-screen placeholder holds the board, the frame gives the game no input and the
/// script waits: its frames, and a recording's, count the frames the board runs in, so a run
/// replays the same whether an ad was shown in it, and for how long.
/// </summary>
public abstract class Host
{
    /// <summary>The game's name for the back key in <see cref="InputState"/>.</summary>
    public const string EscapeKey = "escape";

    private readonly ScriptPlayer? _script;
    private InputRecorder? _recorder;
    private long _inputFrame;
    private bool _held;

    /// <summary>A host for a runtime whose first scene is loaded, playing <paramref name="script"/> when given.</summary>
    protected Host(GameRuntime runtime, InputScript? script)
    {
        Runtime = runtime;
        _script = script is null ? null : new ScriptPlayer(script, this);
        // Script frames count the runtime's frames, from its first, a host taking over included.
        _inputFrame = runtime.Time.Frame;
        // Frames stepped one by one (tests) run on the thread that made the host.
        runtime.MainThread.Claim();
    }

    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The input script being played, or null.</summary>
    public InputScript? Script => _script?.Script;

    /// <summary>Where the loop saves what it recorded, or null for no recording.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Seconds the last frame spent in the runtime's frame (update, physics, scripts).</summary>
    public double UpdateSeconds { get; private set; }

    /// <summary>Bytes the last runtime frame allocated, so that a host can tell its own allocations apart.</summary>
    public long UpdateAllocatedBytes { get; private set; }

    /// <summary>True while input is being written down.</summary>
    public bool Recording => _recorder is not null;

    /// <summary>True while the frame being run holds the board under a placeholder: no input reaches the game.</summary>
    protected bool Held => _held;

    /// <summary>Writes down the input of every frame from the next one on, for a script of <paramref name="frameTime"/> seconds per frame.</summary>
    public void StartRecording(float frameTime)
    {
        string scene = Runtime.Scenes.ActiveSceneName;
        _recorder = new InputRecorder(scene.Length == 0 ? null : scene, frameTime);
    }

    /// <summary>Writes what was recorded as an input script; a failure is logged.</summary>
    public void SaveRecording(string path) => _recorder?.Save(path, Runtime.Log);

    /// <summary>
    /// Runs frames until the game quits, <see cref="Stopping"/> holds, <paramref name="until"/>
    /// holds after a frame, or <paramref name="maxFrames"/> have run (none: no limit).
    /// </summary>
    /// <returns>The game's exit code; else 0, or 1 when <see cref="EndFrame"/> failed on the last frame.</returns>
    protected int Loop(long? maxFrames, Func<GameRuntime, bool>? until, out bool untilHeld)
    {
        Runtime.MainThread.Claim();
        untilHeld = false;
        if (RecordPath is not null && _recorder is null)
        {
            StartRecording(RecordingFrameTime);
        }
        long frames = 0;
        int exitCode;
        while (true)
        {
            if (Runtime.ExitCode is { } asked)
            {
                exitCode = asked;
                break;
            }
            if (Stopping || maxFrames <= 0)
            {
                exitCode = 0;
                break;
            }
            bool last = maxFrames is { } limit && frames + 1 >= limit;
            float dt = BeginFrame(frames, last);
            RunFrame(dt);
            frames++;
            bool ended = EndFrame(frames, last);
            if (Runtime.ExitCode is { } code)
            {
                exitCode = code;
                break;
            }
            if (until is not null && until(Runtime))
            {
                untilHeld = true;
                exitCode = 0;
                break;
            }
            if (last)
            {
                exitCode = ended ? 0 : 1;
                break;
            }
        }
        if (RecordPath is { } path)
        {
            SaveRecording(path);
        }
        return exitCode;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds through every stage.</summary>
    protected void RunFrame(float deltaTime)
    {
        if (ClosesPlaceholders && Runtime.Overlays.Top is { IsClosed: false, ActionLabel: not null } placeholder)
        {
            placeholder.Activate();
        }
        _held = Runtime.Overlays.HoldsBoard;
        if (!_held)
        {
            _inputFrame++;
        }
        var input = CaptureInput(deltaTime);
        if (!_held)
        {
            Runtime.Input.Acceleration = new Vector3(input.Tilt, -1f);
            Runtime.Input.SetKey(EscapeKey, input.Escape);
            Runtime.Input.SetKey(InputState.PauseKey, input.Pause);
            _recorder?.Tilt(_inputFrame, input.Tilt);
            _recorder?.Keys(_inputFrame, input.Escape, input.Pause);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Runtime.RunFrame(deltaTime);
        UpdateSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        UpdateAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;

        UpdateAudio();
        Present();
    }

    /// <summary>
    /// The script's input for the frame being run, its presses made: the tilt it last set and the
    /// back and pause keys as it holds them, other keys set in the runtime's input. Null without a
    /// script. While the board is held the script waits, and its input stays as it was.
    /// </summary>
    /// <param name="current">The input the script's changes apply to.</param>
    protected FrameInput? PlayScript(FrameInput current) => _script?.Play(_inputFrame, _held, current);

    /// <summary>Presses a button for the coming frame, as the player did it, and writes it down when recording.</summary>
    protected internal void Press(Button button)
    {
        Runtime.Press(button);
        _recorder?.Press(_inputFrame, button.GameObject.Name);
    }

    /// <summary>Presses a panel item for the coming frame, as the player did it, and writes it down by the item's name when recording.</summary>
    protected internal void Press(PanelItem item)
    {
        Runtime.Press(item);
        _recorder?.Press(_inputFrame, item.Id);
    }

    /// <summary>True when the host is to stop before the next frame (the window was closed); false by default.</summary>
    protected virtual bool Stopping => false;

    /// <summary>
    /// True when the host closes a placeholder ad as soon as it can be closed, as a scripted player
    /// does (the script has no say in it, and a recording writes nothing of it).
    /// </summary>
    protected abstract bool ClosesPlaceholders { get; }

    /// <summary>The frame time a recording is made for.</summary>
    protected abstract float RecordingFrameTime { get; }

    /// <summary>Readies frame number <paramref name="done"/> + 1 and returns its frame time; <paramref name="last"/> when the frames run out after it.</summary>
    protected abstract float BeginFrame(long done, bool last);

    /// <summary>Ends frame number <paramref name="frame"/> after it was presented (shows it, waits for its turn); false when what the last frame had to do failed.</summary>
    protected virtual bool EndFrame(long frame, bool last) => true;

    /// <summary>Reads the player's input for the coming frame; buttons are pressed through <see cref="Press(Button)"/>.</summary>
    protected abstract FrameInput CaptureInput(float deltaTime);

    /// <summary>Feeds the sound device after the frame; nothing by default.</summary>
    protected virtual void UpdateAudio()
    {
    }

    /// <summary>Shows the frame; nothing by default.</summary>
    protected virtual void Present()
    {
    }
}
