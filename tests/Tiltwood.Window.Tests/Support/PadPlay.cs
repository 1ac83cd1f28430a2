using System.Globalization;
using System.Numerics;
using SDL;
using Tiltwood.Engine.Input.Gamepads;

namespace Tiltwood.Window.Tests.Support;

/// <summary>A button pressed for one frame.</summary>
public readonly record struct PadPress(GamepadButtons Button, long Frame);

/// <summary>
/// What a player does with a virtual pad during a run, frame by frame: the pad is plugged in on
/// one frame, held in one pose (or its stick in one place), buttons pressed for a frame each, and
/// the pad pulled out on another. The headless tests play it in this process, the window runner in its own.
/// </summary>
/// <param name="Accelerometer">Whether the pad has a motion sensor.</param>
/// <param name="Pose">The accelerometer's reading while held, in g along the pad's axes.</param>
/// <param name="Stick">Where the left stick is held.</param>
/// <param name="Presses">The buttons pressed, each for the one frame given.</param>
/// <param name="PlugAt">The frame the pad is in by; 1 for before the game starts reading pads.</param>
/// <param name="UnplugAt">The frame the pad is gone by, if any.</param>
public sealed record PadPlay(bool Accelerometer, Vector3 Pose, Vector2 Stick, PadPress[] Presses, long PlugAt, long? UnplugAt)
{
    /// <summary>The pad, not plugged in yet; <see cref="Before"/> plugs it in on its frame.</summary>
    public VirtualPad Pad() => new(Accelerometer);

    /// <summary>Does what the player does just before <paramref name="frame"/> is read.</summary>
    public void Before(long frame, VirtualPad pad)
    {
        if (frame < PlugAt)
        {
            return;
        }
        if (frame == PlugAt)
        {
            pad.PlugIn();
            pad.Stick(Stick);
        }
        if (frame >= UnplugAt)
        {
            pad.Unplug();
            return;
        }
        if (Accelerometer)
        {
            // A real pad reports all the time; a reading the game missed is simply the next one.
            pad.Hold(Pose);
        }
        foreach (var press in Presses)
        {
            if (frame == press.Frame || frame == press.Frame + 1)
            {
                pad.Button(Sdl(press.Button), frame == press.Frame);
            }
        }
    }

    /// <summary>The runner's arguments for this play.</summary>
    public string[] Arguments() =>
    [
        "--pad", string.Join(';', Accelerometer, F(Pose.X), F(Pose.Y), F(Pose.Z), F(Stick.X), F(Stick.Y), PlugAt, UnplugAt ?? 0, string.Join(',', Presses.Select(static p => $"{p.Button}@{p.Frame}"))),
    ];

    /// <summary>Reads the runner's <c>--pad</c> argument.</summary>
    public static PadPlay Parse(string text)
    {
        string[] p = text.Split(';');
        float At(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        long plug = long.Parse(p[6], CultureInfo.InvariantCulture);
        long unplug = long.Parse(p[7], CultureInfo.InvariantCulture);
        var presses = p[8].Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(static s => s.Split('@'))
            .Select(static s => new PadPress(Enum.Parse<GamepadButtons>(s[0]), long.Parse(s[1], CultureInfo.InvariantCulture)))
            .ToArray();
        return new PadPlay(bool.Parse(p[0]), new Vector3(At(1), At(2), At(3)), new Vector2(At(4), At(5)), presses, plug, unplug > 0 ? unplug : null);
    }

    private static SDL_GamepadButton Sdl(GamepadButtons button) => button switch
    {
        GamepadButtons.South => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        GamepadButtons.North => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH,
        GamepadButtons.Back => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK,
        GamepadButtons.Start => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
        GamepadButtons.DpadUp => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        GamepadButtons.DpadDown => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        GamepadButtons.DpadLeft => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        GamepadButtons.DpadRight => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        GamepadButtons.East => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
        GamepadButtons.West => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST,
        GamepadButtons.LeftShoulder => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER,
        GamepadButtons.RightShoulder => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER,
        GamepadButtons.LeftStick => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK,
        GamepadButtons.RightStick => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "not a single button"),
    };

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
