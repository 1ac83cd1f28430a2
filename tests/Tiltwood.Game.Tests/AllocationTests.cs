/*
 * Guards the frame loop against garbage: it steps a busy level, with a rolling ball and three
 * moving obstacles, and requires that no managed memory is allocated. A long warm-up comes before
 * the measured frames.
 */
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class AllocationTests
{
    [Fact]
    public void A_rolling_ball_among_holes_and_moving_obstacles_allocates_nothing_per_frame()
    {
        using var game = new TestGame();
        game.Scene("Scene02", ScenePieces.Level(
            ScenePieces.Ball("BallControlScript2", speed: 0.3f, damping: 2),
            ScenePieces.Hole("Hole", "DeathHoleScript2", -8, 4),
            ScenePieces.Hole("Exit", "ExitHoleScript2", 8, 4),
            ScenePieces.Wall("Wall", 0, -2, 10, 0.3f),
            """{ "name": "Patrol", "position": [0, 2], "body": { "type": "kinematic" }, "colliders": [ { "shape": "box", "size": [1, 0.3] } ], "components": [ { "type": "MoveLeftRight" } ] }""",
            """{ "name": "Lift", "position": [-5, 0], "body": { "type": "kinematic" }, "colliders": [ { "shape": "box", "size": [0.3, 1] } ], "components": [ { "type": "MoveUpDown" } ] }""",
            """{ "name": "Spinner", "position": [5, 0], "body": { "type": "kinematic" }, "colliders": [ { "shape": "box", "size": [2, 0.2] } ], "components": [ { "type": "Rotate", "fields": { "degreesPerSec": 90 } } ] }""",
            ScenePieces.AdsManager));
        // Tracing is switched off because writing trace lines would itself allocate and spoil the
        // count.
        game.Start("Scene02", trace: false);
        // Away from the holes, so the level stays in play.
        game.Tilt(-0.3f, -0.1f);
        // One full patrol first: the physics engine grows its own pools while the bar first sweeps the board.
        game.Step(1200);

        // The counter covers the calling thread only, which is also the thread that steps the
        // game.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The demand is exactly zero, so a single boxed value or closure in 600 frames fails the
        // test.
        Assert.Equal(0, allocated);
        Assert.Equal(new(false, true, false), Levels.State(game, "BallControlScript2"));
    }
}
