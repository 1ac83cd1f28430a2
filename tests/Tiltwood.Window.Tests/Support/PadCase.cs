using System.Globalization;
using System.Numerics;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Options;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// One way of playing the first real board with a pad, the same headless and in the window: what
/// the pad does, whether motion tilt is on in the options and how strong, and the tilt the board
/// must get before the pad is pulled out; the ball rolls that way (or stays where it is).
/// </summary>
public sealed record PadCase(string Name, PadPlay Play, bool MotionOn, float Sensitivity, Vector2 Tilt)
{
    public const string Board = "Scene01";

    /// <summary>Frames run in all; the pad is pulled out a while before the end.</summary>
    public const long Frames = 180;

    private const long UnplugAt = 120;

    // Held with the right side 30 degrees down: the sensor feels the push up the slope.
    private static readonly Vector3 TiltedRight = new(-0.5f, 0.866f, 0f);

    // Held with the far edge 35 degrees down, as a player slumped on a sofa might.
    private static readonly Vector3 Slumped = new(0f, 0.819f, 0.574f);

    public static readonly PadCase[] All =
    [
        new("held tilted right", new PadPlay(true, TiltedRight, Vector2.Zero, [], 1, UnplugAt), true, 1f, new Vector2(0.5f, 0f)),
        new("plugged in mid-board, held tilted right", new PadPlay(true, TiltedRight, Vector2.Zero, [], 40, UnplugAt), true, 1f, new Vector2(0.5f, 0f)),
        new("held tilted right, half as strong again", new PadPlay(true, TiltedRight, Vector2.Zero, [], 1, UnplugAt), true, 1.5f, new Vector2(0.75f, 0f)),
        // The stick's 0.6 is 0.45 past the dead zone of 0.15, out of 0.85.
        new("no motion sensor, stick right", new PadPlay(false, Vector3.Zero, new Vector2(0.6f, 0f), [], 1, UnplugAt), true, 1f, new Vector2(0.45f / 0.85f, 0f)),
        new("motion tilt off", new PadPlay(true, TiltedRight, Vector2.Zero, [], 1, UnplugAt), false, 1f, Vector2.Zero),
        new("calibrated where held", new PadPlay(true, Slumped, Vector2.Zero, [new PadPress(GamepadButtons.North, 3)], 1, UnplugAt), false, 1f, Vector2.Zero),
    ];

    public static TheoryData<string> Names() => [.. All.Select(static c => c.Name)];

    public static PadCase Named(string name) => All.Single(c => c.Name == name);

    /// <summary>The last frame with the pad plugged in.</summary>
    public long LastPlugged => Play.UnplugAt!.Value - 1;

    /// <summary>Writes the options the case starts with into a data folder.</summary>
    public void WriteOptions(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, OptionsStore.FileName), string.Create(CultureInfo.InvariantCulture, $$"""{ "format": 1, "motionTilt": {{(MotionOn ? "true" : "false")}}, "motionSensitivity": {{Sensitivity}} }"""));

    /// <summary>Checks the tilt the board had on the last frame with the pad in.</summary>
    public void CheckTilt(Vector2 tilt) =>
        Assert.True((tilt - Tilt).Length() < 1e-3f, $"{Name}: the board should be tilted {Tilt}, but was tilted {tilt}");

    /// <summary>Checks the ball's way from the first frame to the last one with the pad in.</summary>
    public void CheckRoll(Vector2 start, Vector2 end)
    {
        var moved = end - start;
        if (Tilt == Vector2.Zero)
        {
            Assert.True(moved.Length() < 0.05f, $"{Name}: the ball should stay, but went from {start} to {end}");
            return;
        }
        var way = Vector2.Normalize(Tilt);
        float along = Vector2.Dot(moved, way);
        float across = MathF.Abs(Vector2.Dot(moved, new Vector2(-way.Y, way.X)));
        Assert.True(along > 1f && across < 0.3f, $"{Name}: the ball should roll towards {way}, but went from {start} to {end}");
    }

    /// <summary>Checks the options as the run left them: a calibration is kept and turns motion tilt on.</summary>
    public void CheckOptions(PlayerOptions options)
    {
        if (!Play.Presses.Any(static p => p.Button == GamepadButtons.North))
        {
            Assert.Equal(MotionOn, options.MotionTilt);
            Assert.Null(options.MotionNeutral);
            return;
        }
        Assert.True(options.MotionTilt, $"{Name}: calibrating turns motion tilt on");
        Assert.True(options.MotionNeutral is { } n && (n - Play.Pose).Length() < 0.01f, $"{Name}: the level kept is {options.MotionNeutral}, the pose {Play.Pose}");
    }
}
