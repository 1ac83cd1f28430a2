/*
 * Checks for levels 1 to 32 that a level's two holes raise its controller's flags for any
 * collider, not just the ball. A lobby with that controller runs first and fixes the flags'
 * starting state; then a scene with only holes and marbles is loaded, so a change in the flags can
 * only come from the hole scripts.
 */
using Tiltwood.Game.Tests.Support;
using static Tiltwood.Game.Tests.Support.Levels;

namespace Tiltwood.Game.Tests;

public sealed class HoleTests
{
    public static TheoryData<int> AllLevels => new(Enumerable.Range(1, 32));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Any_collider_entering_a_levels_holes_raises_that_levels_flags(int level)
    {
        // Level 1's script names carry no number: level 1 gives "BallControlScript", level 2
        // "BallControlScript2".
        string suffix = level == 1 ? "" : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string controller = "BallControlScript" + suffix;
        using var game = new TestGame();
        game.Scene(TestGame.Lobby, ScenePieces.Level(ScenePieces.Ball(controller)));
        // Two loose marbles, no ball and no controller, each resting in one hole: both enter in the same step.
        game.Scene("Scene02",
            ScenePieces.Hole("Hole", "DeathHoleScript" + suffix, -3, 0),
            ScenePieces.Hole("Exit", "ExitHoleScript" + suffix, 3, 0),
            ScenePieces.Marble("MarbleA", -3, 0),
            ScenePieces.Marble("MarbleB", 3, 0));
        game.Start(TestGame.Lobby);
        game.Step();
        Assert.Equal(new(false, true, false), State(game, controller));

        game.Load("Scene02");
        game.Step(3);

        Assert.Equal(new(true, true, true), State(game, controller));
        var entries = game.Trace("trigger.enter");
        Assert.Equal(2, entries.Count);
        Assert.Equal(entries[0].Frame, entries[1].Frame);
    }
}
