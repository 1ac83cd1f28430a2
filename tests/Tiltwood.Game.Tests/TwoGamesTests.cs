using Tiltwood.Game.Tests.Support;
using static Tiltwood.Game.Tests.Support.Levels;

namespace Tiltwood.Game.Tests;

/// <summary>Two games of the same level in one process, taking turns frame by frame on one thread.</summary>
public sealed class TwoGamesTests
{
    private const string Controller = "BallControlScript3";

    [Fact]
    public void A_hole_in_one_game_raises_only_that_games_flags_and_each_keeps_its_own_ad_service()
    {
        using var falling = new TestGame();
        using var waiting = new TestGame();
        foreach (var game in new[] { falling, waiting })
        {
            game.Scene("Scene03", ScenePieces.Level(ScenePieces.Ball(Controller, speed: 1), ScenePieces.Hole("Hole", "DeathHoleScript3", 1.2f), ScenePieces.AdsManager));
            game.Start("Scene03");
            game.Step();
        }
        var waitingAds = waiting.AdsService();
        Assert.NotNull(waitingAds);
        Assert.NotSame(waitingAds, falling.AdsService());

        // The second game's ball rests while the first rolls into the hole and restarts its level twice.
        falling.Tilt(0.5f, 0);
        bool died = false;
        for (int frame = 0; frame < 600; frame++)
        {
            falling.Step();
            waiting.Step();
            died |= State(falling, Controller).isDead;
            Assert.Equal(new(false, true, false), State(waiting, Controller));
        }

        Assert.True(died);
        Assert.True(falling.Trace("scene.requested").Count >= 2, "the first game's level did not restart twice");
        Assert.Empty(waiting.Trace("scene.requested"));
        Assert.Empty(waiting.Trace("trigger.enter"));
        Assert.Same(waitingAds, waiting.AdsService());
        // The first game's restarts kept its own service object, woken once.
        Assert.Single(falling.Trace("ads.primary.initialize"), e => e.Json.TryGetProperty("appId", out _));
    }

    [Fact]
    public void Outside_its_runtime_the_games_class_wide_state_is_refused_with_a_clear_message()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Ads.AdsManager.Instance);
        Assert.Contains("outside its runtime", error.Message, StringComparison.Ordinal);
    }
}
