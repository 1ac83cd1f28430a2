using System.Numerics;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;

namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>
/// The gamepad as the game uses it, once per frame: the left stick and, when the player turned
/// motion tilt on, the pad's own tilt give a tilt in g; the buttons give presses. North calibrates:
/// the pose the pad is held in becomes level, is kept in the options and turns motion tilt on.
/// A pad unplugged leaves the tilt at rest.
/// </summary>
public sealed class GamepadInput : IDisposable
{
    private readonly OptionsStore _options;
    private readonly Log _log;
    private readonly MotionTilt _motion = new();
    private GamepadButtons _held;
    private GamepadButtons _before;
    private SdlGamepads? _pads;

    /// <summary>Reads gamepads with the player's options; without SDL it reads none and says so once in the log.</summary>
    /// <param name="options">The player's options.</param>
    /// <param name="log">The log.</param>
    /// <param name="start">Whether to start reading now; otherwise none are read until <see cref="Start"/>.</param>
    public GamepadInput(OptionsStore options, Log log, bool start = true)
    {
        _options = options;
        _log = log;
        if (start)
        {
            Start();
        }
    }

    /// <summary>What each button does; the player's from the key bindings file.</summary>
    public PadBindings Bindings { get; set; } = PadBindings.Defaults;

    /// <summary>Starts reading gamepads, those already plugged in included, if not started yet.</summary>
    public void Start() => _pads ??= new SdlGamepads(_log);

    /// <summary>The pad's tilt of the last update in g, x right and y up, each -1 to 1; zero without a pad.</summary>
    public Vector2 Tilt { get; private set; }

    /// <summary>Whether the pad in use has a motion sensor that has reported.</summary>
    public bool HasMotion { get; private set; }

    /// <summary>Reads the pads for this frame.</summary>
    /// <param name="dt">Seconds since the last update, for the smoothing.</param>
    public void Update(float dt)
    {
        _pads?.Update();
        var reading = _pads?.Read() ?? default;
        _before = _held;
        _held = reading.Buttons;
        var options = _options.Current;

        // The stick's y grows downwards; the board's y grows upwards.
        var tilt = new Vector2(DeadZone(reading.Stick.X, options.StickDeadZone), -DeadZone(reading.Stick.Y, options.StickDeadZone));
        // Buttons bound to tilting tilt fully, for a player who cannot hold a stick.
        tilt += new Vector2(Axis(PadAction.TiltRight, PadAction.TiltLeft), Axis(PadAction.TiltUp, PadAction.TiltDown));
        HasMotion = reading.Accelerometer is not null;
        if (reading.Accelerometer is { } gravity)
        {
            var motion = _motion.Update(gravity, dt, options.MotionNeutral, options.MotionSensitivity);
            if (WasPressed(PadAction.Calibrate))
            {
                Calibrate(options);
                motion = Vector2.Zero;
            }
            if (options.MotionTilt)
            {
                tilt += motion;
            }
        }
        else
        {
            _motion.Reset();
        }
        Tilt = Vector2.Clamp(tilt, -Vector2.One, Vector2.One);
    }

    /// <summary>Whether a button of <paramref name="action"/> is held now.</summary>
    public bool IsHeld(PadAction action) => IsHeld(Bindings[action]);

    /// <summary>Whether a button of <paramref name="action"/> went down in the last update.</summary>
    public bool WasPressed(PadAction action) => (_held & ~_before & Bindings[action]) != 0;

    private float Axis(PadAction positive, PadAction negative) => (IsHeld(positive) ? 1f : 0f) - (IsHeld(negative) ? 1f : 0f);

    /// <summary>Whether <paramref name="button"/> is held now.</summary>
    public bool IsHeld(GamepadButtons button) => (_held & button) != 0;

    /// <summary>Whether <paramref name="button"/> went down in the last update.</summary>
    public bool WasPressed(GamepadButtons button) => (_held & button) != 0 && (_before & button) == 0;

    /// <inheritdoc />
    public void Dispose() => _pads?.Dispose();

    private void Calibrate(PlayerOptions options)
    {
        var level = _motion.Smoothed!.Value;
        if (level.Length() is < 0.5f or > 2f)
        {
            // A pad being shaken feels more than gravity; that is no pose to level on.
            _log.Info("motion tilt not calibrated: hold the pad still and press again.");
            return;
        }
        level = new Vector3(MathF.Round(level.X, 4), MathF.Round(level.Y, 4), MathF.Round(level.Z, 4));
        _options.Set(options with { MotionNeutral = level, MotionTilt = true });
        _log.Info($"motion tilt calibrated: the pad as held now is level (it reads {level.X:0.###}, {level.Y:0.###}, {level.Z:0.###} g).");
    }

    private static float DeadZone(float v, float deadZone)
    {
        float a = MathF.Abs(v);
        return a <= deadZone ? 0f : MathF.Sign(v) * MathF.Min((a - deadZone) / (1f - deadZone), 1f);
    }
}
