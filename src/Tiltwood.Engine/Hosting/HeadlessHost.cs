using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Input.Gamepads;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// The host's loop without a window: a fixed frame time, input from a script, nothing drawn or
/// heard, and placeholder ads closed as soon as they can be. Tests, simulations, replays and
/// benchmarks use it. Without a script, the input is whatever the caller left in the runtime's
/// input state. A gamepad, when given, tilts and presses keys beside the script, as in the window.
/// </summary>
public sealed class HeadlessHost : Host
{
    private Vector2 _scriptTilt;
    private GamepadButtons _padKeys;

    /// <summary>A headless host of <paramref name="frameTime"/> seconds per frame, playing <paramref name="script"/> when given.</summary>
    public HeadlessHost(GameRuntime runtime, InputScript? script = null, float frameTime = 1f / 60f)
        : base(runtime, script)
    {
        FrameTime = frameTime;
    }

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; }

    /// <summary>A gamepad read before every frame, its tilt added to the script's; none by default.</summary>
    public GamepadInput? Gamepad { get; init; }

    /// <summary>Runs one frame, applying the script's input for it first.</summary>
    public void Step() => RunFrame(FrameTime);

    /// <summary>Runs frames until the application is asked to end or <paramref name="maxFrames"/> have run.</summary>
    /// <returns>The application's exit code, or 0 when the frames ran out.</returns>
    public int Run(long maxFrames) => Loop(maxFrames, null, out _);

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<GameRuntime, bool> until, long maxFrames)
    {
        Loop(maxFrames, until, out bool held);
        return held;
    }

    /// <inheritdoc />
    protected override bool ClosesPlaceholders => true;

    /// <inheritdoc />
    protected override float RecordingFrameTime => FrameTime;

    /// <inheritdoc />
    protected override float BeginFrame(long done, bool last) => FrameTime;

    /// <inheritdoc />
    protected override FrameInput CaptureInput(float deltaTime)
    {
        var input = Runtime.Input;
        // The script's tilt stays until its next tilt event; the pad's is added afresh each frame.
        var tilt = Gamepad is null ? new Vector2(input.Acceleration.X, input.Acceleration.Y) : _scriptTilt;
        var current = new FrameInput(tilt, input.IsKeyHeld(EscapeKey), input.IsKeyHeld(InputState.PauseKey));
        current = PlayScript(current) ?? current;
        if (Gamepad is null)
        {
            return current;
        }
        _scriptTilt = current.Tilt;
        Gamepad.Update(deltaTime);
        tilt = Vector2.Clamp(current.Tilt + Gamepad.Tilt, -Vector2.One, Vector2.One);
        return new FrameInput(tilt, PadKey(Gamepad.Bindings[PadAction.Escape], current.Escape), PadKey(Gamepad.Bindings[PadAction.Pause], current.Pause));
    }

    // Only the pad's changes reach the key, so a script's hold on the same key stands.
    private bool PadKey(GamepadButtons button, bool held)
    {
        bool padHeld = Gamepad!.IsHeld(button);
        if (padHeld == ((_padKeys & button) != 0))
        {
            return held;
        }
        _padKeys ^= button;
        return padHeld;
    }
}
