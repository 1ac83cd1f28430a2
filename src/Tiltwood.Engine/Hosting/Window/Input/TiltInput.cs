using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// The desktop's stand-in for the phone's accelerometer: keys, mouse and gamepad each give a tilt
/// in g per axis; they add up and the sum is limited to 1 g in x and y.
/// </summary>
internal sealed class TiltInput
{
    /// <summary>Seconds a key takes to tilt the board from flat to full; a key is a hand tilting, not a jump.</summary>
    public const float RampSeconds = 0.2f;

    /// <summary>The pointer's distance from the board's centre, in board units, that tilts fully.</summary>
    public const float MouseFullTilt = 4f;

    private Vector2 _keys;

    /// <summary>The combined tilt of the last update, x right and y up, each -1 to 1.</summary>
    public Vector2 Tilt { get; private set; }

    /// <summary>Reads the devices and moves the key ramp on by the frame time.</summary>
    /// <param name="bindings">The player's keys.</param>
    /// <param name="mapping">Where the board is on screen, for the pointer.</param>
    /// <param name="mouseTilts">False while the left button's press belongs to a button or overlay.</param>
    /// <param name="gamepad">The gamepad's tilt: its stick and its motion.</param>
    /// <param name="dt">Seconds since the last update.</param>
    /// <param name="options">The player's sensitivities and inversions.</param>
    public Vector2 Update(KeyBindings bindings, ScreenMapping mapping, bool mouseTilts, Vector2 gamepad, float dt, PlayerOptions options)
    {
        var target = new Vector2(
            Axis(bindings.IsHeld(KeyAction.TiltRight), bindings.IsHeld(KeyAction.TiltLeft)),
            Axis(bindings.IsHeld(KeyAction.TiltUp), bindings.IsHeld(KeyAction.TiltDown))) * options.KeySensitivity;
        float step = dt / RampSeconds;
        _keys = new Vector2(Ramp(_keys.X, target.X, step), Ramp(_keys.Y, target.Y, step));

        var sum = _keys;
        if (mouseTilts && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            sum += Vector2.Clamp(mapping.ToBoard(Raylib.GetMousePosition()) * options.MouseSensitivity / MouseFullTilt, -Vector2.One, Vector2.One);
        }
        sum += gamepad;
        sum *= new Vector2(options.InvertX ? -1f : 1f, options.InvertY ? -1f : 1f);
        Tilt = Vector2.Clamp(sum, -Vector2.One, Vector2.One);
        return Tilt;
    }

    private static float Axis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>Moves a value towards a target by at most <paramref name="step"/>.</summary>
    internal static float Ramp(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
