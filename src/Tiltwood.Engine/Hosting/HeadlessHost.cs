using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Input.Gamepads;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, input from a script, nothing drawn
/// or heard. Tests, simulations, replays and benchmarks use it. A gamepad, when given, tilts and
/// presses keys beside the script, as in the window.
/// </summary>
public sealed class HeadlessHost(GameRuntime runtime, InputScript? script = null, float frameTime = 1f / 60f)
{
    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; } = runtime;

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; } = frameTime;

    private Vector3 _scriptTilt = new(0f, 0f, -1f);
    private GamepadButtons _padKeys;

    /// <summary>A gamepad read before every frame, its tilt added to the script's; none by default.</summary>
    public GamepadInput? Gamepad { get; init; }

    /// <summary>Runs one frame, applying the script's input for it first.</summary>
    public void Step()
    {
        if (Gamepad is null)
        {
            script?.Apply(Runtime.Time.Frame + 1, Runtime);
            Runtime.RunFrame(FrameTime);
            return;
        }
        // The script's tilt stays until its next tilt event; the pad's is added afresh each frame.
        var input = Runtime.Input;
        input.Acceleration = _scriptTilt;
        script?.Apply(Runtime.Time.Frame + 1, Runtime);
        _scriptTilt = input.Acceleration;
        Gamepad.Update(FrameTime);
        var tilt = Vector2.Clamp(new Vector2(_scriptTilt.X, _scriptTilt.Y) + Gamepad.Tilt, -Vector2.One, Vector2.One);
        input.Acceleration = new Vector3(tilt, -1f);
        PadKey(GamepadButtons.Back, "escape");
        PadKey(GamepadButtons.Start, InputState.PauseKey);
        Runtime.RunFrame(FrameTime);
    }

    // Only the pad's changes reach the key, so a script's hold on the same key stands.
    private void PadKey(GamepadButtons button, string key)
    {
        bool held = Gamepad!.IsHeld(button);
        if (held != ((_padKeys & button) != 0))
        {
            _padKeys ^= button;
            Runtime.Input.SetKey(key, held);
        }
    }

    /// <summary>Runs frames until the application is asked to end or <paramref name="maxFrames"/> have run.</summary>
    /// <returns>The application's exit code, or 0 when the frames ran out.</returns>
    public int Run(long maxFrames)
    {
        for (long i = 0; i < maxFrames && Runtime.ExitCode is null; i++)
        {
            Step();
        }
        return Runtime.ExitCode ?? 0;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<GameRuntime, bool> until, long maxFrames)
    {
        for (long i = 0; i < maxFrames && Runtime.ExitCode is null; i++)
        {
            Step();
            if (until(Runtime))
            {
                return true;
            }
        }
        return false;
    }
}
