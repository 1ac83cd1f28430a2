using System.Diagnostics;
using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// The frame every host runs, in this order: the player's input captured into the runtime's input
/// state (the back key as the game's "escape" key), written down when recording; the runtime's
/// frame; the sound's update; the picture. Hosts differ only in the hooks: where input comes from,
/// how sound is fed and whether anything is shown. The window and the headless host thus record
/// and map the back key alike, and a recording made in one replays in the other.
/// </summary>
public abstract class Host
{
    /// <summary>The game's name for the back key in <see cref="InputState"/>.</summary>
    public const string EscapeKey = "escape";

    private InputRecorder? _recorder;
    private long _frame;

    /// <summary>A host for a runtime whose first scene is loaded.</summary>
    protected Host(GameRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>Seconds the last frame spent in the runtime's frame (update, physics, scripts).</summary>
    public double UpdateSeconds { get; private set; }

    /// <summary>Bytes the last runtime frame allocated, so that a host can tell its own allocations apart.</summary>
    public long UpdateAllocatedBytes { get; private set; }

    /// <summary>True while input is being written down.</summary>
    public bool Recording => _recorder is not null;

    /// <summary>Writes down the input of every frame from the next one on, for a script of <paramref name="frameTime"/> seconds per frame.</summary>
    public void StartRecording(float frameTime)
    {
        string scene = Runtime.Scenes.ActiveSceneName;
        _recorder = new InputRecorder(scene.Length == 0 ? null : scene, frameTime);
    }

    /// <summary>Writes what was recorded as an input script; a failure is logged.</summary>
    public void SaveRecording(string path) => _recorder?.Save(path, Runtime.Log);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds through every stage.</summary>
    protected void RunFrame(float deltaTime)
    {
        _frame = Runtime.Time.Frame + 1;
        var input = CaptureInput(deltaTime);
        Runtime.Input.Acceleration = new Vector3(input.Tilt, -1f);
        Runtime.Input.SetKey(EscapeKey, input.Escape);
        Runtime.Input.SetKey(InputState.PauseKey, input.Pause);
        _recorder?.Tilt(_frame, input.Tilt);
        _recorder?.Keys(_frame, input.Escape, input.Pause);

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Runtime.RunFrame(deltaTime);
        UpdateSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        UpdateAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;

        UpdateAudio();
        Present();
    }

    /// <summary>Presses a button for the coming frame, as the player did it, and writes it down when recording.</summary>
    protected void Press(Button button)
    {
        Runtime.Press(button);
        _recorder?.Press(_frame, button.GameObject.Name);
    }

    /// <summary>Presses a panel item for the coming frame, as the player did it, and writes it down by the item's name when recording.</summary>
    protected void Press(PanelItem item)
    {
        Runtime.Press(item);
        _recorder?.Press(_frame, item.Id);
    }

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
