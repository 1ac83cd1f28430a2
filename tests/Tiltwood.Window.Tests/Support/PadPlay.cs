using System.Globalization;
using System.Numerics;
using SDL;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// What a player does with a virtual pad during a run, frame by frame: the pad is plugged in from
/// the start, held in one pose (or its stick in one place), North pressed on one frame, and pulled
/// out on another. The headless tests play it in this process, the window runner in its own.
/// </summary>
/// <param name="Accelerometer">Whether the pad has a motion sensor.</param>
/// <param name="Pose">The accelerometer's reading while held, in g along the pad's axes.</param>
/// <param name="Stick">Where the left stick is held.</param>
/// <param name="NorthAt">The frame North is pressed on, if any.</param>
/// <param name="UnplugAt">The frame the pad is gone by, if any.</param>
public sealed record PadPlay(bool Accelerometer, Vector3 Pose, Vector2 Stick, long? NorthAt, long? UnplugAt)
{
    /// <summary>Plugs the pad in as the run starts.</summary>
    public VirtualPad PlugIn()
    {
        var pad = new VirtualPad(Accelerometer);
        pad.Stick(Stick);
        return pad;
    }

    /// <summary>Does what the player does just before <paramref name="frame"/> is read.</summary>
    public void Before(long frame, VirtualPad pad)
    {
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
        if (NorthAt is { } north && (frame == north || frame == north + 1))
        {
            pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, frame == north);
        }
    }

    /// <summary>The runner's arguments for this play.</summary>
    public string[] Arguments() =>
    [
        "--pad", string.Join(';', Accelerometer, F(Pose.X), F(Pose.Y), F(Pose.Z), F(Stick.X), F(Stick.Y), NorthAt ?? 0, UnplugAt ?? 0),
    ];

    /// <summary>Reads the runner's <c>--pad</c> argument.</summary>
    public static PadPlay Parse(string text)
    {
        string[] p = text.Split(';');
        float At(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        long? Frame(int i) => long.Parse(p[i], CultureInfo.InvariantCulture) is > 0 and var f ? f : null;
        return new PadPlay(bool.Parse(p[0]), new Vector3(At(1), At(2), At(3)), new Vector2(At(4), At(5)), Frame(6), Frame(7));
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
