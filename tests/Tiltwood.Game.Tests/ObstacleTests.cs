/*
 * Plays small scenes with one moving obstacle and checks where the obstacle stands afterwards. A
 * table of cases feeds one theory, which writes each case into a scene file, starts the game on
 * it, runs the given number of frames and compares position and Z angle. Two further tests cover
 * what the table has no room for: a tilt about X and Y, and contact with a ball. Each test makes
 * its own game and writes its scene before starting, since starting loads that file.
 */
using System.Globalization;
using System.Numerics;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class ObstacleTests
{
    /// <summary>
    /// Invariant formatting keeps the decimal point in the scene JSON; a culture with a decimal
    /// comma would turn 6.01 into two array items.
    /// </summary>
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// StartAngle and ExpectedAngle are degrees about Z. Components holds the inside of a JSON
    /// array, so several components are joined with a comma, as the last case does.
    /// </summary>
    public sealed record Case(string Name, string Components, Vector3 Start, float StartAngle, float FrameTime, int Frames, Vector3 Expected, float ExpectedAngle)
    {
        /// <summary>
        /// The test runner then reports a case by its sentence instead of by the record's values.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string LeftRight = """{ "type": "MoveLeftRight" }""";
    private const string UpDown = """{ "type": "MoveUpDown" }""";

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay as JSON.
    /// </summary>
    private static string Spin(float rate) => $$"""{ "type": "Rotate", "fields": { "degreesPerSec": {{N(rate)}} } }""";

    // Expected values are worked out in the same float steps the obstacles take: speed times frame time first.
    public static TheoryData<Case> Cases()
    {
        const float f = 1f / 60f;
        // At 60 frames a second left-right moves 0.025 a frame and up-down 0.05.
        float lr = 1.5f * f;
        float ud = 3f * f;
        // Both movers choose their direction before they move. Left-right turns only beyond 6, so
        // from 6.01 it goes to 5.985 while from 6 it goes on to 6.025; up-down turns already at 3.
        // With one-second frames left-right goes 5.5, 7, 5.5. Up-down moves along its own up axis,
        // so at 180 degrees, from -3.5, "up" takes it to -6.5. Angles are expected between 0 and
        // 360: 10 - 45 reads as 325.
        return new TheoryData<Case>
        {
            new Case("left-right exactly at +6 keeps moving right", LeftRight, new(6f, 1f, 0f), 0, f, 1, new(6f + lr, 1f, 0f), 0),
            new Case("left-right just past +6 turns and moves left in that frame", LeftRight, new(6.01f, 1f, 0f), 0, f, 1, new(6.01f - lr, 1f, 0f), 0),
            new Case("left-right exactly at -6 keeps its start direction", LeftRight, new(-6f, 0f, 0f), 0, f, 1, new(-6f + lr, 0f, 0f), 0),
            new Case("left-right placed at 10 walks back into the band", LeftRight, new(10f, 0f, 0f), 0, f, 2, new(10f - lr - lr, 0f, 0f), 0),
            new Case("left-right placed at -10 moves right", LeftRight, new(-10f, 0f, 0f), 0, f, 1, new(-10f + lr, 0f, 0f), 0),
            new Case("left-right sets z to 0 and keeps y", LeftRight, new(0f, 2.5f, 3f), 0, f, 1, new(lr, 2.5f, 0f), 0),
            new Case("left-right with a frame time of 0 only sets z", LeftRight, new(1f, 2f, 3f), 0, 0f, 1, new(1f, 2f, 0f), 0),
            new Case("left-right with a frame time of 0 still turns", LeftRight, new(7f, 0f, 0f), 0, 0f, 1, new(7f, 0f, 0f), 0),
            new Case("a long frame carries left-right further past the bound", LeftRight, new(5.5f, 0f, 0f), 0, 1f, 2, new(5.5f + 1.5f - 1.5f, 0f, 0f), 0),
            new Case("up-down exactly at 3 turns down", UpDown, new(0f, 3f, 0f), 0, f, 1, new(0f, 3f - ud, 0f), 0),
            new Case("up-down exactly at -3 turns up", UpDown, new(0f, -3f, 0f), 0, f, 1, new(0f, -3f + ud, 0f), 0),
            new Case("up-down placed above the band moves down", UpDown, new(0f, 5f, 2f), 0, f, 1, new(0f, 5f - ud, 2f), 0),
            new Case("up-down placed below the band moves up", UpDown, new(1f, -5f, 0f), 0, f, 1, new(1f, -5f + ud, 0f), 0),
            new Case("up-down with a frame time of 0 stays", UpDown, new(1f, 0f, 2f), 0, 0f, 3, new(1f, 0f, 2f), 0),
            new Case("a long frame carries up-down past the bound before it turns", UpDown, new(0f, 2f, 0f), 0, 1f, 1, new(0f, 5f, 0f), 0),
            new Case("up-down turned by 180 degrees moves down while its direction is up", UpDown, new(0f, 0f, 0f), 180, f, 1, new(0f, -ud, 0f), 180),
            new Case("up-down turned by 180 degrees goes on down below -3", UpDown, new(0f, -3.5f, 0f), 180, 1f, 1, new(0f, -6.5f, 0f), 180),
            new Case("up-down turned by 90 degrees moves along its own up axis", UpDown, new(0f, 0f, 0f), 90, 1f, 1, new(-3f, 0f, 0f), 90),
            new Case("rotate turns by its rate times the frame time", Spin(90), Vector3.Zero, 10, 0.5f, 1, Vector3.Zero, 55),
            new Case("rotate at a negative rate turns the other way", Spin(-90), Vector3.Zero, 10, 0.5f, 1, Vector3.Zero, 325),
            new Case("rotate at 0 holds the angle", Spin(0), Vector3.Zero, 30, f, 5, Vector3.Zero, 30),
            new Case("rotate and up-down move along the turning up axis", Spin(90) + "," + UpDown, Vector3.Zero, 0, 1f, 1, new(-3f, 0f, 0f), 90),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Obstacles_move_per_frame_by_their_speed_times_the_frame_time(Case c)
    {
        using var game = new TestGame();
        game.Scene("Scene02", $$"""
            { "name": "Bar", "position": [{{N(c.Start.X)}}, {{N(c.Start.Y)}}, {{N(c.Start.Z)}}], "rotation": {{N(c.StartAngle)}},
              "components": [ {{c.Components}} ] }
            """);
        game.Start("Scene02");
        // A host of its own is needed because the one the game makes is fixed at 1/60 second a
        // frame.
        new HeadlessHost(game.Runtime, frameTime: c.FrameTime).Run(c.Frames);

        var t = game.Object("Bar").Transform;
        Assert.Equal(c.Expected.X, t.Position.X, 4);
        Assert.Equal(c.Expected.Y, t.Position.Y, 4);
        Assert.Equal(c.Expected.Z, t.Position.Z, 4);
        Assert.Equal(c.ExpectedAngle, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Rotate_drops_a_tilt_about_x_and_y_even_at_rate_0()
    {
        using var game = new TestGame();
        game.Scene("Scene02", $$"""{ "name": "Bar", "components": [ {{Spin(0)}} ] }""");
        game.Start("Scene02");
        var t = game.Object("Bar").Transform;
        // The tilt is set after the start because the scene files here give rotation as a single
        // number. With rate 0 and frame time 0 no turning is due, so losing X and Y can only come
        // from the component writing the rotation anew from Z.
        t.LocalRotation = Rotation.FromEuler(new Vector3(20f, 35f, 50f));

        new HeadlessHost(game.Runtime, frameTime: 0f).Step();

        var angles = t.LocalEulerAngles;
        Assert.Equal(0f, angles.X, 2);
        Assert.Equal(0f, angles.Y, 2);
        Assert.Equal(50f, angles.Z, 1);
    }

    [Fact]
    public void A_patrolling_obstacle_pushes_a_resting_ball_and_never_lets_it_inside()
    {
        using var game = new TestGame();
        // A bar 1 wide patrolling right towards a ball at rest in its way; no tilt, so only the bar moves the ball.
        game.Scene("Scene02",
            """
            { "name": "Bar", "position": [-2, 0], "body": { "type": "kinematic" },
              "colliders": [ { "shape": "box", "size": [1, 1] } ], "components": [ { "type": "MoveLeftRight" } ] }
            """,
            """
            { "name": "Ball", "position": [0, 0], "body": { "type": "dynamic", "linearDamping": 1, "bullet": true },
              "colliders": [ { "shape": "circle", "radius": 0.3 } ] }
            """);
        game.Start("Scene02");

        // 240 frames are 4 seconds, in which the bar travels 6 units at 1.5 a second, from -2 to
        // 4. That is short of its turning point at 6, so it pushes one way throughout. The gap of
        // 1.2 between its face and the ball closes after about 0.8 seconds.
        for (int i = 0; i < 240; i++)
        {
            game.Step();
            // Both as the last physics step left them; the bar's placement written this frame is taken up by the next step.
            var bar = game.Body("Bar").Position;
            var ball = game.Body("Ball").Position;
            // The ball's centre never comes closer to the bar's face than its radius, less the solver's slop.
            Assert.True(ball.X - bar.X >= 0.5f + 0.3f - 0.02f, $"frame {i}: ball at {ball.X}, bar at {bar.X}");
        }
        // The check in the loop would also hold if the bar stood still; this one shows that it
        // moved the ball.
        Assert.True(game.Body("Ball").Position.X > 1.5f, "the bar pushed the ball along");
    }
}
