using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// A gamepad that exists only in SDL, in this process: the game finds it as it finds a real one,
/// through SDL's gamepad subsystem, and reads its stick, buttons and (when it has one) accelerometer.
/// </summary>
public sealed unsafe class VirtualPad : IDisposable
{
    private const SDL_InitFlags Subsystems = SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR;

    private readonly bool _accelerometer;
    private SDL_JoystickID _id;
    private SDL_Joystick* _joystick;

    /// <summary>A pad with every standard button and axis, and an accelerometer if asked, not plugged in yet.</summary>
    public VirtualPad(bool accelerometer)
    {
        _accelerometer = accelerometer;
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        if (!SDL_InitSubSystem(Subsystems))
        {
            throw new InvalidOperationException($"SDL's gamepads cannot start: {SDL_GetError()}");
        }
    }

    /// <summary>Plugs the pad in.</summary>
    public void PlugIn()
    {
        bool accelerometer = _accelerometer;
        var sensor = new SDL_VirtualJoystickSensorDesc { type = SDL_SensorType.SDL_SENSOR_ACCEL, rate = 250f };
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            nsensors = (ushort)(accelerometer ? 1 : 0),
            sensors = accelerometer ? &sensor : null,
        };
        fixed (byte* name = accelerometer ? "Virtual motion pad\0"u8 : "Virtual stick pad\0"u8)
        {
            desc.name = name;
            _id = SDL_AttachVirtualJoystick(&desc);
        }
        _joystick = _id == 0 ? null : SDL_OpenJoystick(_id);
        if (_joystick is null)
        {
            throw new InvalidOperationException($"no virtual gamepad: {SDL_GetError()}");
        }
    }

    /// <summary>True from <see cref="PlugIn"/> to <see cref="Unplug"/>.</summary>
    public bool Plugged => _joystick is not null;

    /// <summary>Reports the pad's accelerometer, in g along its axes (x right, y out of the face, z towards the player).</summary>
    public void Hold(Vector3 gravity)
    {
        var v = gravity * SDL_STANDARD_GRAVITY;
        SDL_SendJoystickVirtualSensorData(_joystick, SDL_SensorType.SDL_SENSOR_ACCEL, SDL_GetTicksNS(), (float*)&v, 3);
    }

    /// <summary>Moves the left stick, each axis -1 to 1, y down as on the pad.</summary>
    public void Stick(Vector2 at)
    {
        SDL_SetJoystickVirtualAxis(_joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, (short)(at.X * 32767f));
        SDL_SetJoystickVirtualAxis(_joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, (short)(at.Y * 32767f));
    }

    /// <summary>Holds or lets go a button.</summary>
    public void Button(SDL_GamepadButton button, bool down) => SDL_SetJoystickVirtualButton(_joystick, (int)button, down);

    /// <summary>Pulls the pad out.</summary>
    public void Unplug()
    {
        if (_joystick is null)
        {
            return;
        }
        SDL_CloseJoystick(_joystick);
        _joystick = null;
        SDL_DetachVirtualJoystick(_id);
    }

    public void Dispose()
    {
        Unplug();
        SDL_QuitSubSystem(Subsystems);
    }
}
