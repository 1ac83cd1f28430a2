/*
 * Plays small levels in a TestGame and checks what the ball controllers do on death, on a win and
 * at the start of a scene. A test usually describes its scenes first, starts one, tilts the board
 * until a hole raises a controller's flag, and then reads the recorded trace for the order, frame
 * and time of events. The flags read through State belong to a controller class rather than to one
 * ball, so they outlive a scene change, and several tests depend on that. Death shows in the trace
 * as a scheduled invoke, a win as a started routine.
 */
using Tiltwood.Game.Tests.Support;
using static Tiltwood.Game.Tests.Support.Levels;

namespace Tiltwood.Game.Tests;

public sealed class BallControllerTests
{
    /// <summary>
    /// Slack for rounding when times from the trace are subtracted, so that a delay which is exact
    /// on paper isn't rejected.
    /// </summary>
    private const double Eps = 1e-6;

    /// <summary>
    /// The rows cover a one second delay without ads, a two second delay with an interstitial after
    /// the restart, the same with a rewarded video check on every dead frame, and a two second
    /// delay without ads.
    /// </summary>
    [Theory]
    [InlineData("BallControlScript", "Scene01", 1.0, false, false)]
    [InlineData("BallControlScript3", "Scene03", 2.0, true, false)]
    [InlineData("BallControlScript12", "Scene12", 2.0, true, true)]
    [InlineData("BallControlScript19", "Scene19", 2.0, false, false)]
    public void A_dead_ball_is_stopped_every_frame_and_its_level_restarts_after_the_delay(string controller, string scene, double delay, bool interstitialAfterRestart, bool videoEveryDeathFrame)
    {
        using var game = new TestGame();
        // The hole takes the controller's own suffix because a hole raises only the flag of its
        // own level's controller.
        game.Scene(scene, ScenePieces.Level(ScenePieces.Ball(controller, speed: 1), ScenePieces.Hole("Hole", "DeathHoleScript" + Suffix(controller), 1.2f), ScenePieces.AdsManager));
        // No placeholder holds the board here, so every frame of the death is one the board runs
        // (the hold's own tests show a placeholder changes no call and no game time).
        game.Start(scene, overlays: false);
        game.Tilt(0.5f, 0);
        Assert.True(game.RunUntil(() => State(game, controller).isDead, 300));
        // The board is laid flat because the fixed steps would otherwise add velocity again
        // between the frames that stop the ball, and the zero check below would fail.
        game.Tilt(0, 0);

        var ball = game.Object("Ball");
        int deathFrames = 0;
        // The ball is an object of the old scene, so its destruction marks the moment the restart
        // has replaced that scene. After that its body can no longer be checked, hence the second
        // test inside the loop.
        while (!ball.IsDestroyed)
        {
            game.Step();
            deathFrames++;
            if (!ball.IsDestroyed)
            {
                Assert.Equal(System.Numerics.Vector2.Zero, ball.GetComponent<Tiltwood.Engine.Physics.Rigidbody2D>()!.Velocity);
            }
            Assert.True(deathFrames < 200, "the level never restarted");
        }

        var trace = game.Trace();
        var firstDeath = trace.First(e => e.Kind == "invoke.scheduled" && e.Has("method", "RestartScene"));
        var restart = trace.First(e => e.Kind == "scene.requested");
        Assert.Equal(scene, restart.Text("scene"));
        // A delayed call runs on a frame, not between two, so it may come up to one frame later
        // than the delay.
        Assert.InRange(restart.Time - firstDeath.Time, delay - Eps, delay + TestGame.Frame + Eps);
        var during = trace.Where(e => e.Frame >= firstDeath.Frame && e.Frame <= restart.Frame).ToList();
        // One more delayed restart, one more death sound, per dead frame; none cancelled.
        int frames = (int)(restart.Frame - firstDeath.Frame + 1);
        // Both end frames count: a death at frame 100 with the restart at frame 160 gives 61
        // scheduled calls. The ball is still dead on the frame that requests the restart.
        Assert.Equal(frames, during.Count(e => e.Kind == "invoke.scheduled" && e.Has("method", "RestartScene")));
        Assert.Equal(frames, during.Count(e => e.Kind == "audio.play" && e.Has("object", "DeathSound")));
        // The sound is asked for on every dead frame, but only the first request starts it.
        Assert.Equal(1, during.Count(e => e.Kind == "audio.play" && e.Has("object", "DeathSound") && e.Has("started", "true")));
        Assert.Contains(during, e => e.Kind == "anim.set" && e.Has("parameter", "BallDead") && e.Has("value", "true"));
        Assert.Equal(videoEveryDeathFrame ? frames : 0, during.Count(e => e.Kind == "ads.rewarded.isLoaded"));

        // The ad comes after the load request, in the same step.
        var afterRequest = trace.SkipWhile(e => e != restart).Skip(1).TakeWhile(e => e.Kind != "scene.loaded").ToList();
        // This slice holds only what was traced between the scene request and the scene's loading,
        // so an ad shown before the request would not satisfy a row that expects one.
        Assert.Equal(interstitialAfterRestart, afterRequest.Any(e => e.Kind == "ads.interstitial.show"));
        // Unlike the restart and the death sound, the interstitial is looked up once per death and
        // not once per dead frame.
        Assert.Equal(interstitialAfterRestart ? 1 : 0, trace.Count(e => e.Frame >= firstDeath.Frame && e.Kind == "ads.interstitial.isLoaded"));

        // The calls still pending in the old scene are dropped: no second restart.
        Assert.Contains(trace, e => e.Kind == "scheduler.dropped" && e.Frame == restart.Frame);
        // The last call was scheduled on the restart frame and would have been due one delay
        // later. Running one second beyond that, three seconds for a delay of two, leaves room for
        // a leftover call to show up as a second request.
        game.Step((int)((delay + 1) / TestGame.Frame));
        Assert.Single(game.Trace("scene.requested"));
        Assert.False(State(game, controller).isDead);
        Assert.Empty(game.Trace("fault"));
    }

    /// <summary>
    /// The rows combine each kind of ad, or none, with each win sound, or none. The last one leads
    /// to the menu after ten seconds instead of to a next level after six.
    /// </summary>
    [Theory]
    [InlineData("BallControlScript", "Scene01", "Scene02", 6.0, "rewarded", "WinFanfare")]
    [InlineData("BallControlScript5", "Scene05", "Scene06", 6.0, "rewarded", "WinSound")]
    [InlineData("BallControlScript8", "Scene08", "Scene09", 6.0, "interstitial", "WinSound")]
    [InlineData("BallControlScript23", "Scene23", "Scene24", 6.0, null, null)]
    [InlineData("BallControlScript233", "Scene23", "Scene24", 6.0, "rewarded", null)]
    [InlineData("BallControlScript32", "Scene32", "MainMenu", 10.0, null, "WinSound")]
    public void A_won_level_shows_the_message_stops_the_ball_and_loads_the_next_scene_after_the_wait(string controller, string scene, string next, double wait, string? ad, string? soundEveryFrame)
    {
        using var game = new TestGame();
        // No hole raises BallControlScript233's flags, so that row's win is raised by hand.
        bool byHole = controller != "BallControlScript233";
        // The row without a usable hole gets a small wall away from the ball in its place, so
        // nothing in the scene can end the level before the flag is raised by hand.
        game.Scene(scene, ScenePieces.Level(ScenePieces.Ball(controller, speed: 1), byHole ? ScenePieces.Hole("Exit", "ExitHoleScript" + Suffix(controller), 1.2f) : ScenePieces.Wall("Nothing", 8, 4, 0.1f, 0.1f), ScenePieces.AdsManager));
        game.EmptyScenes(next);
        game.Start(scene);
        game.Step();
        // The message has to be hidden before the win, otherwise finding it active during the wait
        // would prove nothing.
        Assert.False(game.Object("WinText").ActiveSelf);
        if (byHole)
        {
            game.Tilt(0.5f, 0);
            Assert.True(game.RunUntil(() => State(game, controller).youWin, 300));
        }
        else
        {
            Raise(game, controller, "setYouWinToTrue");
        }
        game.Tilt(0, 0);

        var ball = game.Object("Ball");
        var winText = game.Object("WinText");
        int frames = 0;
        while (!ball.IsDestroyed)
        {
            game.Step();
            frames++;
            if (!ball.IsDestroyed)
            {
                Assert.True(winText.ActiveSelf);
                Assert.Equal(System.Numerics.Vector2.Zero, ball.GetComponent<Tiltwood.Engine.Physics.Rigidbody2D>()!.Velocity);
            }
            Assert.True(frames < 800, "the next scene never loaded");
        }
        Assert.Equal(next, game.ActiveScene);

        var trace = game.Trace();
        // The win sequence starts a routine on every frame of the wait, so the first such event
        // dates the win, and the first routine to finish its wait is the one that loads the scene.
        var firstWin = trace.First(e => e.Kind == "routine.started");
        var load = trace.First(e => e.Kind == "scene.requested");
        Assert.Equal(next, load.Text("scene"));
        Assert.InRange(load.Time - firstWin.Time, wait - Eps, wait + TestGame.Frame + Eps);
        var during = trace.Where(e => e.Frame >= firstWin.Frame && e.Frame <= load.Frame).ToList();
        int winFrames = (int)(load.Frame - firstWin.Frame + 1);
        // As with death, both end frames are counted, so the frame that requests the next scene
        // starts one more routine.
        Assert.Equal(winFrames, during.Count(e => e.Kind == "routine.started"));
        // The trace holds the seconds as text with an invariant format, so a wait of 6.0 is
        // compared as "6".
        Assert.Equal(wait.ToString(System.Globalization.CultureInfo.InvariantCulture), during.First(e => e.Kind == "wait.started").Text("seconds"));
        // Both sounds are checked in every row. A row that names one thereby also requires the
        // other to stay silent, and a row with null requires silence from both.
        foreach (string sound in new[] { "WinSound", "WinFanfare" })
        {
            Assert.Equal(sound == soundEveryFrame ? winFrames : 0, during.Count(e => e.Kind == "audio.play" && e.Has("object", sound)));
            // Asked on every frame of the wait, it is heard once.
            Assert.Equal(sound == soundEveryFrame ? 1 : 0, during.Count(e => e.Kind == "audio.play" && e.Has("object", sound) && e.Has("started", "true")));
        }
        // A win must not schedule a restart, which would show up as an invoke.
        Assert.DoesNotContain(trace, e => e.Kind == "invoke.scheduled");

        // The ad is asked for after the load request, and only the row's kind of ad.
        var adsFromWin = trace.Where(e => e.Frame >= firstWin.Frame && e.Kind.StartsWith("ads.", StringComparison.Ordinal)).ToList();
        switch (ad)
        {
            case "rewarded":
                Assert.Equal("ads.rewarded.isLoaded", adsFromWin.First().Kind);
                // Both events can fall in the same frame, where frame numbers tell nothing, so the
                // order is taken from their positions in the trace.
                Assert.True(trace.IndexOf(adsFromWin.First()) > trace.IndexOf(load));
                Assert.DoesNotContain(adsFromWin, e => e.Kind.StartsWith("ads.interstitial", StringComparison.Ordinal));
                break;
            case "interstitial":
                Assert.Equal("ads.interstitial.isLoaded", adsFromWin.First().Kind);
                Assert.True(trace.IndexOf(adsFromWin.First()) > trace.IndexOf(load));
                Assert.DoesNotContain(adsFromWin, e => e.Kind.StartsWith("ads.rewarded", StringComparison.Ordinal));
                break;
            default:
                Assert.Empty(adsFromWin);
                break;
        }
    }

    [Fact]
    public void Death_and_win_in_the_same_frame_run_both_sequences_and_the_restart_comes_first()
    {
        using var game = new TestGame();
        // The ball starts inside both holes, so both report their entry in the same physics step.
        game.Scene("Scene05", ScenePieces.Level(ScenePieces.Ball("BallControlScript5"), ScenePieces.Hole("Hole", "DeathHoleScript5", 0.05f), ScenePieces.Hole("Exit", "ExitHoleScript5", -0.05f)));
        game.EmptyScenes("Scene06");
        game.Start("Scene05");
        // Eight seconds outlast both the two second restart and the six second win wait. If the
        // restart did not drop the pending win routine, Scene06 would be requested within that
        // time.
        game.Step((int)(8 / TestGame.Frame));

        var trace = game.Trace();
        // The restarted ball begins inside both holes again and the sequence repeats, so only the
        // first two entries are compared.
        var trigger = trace.Where(e => e.Kind == "trigger.enter").Take(2).ToList();
        Assert.Equal(trigger[0].Frame, trigger[1].Frame);
        var firstDeath = trace.First(e => e.Kind == "invoke.scheduled");
        var firstWin = trace.First(e => e.Kind == "routine.started");
        Assert.Equal(firstDeath.Frame, firstWin.Frame);
        // Both sequences begin in the same frame, so only the position in the trace shows which
        // ran first.
        Assert.True(trace.IndexOf(firstDeath) < trace.IndexOf(firstWin), "the death sequence runs first");
        var first = trace.First(e => e.Kind == "scene.requested");
        Assert.Equal("Scene05", first.Text("scene"));
        Assert.InRange(first.Time - firstDeath.Time, 2 - Eps, 2 + TestGame.Frame + Eps);
        Assert.DoesNotContain(trace, e => e.Kind == "scene.requested" && e.Has("scene", "Scene06"));
    }

    [Fact]
    public void A_ball_that_creeps_into_a_death_hole_during_the_win_wait_restarts_the_level()
    {
        using var game = new TestGame();
        // The tilt stays on: the fixed steps keep adding it between the frames that stop the ball.
        game.Scene("Scene05", ScenePieces.Level(ScenePieces.Ball("BallControlScript5", speed: 1), ScenePieces.Hole("Exit", "ExitHoleScript5", 1.0f), ScenePieces.Hole("Hole", "DeathHoleScript5", 1.9f)));
        game.EmptyScenes("Scene06");
        game.Start("Scene05");
        game.Tilt(1, 0);
        Assert.True(game.RunUntil(() => game.Trace("scene.requested").Count > 0, 800));

        var trace = game.Trace();
        var won = trace.First(e => e.Kind == "routine.started");
        var died = trace.First(e => e.Kind == "invoke.scheduled");
        // The win loads its scene after six seconds and a death restarts after two, so the death
        // must come less than four seconds after the win for the restart to be first. Dying three
        // seconds in, for instance, restarts at five.
        Assert.True(died.Time > won.Time && died.Time < won.Time + 4, $"won at {won.Time}, died at {died.Time}");
        var restart = trace.First(e => e.Kind == "scene.requested");
        Assert.Equal("Scene05", restart.Text("scene"));
        Assert.InRange(restart.Time - died.Time, 2 - Eps, 2 + TestGame.Frame + Eps);
    }

    [Fact]
    public void The_start_step_clears_flags_left_raised_when_the_player_went_to_the_menu_while_the_ball_lay_dead()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", ScenePieces.Button("ContinueButton", "ContinueButton", "ContinueGame"));
        game.Scene("Scene04", ScenePieces.Level(ScenePieces.Ball("BallControlScript4", speed: 1), ScenePieces.Hole("Hole", "DeathHoleScript4", 1.2f), ScenePieces.Button("MenuButton", "Menu", "LoadMainMenu")));
        game.Start("Scene04");
        game.Tilt(0.5f, 0);
        Assert.True(game.RunUntil(() => State(game, "BallControlScript4").isDead, 300));
        game.Tilt(0, 0);

        // The menu is opened while the restart is still pending. Leaving the scene drops that call
        // but not the flag, so the controller still counts as dead in the menu.
        game.Press("MenuButton");
        Assert.Equal("MainMenu", game.ActiveScene);
        Assert.True(State(game, "BallControlScript4").isDead);

        game.Press("ContinueButton");
        Assert.Equal("Scene04", game.ActiveScene);
        // The trace still holds the earlier death, so the checks below look only at frames after
        // this one.
        long entered = game.Runtime.Time.Frame;
        game.Step();
        // The whole state is compared and not just isDead, so another flag left raised would be
        // noticed as well.
        Assert.Equal(new(false, true, false), State(game, "BallControlScript4"));
        Assert.DoesNotContain(game.Trace(), e => e.Kind == "invoke.scheduled" && e.Frame > entered);
        // Three seconds are longer than the restart delays in the death test's rows, so a restart
        // set off by the stale flag would have been requested by now.
        game.Step((int)(3 / TestGame.Frame));
        Assert.Equal("Scene04", game.ActiveScene);
        Assert.DoesNotContain(game.Trace(), e => e.Kind == "scene.requested" && e.Frame > entered);
    }

    [Fact]
    public void A_hole_of_another_level_raises_only_that_levels_flag()
    {
        using var game = new TestGame();
        game.Scene(TestGame.Lobby, ScenePieces.Level(ScenePieces.Ball("BallControlScript7")));
        game.Scene("Scene05", ScenePieces.Level(ScenePieces.Ball("BallControlScript5", speed: 1), ScenePieces.Hole("Hole", "DeathHoleScript7", 1.2f)));
        // Level 7's controller starts in the lobby first, which puts its flag down whatever ran
        // before, so the flag seen later can only come from the hole in Scene05.
        game.Start(TestGame.Lobby);
        game.Step();
        Assert.False(State(game, "BallControlScript7").isDead);

        game.Load("Scene05");
        long entered = game.Runtime.Time.Frame;
        game.Tilt(0.5f, 0);
        Assert.True(game.RunUntil(() => State(game, "BallControlScript7").isDead, 300));
        game.Step(10);

        Assert.False(State(game, "BallControlScript5").isDead);
        // The tilt is still on and the ball keeps moving: its own controller never saw a death and
        // does not stop it.
        Assert.NotEqual(System.Numerics.Vector2.Zero, game.Body("Ball").Velocity);
        Assert.DoesNotContain(game.Trace(), e => e.Kind == "invoke.scheduled" && e.Frame > entered);

        // Level 7's own start clears it.
        game.Load(TestGame.Lobby);
        game.Step();
        Assert.False(State(game, "BallControlScript7").isDead);
    }

    [Fact]
    public void On_the_level_23_board_the_holes_end_the_level_only_through_the_first_level_23_controller()
    {
        using var game = new TestGame();
        // The first level 23 controller gets a start step in the lobby because the Scene23 built
        // below carries only the second one, which would not reset the first one's flags.
        game.Scene(TestGame.Lobby, ScenePieces.Level(ScenePieces.Ball("BallControlScript23")));
        // The marble lies on the exit while the ball rolls into the death hole, so one run raises
        // both the win and the death flag.
        game.Scene("Scene23", ScenePieces.Level(
            ScenePieces.Ball("BallControlScript233", speed: 1),
            ScenePieces.Hole("Hole", "DeathHoleScript23", 1.2f),
            ScenePieces.Hole("Exit", "ExitHoleScript23", -6, 3),
            ScenePieces.Marble("Marble", -6, 3)));
        game.Start(TestGame.Lobby);
        game.Step();
        Assert.Equal(new(false, true, false), State(game, "BallControlScript23"));

        game.Load("Scene23");
        long entered = game.Runtime.Time.Frame;
        game.Tilt(0.5f, 0);
        Assert.True(game.RunUntil(() => State(game, "BallControlScript23").isDead, 300));
        // The extra frames give the second controller time to react, were it to listen to these
        // flags.
        game.Step(30);

        Assert.True(State(game, "BallControlScript23").youWin);
        Assert.Equal(new(false, true, false), State(game, "BallControlScript233"));
        // The ball driven by the second controller rolls on: no death or win sequence.
        Assert.NotEqual(System.Numerics.Vector2.Zero, game.Body("Ball").Velocity);
        var trace = game.Trace().Where(e => e.Frame > entered).ToList();
        Assert.DoesNotContain(trace, e => e.Kind is "invoke.scheduled" or "routine.started");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void The_fixed_step_adds_the_tilt_once_per_step_unscaled_with_a_gain_outside_the_rows_bounds(float fixedStep)
    {
        using var game = new TestGame();
        // Level 1 keeps its gain between 0.2 and 4; 5 is used as it is.
        File.WriteAllText(Path.Combine(game.Content, "scenes", "Scene01.json"),
            $$"""{ "format": 1, "fixedStep": {{fixedStep.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "objects": [ {{string.Join(",", ScenePieces.Level(ScenePieces.Ball("BallControlScript", speed: 5)))}} ] }""");
        game.Start("Scene01");
        game.Tilt(0.1f, -0.05f);

        game.Step();
        // Before the first per-frame step the tilt is not known yet: the steps of the first frame add nothing.
        Assert.Equal(System.Numerics.Vector2.Zero, game.Body("Ball").Velocity);
        // Twenty frames hold a different number of fixed steps at 0.02 and at 0.01 seconds, so the
        // steps are counted rather than assumed.
        long before = game.Runtime.Time.FixedSteps;
        game.Step(20);
        long steps = game.Runtime.Time.FixedSteps - before;

        var velocity = game.Body("Ball").Velocity;
        // Each step adds tilt times gain, 0.1 * 5 = 0.5 across and -0.05 * 5 = -0.25 along the
        // other axis, without multiplying by the step's length. Twenty steps would give 10 and -5.
        Assert.Equal(steps * 0.5f, velocity.X, 3);
        Assert.Equal(steps * -0.25f, velocity.Y, 3);

        // Lying flat: once the per-frame step has read it, the fixed steps add nothing.
        game.Tilt(0, 0);
        // Fixed steps in this frame may still use the old tilt, so the velocity to compare with is
        // taken only after it.
        game.Step();
        velocity = game.Body("Ball").Velocity;
        game.Step(10);
        Assert.Equal(velocity, game.Body("Ball").Velocity);
    }

    /// <summary>
    /// Pairs each controller in the level table with the scene its row restarts, so a row added to
    /// the table is tested without a change here.
    /// </summary>
    public static TheoryData<string, string> Controllers()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in Tiltwood.Game.LevelPlay.LevelTable.Rows)
        {
            data.Add(row.controller.Name, row.record.restartScene);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Rows_that_say_so_initialise_the_primary_network_and_keep_its_video_every_time_their_scene_loads(string controller, string scene)
    {
        using var game = new TestGame();
        game.Scene(scene, ScenePieces.Level(ScenePieces.Ball(controller)));
        game.Start(scene);
        game.Step();
        // The second load shows that the work belongs to each start of the scene and not to the
        // first one only, hence the expected count of 2.
        game.Load(scene);
        game.Step();

        var record = Tiltwood.Game.LevelPlay.LevelTable.RecordOf(Controller(controller));
        Assert.Equal(record.initAdsAtStart ? 2 : 0, game.Trace("ads.primary.initialize").Count(e => e.Has("callback", "true")));
        var component = game.Object("Ball").Components.Single(c => c.GetType().Name == controller);
        // A controller without this property gives null, which passes only if its row does not ask
        // for the video. Renaming the property would therefore fail the rows that do.
        var kept = component.GetType().GetProperty("RewardBasedVideo", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(component);
        var shared = Tiltwood.Game.Platform.GamePlatform.ServicesOf(game.Runtime).PrimaryAds.RewardBasedVideo;
        // Same compares references: the controller must hold the very object the game's services
        // share, not an equal one.
        Assert.Same(record.takeRewardedVideoAtStart ? shared : null, kept);
    }
}
