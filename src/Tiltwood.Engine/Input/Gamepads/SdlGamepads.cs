using System.Numerics;
using SDL;
using Tiltwood.Engine.Logging;
using static SDL.SDL3;

namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>
/// The gamepads plugged in, through SDL's gamepad subsystem (no SDL window: the window and drawing
/// are raylib's). SDL's mapping database names every known pad's sticks and buttons; pads come and
/// go while the game runs. The first pad plugged in is read; when it goes, the next one is.
/// </summary>
internal sealed unsafe class SdlGamepads : IDisposable
{
    private const SDL_InitFlags Subsystems = SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR;

    private readonly Log _log;
    private readonly List<Pad> _pads = [];
    private readonly bool _started;

    public SdlGamepads(Log log)
    {
        _log = log;
        try
        {
            // SDL sees no window of its own, so it cannot tell whether the game has the focus.
            SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
            // Ctrl+C and termination stay the runtime's, not an SDL quit event nobody reads.
            SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
            _started = SDL_InitSubSystem(Subsystems);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The runtime's message lists every path it tried: one line is enough.
            log.Warning($"gamepads are not available: {Hosting.Window.NativeLibraries.FileName("SDL3")} cannot be loaded ({ex.GetType().Name}).");
            return;
        }
        if (!_started)
        {
            log.Warning($"gamepads are not available: {SDL_GetError()}.");
            return;
        }
        int count;
        var ids = SDL_GetGamepads(&count);
        if (ids is not null)
        {
            for (int i = 0; i < count; i++)
            {
                Open(ids[i]);
            }
            SDL_free(ids);
        }
    }

    /// <summary>Takes in plugging and unplugging since the last frame and updates every pad's state.</summary>
    public void Update()
    {
        if (!_started)
        {
            return;
        }
        SDL_PumpEvents();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    Open(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    Close(e.gdevice.which);
                    break;
            }
        }
    }

    /// <summary>The state of the pad in use after the last <see cref="Update"/>.</summary>
    public GamepadReading Read()
    {
        if (_pads.Count == 0)
        {
            return default;
        }
        var pad = _pads[0];
        var handle = pad.Handle;
        var stick = new Vector2(Axis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX), Axis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY));
        var buttons = GamepadButtons.None;
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, GamepadButtons.South);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, GamepadButtons.North);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, GamepadButtons.Back);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, GamepadButtons.Start);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, GamepadButtons.DpadUp);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, GamepadButtons.DpadDown);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, GamepadButtons.DpadLeft);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, GamepadButtons.DpadRight);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, GamepadButtons.East);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, GamepadButtons.West);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, GamepadButtons.LeftShoulder);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, GamepadButtons.RightShoulder);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK, GamepadButtons.LeftStick);
        buttons |= Button(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK, GamepadButtons.RightStick);
        Vector3? accelerometer = null;
        if (pad.HasAccelerometer)
        {
            Vector3 v;
            // A pad that has not reported yet reads all zeros, which is no pose at all.
            if (SDL_GetGamepadSensorData(handle, SDL_SensorType.SDL_SENSOR_ACCEL, (float*)&v, 3) && v != Vector3.Zero)
            {
                accelerometer = v / SDL_STANDARD_GRAVITY;
            }
        }
        return new GamepadReading(true, stick, buttons, accelerometer);
    }

    public void Dispose()
    {
        if (!_started)
        {
            return;
        }
        foreach (var pad in _pads)
        {
            SDL_CloseGamepad(pad.Handle);
        }
        _pads.Clear();
        SDL_QuitSubSystem(Subsystems);
    }

    private void Open(SDL_JoystickID id)
    {
        foreach (var pad in _pads)
        {
            if (pad.Id == id)
            {
                return;
            }
        }
        var handle = SDL_OpenGamepad(id);
        if (handle is null)
        {
            _log.Warning($"a gamepad was plugged in but cannot be opened: {SDL_GetError()}.");
            return;
        }
        string name = SDL_GetGamepadName(handle) ?? "unnamed gamepad";
        bool motion = SDL_GamepadHasSensor(handle, SDL_SensorType.SDL_SENSOR_ACCEL)
            && SDL_SetGamepadSensorEnabled(handle, SDL_SensorType.SDL_SENSOR_ACCEL, true);
        _pads.Add(new Pad(id, handle, name, motion));
        string use = _pads.Count == 1 ? "" : $" (in reserve: {_pads[0].Name} is in use)";
        _log.Info(motion
            ? $"gamepad connected: {name}, with a motion sensor{use}."
            : $"gamepad connected: {name}, no motion sensor, so its stick tilts the board{use}.");
    }

    private void Close(SDL_JoystickID id)
    {
        for (int i = 0; i < _pads.Count; i++)
        {
            var pad = _pads[i];
            if (pad.Id != id)
            {
                continue;
            }
            SDL_CloseGamepad(pad.Handle);
            _pads.RemoveAt(i);
            string next = i == 0 && _pads.Count > 0 ? $"; {_pads[0].Name} is in use now" : "";
            _log.Info($"gamepad disconnected: {pad.Name}{next}.");
            return;
        }
    }

    private static float Axis(SDL_Gamepad* handle, SDL_GamepadAxis axis) =>
        Math.Max(SDL_GetGamepadAxis(handle, axis) / 32767f, -1f);

    private static GamepadButtons Button(SDL_Gamepad* handle, SDL_GamepadButton button, GamepadButtons flag) =>
        SDL_GetGamepadButton(handle, button) ? flag : GamepadButtons.None;

    private sealed class Pad(SDL_JoystickID id, SDL_Gamepad* handle, string name, bool hasAccelerometer)
    {
        public SDL_JoystickID Id { get; } = id;

        public SDL_Gamepad* Handle { get; } = handle;

        public string Name { get; } = name;

        public bool HasAccelerometer { get; } = hasAccelerometer;
    }
}
