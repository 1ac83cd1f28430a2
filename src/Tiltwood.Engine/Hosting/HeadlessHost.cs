using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Input.Gamepads;

namespace Tiltwood.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, input from a script, nothing drawn
/// or heard. Tests, simulations, replays and benchmarks use it. Without a script, the input is
/// whatever the caller left in the runtime's input state. A gamepad, when given, tilts and
/// presses keys beside the script, as in the window.
/// </summary>
public sealed class HeadlessHost(GameRuntime runtime, InputScript? script = null, float frameTime = 1f / 60f) : Host(runtime)
{
    private int _next;
    private Vector2 _scriptTilt;
    private GamepadButtons _padKeys;

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; } = frameTime;

    /// <summary>A gamepad read before every frame, its tilt added to the script's; none by default.</summary>
    public GamepadInput? Gamepad { get; init; }

    /// <summary>Runs one frame, applying the script's input for it first.</summary>
    public void Step() => RunFrame(FrameTime);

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

    /// <inheritdoc />
    protected override FrameInput CaptureInput(float deltaTime)
    {
        var input = Runtime.Input;
        // The script's tilt stays until its next tilt event; the pad's is added afresh each frame.
        var tilt = Gamepad is null ? new Vector2(input.Acceleration.X, input.Acceleration.Y) : _scriptTilt;
        bool escape = input.IsKeyHeld(EscapeKey);
        bool pause = input.IsKeyHeld(InputState.PauseKey);
        if (script is not null)
        {
            ApplyScript(ref tilt, ref escape, ref pause);
        }
        if (Gamepad is null)
        {
            return new FrameInput(tilt, escape, pause);
        }
        _scriptTilt = tilt;
        Gamepad.Update(deltaTime);
        tilt = Vector2.Clamp(tilt + Gamepad.Tilt, -Vector2.One, Vector2.One);
        return new FrameInput(tilt, PadKey(GamepadButtons.Back, escape), PadKey(GamepadButtons.Start, pause));
    }

    private void ApplyScript(ref Vector2 tilt, ref bool escape, ref bool pause)
    {
        long frame = Runtime.Time.Frame + 1;
        var events = script!.Events;
        while (_next < events.Length && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            if (e.Tilt is { } t)
            {
                tilt = t;
            }
            switch (e.Key)
            {
                case null:
                    break;
                case EscapeKey:
                    escape = e.Held;
                    break;
                case InputState.PauseKey:
                    pause = e.Held;
                    break;
                default:
                    Runtime.Input.SetKey(e.Key, e.Held);
                    break;
            }
            if (e.Press is { } name)
            {
                if (Runtime.Panels.Top?.Find(name) is { } item)
                {
                    Press(item);
                }
                else if (Runtime.FindButton(name) is { } button)
                {
                    Press(button);
                }
                else
                {
                    Runtime.Log.Warning($"input script, frame {e.Frame}: no active button named \"{name}\".");
                }
            }
        }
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
