using System.Numerics;

namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>What the gamepad in use reports in one frame; the default is no gamepad at all.</summary>
/// <param name="Connected">True while a gamepad is plugged in and open.</param>
/// <param name="Stick">The left stick, each axis -1 to 1, x right and y down as the pad reports it.</param>
/// <param name="Buttons">The buttons held.</param>
/// <param name="Accelerometer">
/// The accelerometer in g along the pad's axes (x right, y out of the face, z towards the player),
/// so (0, 1, 0) lying flat; null when the pad has no accelerometer or has not reported yet.
/// </param>
internal readonly record struct GamepadReading(bool Connected, Vector2 Stick, GamepadButtons Buttons, Vector3? Accelerometer);
