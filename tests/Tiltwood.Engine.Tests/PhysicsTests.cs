/*
 * Checks the physics through whole scenes: triggers, fast balls, moving and placed bodies, and
 * written velocities. A test describes its objects as JSON, builds them, runs a number of frames
 * and then looks at positions or at the journal of the Recorder components. HeadlessHost runs 60
 * frames for a second of game time, which is what the distances in the tests are worked out from.
 * The last test instead runs a single frame of a length it chooses.
 */
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    private readonly TestContent _content = new();


    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The ball starts on the line y = 0 with radius 0.3, and its Pusher component gives it the
    /// speed. It is marked as a bullet, which the thin wall test relies on.
    /// </summary>
    private static string Ball(float x, float vx, float vy = 0f) => $$"""
        { "name": "Ball", "position": [{{x}}, 0], "body": { "type": "dynamic", "bullet": true, "fixedRotation": true },
          "colliders": [ { "shape": "circle", "radius": 0.3 } ],
          "components": [ { "type": "Pusher", "fields": { "vx": {{vx}}, "vy": {{vy}} } } ] }
        """;

    private static Rigidbody2D BallBody(GameRuntime runtime) => runtime.Objects.Single(o => o.Name == "Ball").GetComponent<Rigidbody2D>()!;

    [Fact]
    public void A_trigger_reports_once_per_entry()
    {
        // The gate stands at the origin and is 0.4 wide, so the ball overlaps it from about x =
        // -0.5 to 0.5. At 0.1 per frame that is some ten frames, yet only the entry may be
        // reported.
        _content.Scene("A", Ball(-2f, 6f), """
            { "name": "Gate", "colliders": [ { "shape": "box", "size": [0.4, 4], "trigger": true } ],
              "components": [ { "type": "Recorder" } ] }
            """);
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var host = new HeadlessHost(runtime);
        host.Run(60);
        Assert.True(BallBody(runtime).Position.X > 1f);
        Assert.Single(_content.Entries(runtime), "Gate.Trigger:Ball");

        // In its first second the ball went from -2 to about 4; the same time backwards takes it
        // through the gate once more.
        runtime.Objects.Single(o => o.Name == "Ball").GetComponent<Pusher>()!.vx = -6f;
        host.Run(60);
        Assert.Equal(2, _content.Entries(runtime).Count(e => e == "Gate.Trigger:Ball"));
    }

    [Fact]
    public void Two_entries_in_one_step_both_reach_both_sides()
    {
        // The gates lie either side of the ball's path, so it enters both in the same step.
        _content.Scene("A", """
            { "name": "Ball", "position": [-2, 0], "body": { "type": "dynamic" }, "colliders": [ { "shape": "circle", "radius": 0.3 } ],
              "components": [ { "type": "Pusher", "fields": { "vx": 6 } }, { "type": "Recorder" } ] }
            """,
            """{ "name": "Upper", "position": [0, 0.2], "colliders": [ { "shape": "circle", "radius": 0.1, "trigger": true } ], "components": [ { "type": "Recorder" } ] }""",
            """{ "name": "Lower", "position": [0, -0.2], "colliders": [ { "shape": "circle", "radius": 0.1, "trigger": true } ], "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        new HeadlessHost(runtime).Run(60);

        var entries = _content.Journal(runtime).Where(static j => j.Entry.Contains(".Trigger:", StringComparison.Ordinal)).ToList();
        // Sorted by name, because the order of reports within one step is not part of the check.
        Assert.Equal(["Ball.Trigger:Lower", "Ball.Trigger:Upper", "Lower.Trigger:Ball", "Upper.Trigger:Ball"], entries.Select(static j => j.Entry).Order(StringComparer.Ordinal));
        // Guards the setup: if the entries fell in different frames, the test would no longer show
        // two in one step.
        Assert.Single(entries.Select(static j => j.Frame).Distinct());
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(200f)]
    [InlineData(1000f)]
    public void A_fast_ball_never_tunnels_through_a_thin_wall(float speed)
    {
        // At 1000 units per second the ball would cover nearly 17 units in one frame, past a wall
        // only 0.1 thick.
        _content.Scene("A", Ball(-3f, speed), """
            { "name": "Wall", "position": [0, 0], "colliders": [ { "shape": "box", "size": [0.1, 6] } ] }
            """);
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var ball = BallBody(runtime);
        var host = new HeadlessHost(runtime);
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Looked at after every frame, so the message can name the first one on the wrong
            // side.
            Assert.True(ball.Position.X < 0f, $"the ball got through the wall at frame {i + 1}: x = {ball.Position.X}");
        }
    }

    [Fact]
    public void An_object_moved_by_its_placement_pushes_the_ball_and_the_ball_follows_its_body()
    {
        // The ball's own speed is 0, so only the bar can move it. The bar's face starts at -1.8
        // and reaches the ball's edge at -0.3 after 0.75 seconds.
        _content.Scene("A", Ball(0f, 0f), """
            { "name": "Bar", "position": [-2, 0], "body": { "type": "kinematic" },
              "colliders": [ { "shape": "box", "size": [0.4, 2] } ],
              "components": [ { "type": "Slider", "fields": { "speed": 2 } } ] }
            """);
        _content.Build("A");
        var runtime = _content.Runtime("A");
        new HeadlessHost(runtime).Run(120);
        var ball = runtime.Objects.Single(o => o.Name == "Ball");
        // Two seconds at 2 units per second: the bar's front passes x = 1.8, so the ball is ahead of it.
        Assert.True(ball.Transform.Position.X > 2f, $"ball at {ball.Transform.Position.X}");
        // The placement that game code reads must agree with the body that the physics moved.
        Assert.Equal(ball.GetComponent<Rigidbody2D>()!.Position.X, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void A_still_body_placed_by_game_code_stops_the_ball_where_it_was_placed()
    {
        // The wall stands out of the ball's way until the ball has rolled a while; then game code
        // places it across the ball's path, on a frame when no other still body moves.
        _content.Scene("A", Ball(0f, 2f), """
            { "name": "Wall", "position": [2, 5], "colliders": [ { "shape": "box", "size": [0.2, 2] } ] }
            """);
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var host = new HeadlessHost(runtime);
        // After 20 frames the ball is at about x = 0.67, still well short of where the wall will
        // stand.
        host.Run(20);
        // The wall has no "body" in the scene and is moved by its placement alone; the physics has
        // to notice this for a still body too.
        runtime.Objects.Single(o => o.Name == "Wall").Transform.Position = new System.Numerics.Vector3(2f, 0f, 0f);
        // Touching the face at 1.9 with radius 0.3, the ball's centre rests near 1.6; the range
        // below allows for a small gap or overlap.
        host.Run(100);
        // Two more seconds at 2 units per second would carry the ball past x = 4; the wall's face is at 1.9.
        Assert.InRange(BallBody(runtime).Position.X, 1.5f, 1.65f);
    }

    [Fact]
    public void A_written_velocity_is_the_one_the_next_step_integrates()
    {
        _content.Scene("A", Ball(0f, 3f, -1f));
        _content.Build("A");
        var runtime = _content.Runtime("A");
        // One frame is enough: 3 * 0.02 = 0.06 and -1 * 0.02 = -0.02. If the velocity took effect
        // a step late, the ball would still be at 0.
        runtime.RunFrame(0.02f);
        var rb = BallBody(runtime);
        Assert.Equal(3f, rb.Velocity.X, 3);
        Assert.Equal(0.06f, rb.Position.X, 3);
        Assert.Equal(-0.02f, rb.Position.Y, 3);
    }
}
