/*
 * Plays one scene at normal speed and again at a reduced game speed, with enough extra frames to
 * cover the same game time. Clock, fixed step count and the ball's position must then agree
 * between the two runtimes.
 */
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

/// <summary>The game speed slows game time against real time; the game played in game time stays the same.</summary>
public sealed class GameSpeedTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The frame counts are 60 divided by the speed: 60 / 0.5 = 120 and 60 / 0.75 = 80.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120)]
    [InlineData(0.75f, 80)]
    public void A_slowed_game_plays_the_same_steps_in_more_frames(float speed, int frames)
    {
        _content.Scene("A", """
            { "name": "Ball", "position": [-2, 0], "body": { "type": "dynamic", "fixedRotation": true }, "colliders": [ { "shape": "circle", "radius": 0.3 } ],
              "components": [ { "type": "Pusher", "fields": { "vx": 3, "vy": 1 } } ] }
            """);
        _content.Build("A");
        var normal = _content.Runtime("A");
        new HeadlessHost(normal).Run(60);
        var slowed = _content.Runtime("A");
        // Set before the first frame, so the whole run is slowed.
        slowed.PlayerOptions.Set(PlayerOptions.Defaults with { GameSpeed = speed });
        new HeadlessHost(slowed).Run(frames);

        Assert.Equal(normal.Time.Now, slowed.Time.Now, 4);
        Assert.Equal(normal.Time.FixedSteps, slowed.Time.FixedSteps);
        // Compared without a tolerance: the same fixed steps must give the same position.
        Assert.Equal(Ball(normal).Position, Ball(slowed).Position);
        // The ball starts at x = -2, so two balls that both stood still would fail here.
        Assert.True(Ball(normal).Position.X > -1f, "the ball did not move");
    }

    private static Rigidbody2D Ball(GameRuntime runtime) => runtime.Objects.Single(static o => o.Name == "Ball").GetComponent<Rigidbody2D>()!;
}
