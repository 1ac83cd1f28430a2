using System.Numerics;
using Tiltwood.Engine.Input.Gamepads;

namespace Tiltwood.Engine.Tests;

/// <summary>A gamepad's accelerometer tilts the board as a phone lying in the hands would.</summary>
public sealed class MotionTiltTests
{
    // Readings in g along the pad's axes (x right, y out of its face, z towards the player): the
    // sensor feels the push that holds the pad up, so a side lowered reads away from that side.
    [Theory]
    [InlineData("lying flat", 0f, 1f, 0f, 0f, 0f)]
    [InlineData("right side 30 degrees down", -0.5f, 0.866f, 0f, 0.5f, 0f)]
    [InlineData("left side 30 degrees down", 0.5f, 0.866f, 0f, -0.5f, 0f)]
    [InlineData("far edge 30 degrees down", 0f, 0.866f, 0.5f, 0f, 0.5f)]
    [InlineData("near edge 30 degrees down", 0f, 0.866f, -0.5f, 0f, -0.5f)]
    [InlineData("right side and far edge down", -0.5f, 0.707f, 0.5f, 0.5f, 0.5f)]
    public void The_lowered_side_of_the_pad_is_the_way_the_ball_rolls(string pose, float x, float y, float z, float tiltX, float tiltY)
    {
        var tilt = new MotionTilt().Update(new Vector3(x, y, z), 1f / 60f, neutral: null, sensitivity: 1f);
        Assert.True(Vector2.Distance(new Vector2(tiltX, tiltY), tilt) < 1e-3f, $"{pose}: tilt {tilt}");
    }

    [Fact]
    public void A_calibrated_pose_is_level_and_lowering_the_right_side_from_it_rolls_the_ball_right()
    {
        // Held with the far edge 35 degrees down, as a player slumped on a sofa might.
        var slumped = new Vector3(0f, 0.819f, 0.574f);
        var motion = new MotionTilt();
        Assert.True(motion.Update(slumped, 1f / 60f, slumped, 1f).Length() < 1e-3f);

        // From that pose, the right side 20 degrees down: a turn about the level line running from far to near under the pad.
        var lowered = Vector3.Transform(slumped, Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitX, slumped)), 20f * MathF.PI / 180f));
        var tilt = new MotionTilt().Update(lowered, 1f / 60f, slumped, 1f);
        Assert.True(tilt.X > 0.3f && MathF.Abs(tilt.Y) < 0.05f, $"tilt {tilt}");
    }
}
