using Tiltwood.Engine.Platform.Ads;
using Tiltwood.Engine.UI;
using Tiltwood.Game.Ads;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class AdsTests
{
    /// <summary>
    /// The menu most tests start from. It holds its own AdsManager, so each return to it brings in
    /// another one, which the test of the second service object depends on.
    /// </summary>
    private static readonly string[] Menu =
    [
        ScenePieces.AdsManager,
        ScenePieces.Button("InterstitialButton", "AdCall", "Interstitial"),
        ScenePieces.Button("RewardedButton", "AdCall", "Rewarded"),
        ScenePieces.Button("StartButton", "Start", "sstartthegame"),
    ];

    // The calls the game makes into the networks, without the networks' own events.
    private static readonly string[] Calls =
        ["ads.primary.initialize", "ads.primary.request", "ads.interstitial.create", "ads.interstitial.load", "ads.interstitial.isLoaded", "ads.interstitial.show",
         "ads.rewarded.load", "ads.rewarded.isLoaded", "ads.rewarded.show", "ads.secondary.cache", "ads.secondary.show"];

    /// <summary>Where the trace stands now.</summary>
    private static int Mark(TestGame game) => game.Trace().Count;

    /// <summary>
    /// The mark is a count of trace events, so it must be taken before the action under test; 0
    /// covers the whole run. Events outside Calls are dropped and the rest keep their order.
    /// </summary>
    private static List<TraceEvent> CallsSince(TestGame game, int mark) =>
        game.Trace().Skip(mark).Where(e => Calls.Contains(e.Kind)).ToList();

    /// <summary>
    /// Cuts the leading "ads." and adds the fields worth comparing, so "ads.interstitial.isLoaded"
    /// with loaded "true" becomes "interstitial.isLoaded true". Loads include the request number,
    /// which lets a test see that the same request is used again.
    /// </summary>
    private static string Describe(TraceEvent e) => e.Kind switch
    {
        "ads.interstitial.load" => $"interstitial.load ad {e.Text("ad")} request {e.Text("request")}",
        "ads.rewarded.load" => $"rewarded.load {e.Text("unit")} request {e.Text("request")}",
        "ads.interstitial.isLoaded" or "ads.rewarded.isLoaded" => $"{e.Kind[4..]} {e.Text("loaded")}",
        "ads.interstitial.show" or "ads.rewarded.show" => $"{e.Kind[4..]} {e.Text("result")}",
        "ads.secondary.cache" or "ads.secondary.show" => $"{e.Kind[4..]} {e.Text("kind")} {e.Text("placement")} {e.Text("result")}",
        _ => e.Kind[4..],
    };

    /// <summary>
    /// An ad has no ActionLabel until it may be closed, so this steps the game up to 600 frames
    /// until one appears. The overlay is returned because it leaves the stack once closed, and
    /// tests still look at it afterwards.
    /// </summary>
    private static Overlay WaitUntilClosable(TestGame game)
    {
        var overlay = game.Runtime.Overlays.Top ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(game.RunUntil(() => overlay.ActionLabel is not null, 600));
        return overlay;
    }

    [Fact]
    public void Waking_requests_the_rewarded_video_before_the_interstitial_with_empty_requests_kept_for_later()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Start("MainMenu");
        var config = GamePlatform.ServicesOf(game.Runtime).Config;

        // Read without a Step after Start, so these calls belong to the scene's waking. Each load
        // has its own request made before it, and the rewarded one comes first.
        var calls = game.Trace().Where(e => Calls.Contains(e.Kind)).Select(e => e.Kind).ToList();

        Assert.Equal(
            ["ads.primary.initialize", "ads.primary.request", "ads.rewarded.load", "ads.interstitial.create", "ads.primary.request", "ads.interstitial.load"],
            calls);
        Assert.Equal(config.PrimaryAppId, game.Trace("ads.primary.initialize").Single().Text("appId"));
        Assert.Equal(config.RewardedVideoUnitId, game.Trace("ads.rewarded.load").Single().Text("unit"));
        Assert.Equal(config.InterstitialUnitId, game.Trace("ads.interstitial.create").Single().Text("unit"));
        // The service must outlive scene changes, or the ads loaded here would be lost with the
        // menu.
        Assert.True(game.Object("AdsManager").SurvivesLoads);
    }

    [Fact]
    public void A_loaded_interstitial_is_shown_alone_and_only_its_close_asks_for_the_next_one()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Start("MainMenu");
        game.Step();
        // Kept to show after the close that the next load uses this same request and not a new
        // one.
        string request = game.Trace("ads.interstitial.load").Single().Text("request");
        int pressed = Mark(game);

        // Two presses in one frame (the board is held under the ad from the next frame on): the
        // second finds nothing loaded, so the fallback runs, and the second network shows nothing over the first.
        var button = game.Runtime.FindButton("InterstitialButton")!;
        game.Runtime.Press(button);
        game.Runtime.Press(button);
        game.Step();
        var calls = CallsSince(game, pressed).Select(Describe).ToList();
        // The first press takes the loaded ad, so the second finds none. The calls between these
        // three and the last belong to the fallback and are not pinned down here.
        Assert.Equal(["interstitial.isLoaded true", "interstitial.show shown", "interstitial.isLoaded false"], calls[..3]);
        Assert.Equal("secondary.show interstitial Default adOnScreen", calls[^1]);
        var overlay = game.Runtime.Overlays.Top!;
        Assert.Contains("stand-in", overlay.Title, StringComparison.Ordinal);
        Assert.Single(game.Runtime.Overlays.Open);

        WaitUntilClosable(game);
        // Marked only once the ad can be closed, so that the fallback's own reload is not counted
        // as a result of the close.
        int closing = Mark(game);
        overlay.Activate();
        game.Step();

        Assert.True(overlay.IsClosed);
        Assert.Equal([$"interstitial.load ad 1 request {request}"], CallsSince(game, closing).Select(Describe));
        Assert.Contains(game.LogLines, l => l.Text == "HandleAdOpened event received");
        Assert.Contains(game.LogLines, l => l.Text == "HandleAdClosed event received");
        // At waking, by the second press's fallback, and after the close.
        Assert.Equal(3, game.LogLines.Count(l => l.Text == "HandleAdLoaded event received"));
    }

    [Fact]
    public void With_no_interstitial_loaded_a_show_reloads_it_then_caches_and_shows_at_the_second_network()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        // With a fill rate of 0 every load fails with "No fill", which forces the fallback path.
        game.Start("MainMenu", fillRate: 0);
        game.Step();
        string request = game.Trace("ads.interstitial.load").Single().Text("request");
        int pressed = Mark(game);

        game.Press("InterstitialButton");

        // The reload and the cache both come to nothing at this fill rate, so the show that
        // follows at once finds nothing cached. The load repeats the request made at waking.
        Assert.Equal(
            ["interstitial.isLoaded false", $"interstitial.load ad 1 request {request}", "secondary.cache interstitial Default caching", "secondary.show interstitial Default nothingCached"],
            CallsSince(game, pressed).Select(Describe));
        Assert.Contains(game.LogLines, l => l.Text == "HandleFailedToReceiveAd event received with message: No fill");
    }

    [Fact]
    public void With_no_video_loaded_a_rewarded_show_goes_to_the_second_network_and_asks_the_primary_for_nothing()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Start("MainMenu", fillRate: 0);
        game.Step();
        int pressed = Mark(game);

        game.Press("RewardedButton");

        // Unlike the interstitial's fallback, there is no load at the primary network between the
        // first check and the second network.
        Assert.Equal(
            ["rewarded.isLoaded false", "secondary.cache rewardedVideo Default caching", "secondary.show rewardedVideo Default nothingCached"],
            CallsSince(game, pressed).Select(Describe));
        Assert.Contains(game.LogLines, l => l.Text == "HandleRewardBasedVideoFailedToLoad event received with message: No fill");
    }

    [Fact]
    public void A_watched_video_logs_its_reward_grants_nothing_and_its_close_asks_for_exactly_one_new_video()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Start("MainMenu");
        game.Step();
        // The load made at waking; the one after the close must name the same unit and the same
        // request.
        var kept = game.Trace("ads.rewarded.load").Single();
        int pressed = Mark(game);

        game.Press("RewardedButton");
        Assert.Equal(["rewarded.isLoaded true", "rewarded.show shown"], CallsSince(game, pressed).Select(Describe));
        var overlay = WaitUntilClosable(game);
        // The reward is logged by the time the ad can be closed, not by the close itself.
        Assert.Contains(game.LogLines, l => l.Text == "HandleRewardBasedVideoRewarded event received for 10 coins");
        int closing = Mark(game);
        overlay.Activate();
        game.Step();

        Assert.Equal([$"rewarded.load {kept.Text("unit")} request {kept.Text("request")}"], CallsSince(game, closing).Select(Describe));
        // Load events are filtered out because they happen both before and after the showing. What
        // remains must be exactly opened, started, rewarded and closed, in that order.
        Assert.Equal(
            ["HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received", "HandleRewardBasedVideoRewarded event received for 10 coins", "HandleRewardBasedVideoClosed event received"],
            game.LogLines.Select(l => l.Text).Where(t => t.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal) && !t.Contains("Loaded", StringComparison.Ordinal)));
        Assert.Equal("MainMenu", game.ActiveScene);
        // Nothing written to the store and no scene change: the 10 coins exist only in the log.
        Assert.Empty(game.Trace("store.write"));
    }

    [Fact]
    public void Events_from_a_worker_thread_leave_the_game_alone_and_the_placeholder_holds_the_rolling_ball_until_it_closes()
    {
        using var game = new TestGame();
        game.Scene("Scene02", ScenePieces.Level(ScenePieces.Ball("BallControlScript2", speed: 0.3f, damping: 1), ScenePieces.AdsManager, ScenePieces.Button("InterstitialButton", "AdCall", "Interstitial")));
        // Without synchronous ads the networks raise their events on another thread, so the test
        // has to wait for them in real time.
        game.Start("Scene02", synchronousAds: false);
        int main = Environment.CurrentManagedThreadId;
        // Polls the log for up to 10 seconds of real time, since stepping frames does not decide
        // when the worker thread finishes.
        Assert.True(SpinWait.SpinUntil(() => game.LogLines.Any(l => l.Text == "HandleAdLoaded event received"), TimeSpan.FromSeconds(10)));
        Assert.All(game.LogLines.Where(l => l.Text.StartsWith("Handle", StringComparison.Ordinal)), l => Assert.NotEqual(main, l.Thread));

        game.Tilt(0.4f, 0.2f);
        // Gets the ball rolling before the ad opens; a ball at rest would stand still under the ad
        // in any case and prove nothing.
        game.Step(10);
        game.Press("InterstitialButton");
        var overlay = game.Runtime.Overlays.Top;
        Assert.NotNull(overlay);
        // The board is held from the frame after the press, so one more frame passes before the
        // position and time are noted.
        game.Step();
        var before = game.Object("Ball").Transform.Position;
        double now = game.Runtime.Time.Now;
        // Not closable yet: the click does nothing, and the board stands still under the ad.
        overlay.Activate();
        game.Step(30);
        Assert.False(overlay.IsClosed);
        Assert.Equal(before, game.Object("Ball").Transform.Position);
        Assert.Equal(now, game.Runtime.Time.Now);

        WaitUntilClosable(game);
        overlay.Activate();
        // The second "HandleAdLoaded" is the load asked for by the close. Waiting for it means its
        // handler has also run before the threads are checked again below.
        Assert.True(SpinWait.SpinUntil(() => game.LogLines.Count(l => l.Text == "HandleAdLoaded event received") == 2, TimeSpan.FromSeconds(10)));
        game.Step(10);
        // The ball moves again once the ad is gone, so the hold has ended with it.
        Assert.NotEqual(before, game.Object("Ball").Transform.Position);

        Assert.Null(game.Runtime.Overlays.Top);
        Assert.All(game.LogLines.Where(l => l.Text.StartsWith("Handle", StringComparison.Ordinal)), l => Assert.NotEqual(main, l.Thread));
        Assert.Equal(0, game.Runtime.Faults);
        Assert.Equal("Scene02", game.ActiveScene);
    }

    [Fact]
    public void A_second_service_object_removes_itself_so_loads_never_multiply()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Scene("Scene01", ScenePieces.Level(ScenePieces.Ball("BallControlScript"), ScenePieces.Button("MenuButton", "Menu", "LoadMainMenu"), ScenePieces.Button("RewardedButton", "AdCall", "Rewarded")));
        game.Start("MainMenu");
        game.Step();
        var first = game.AdsService();
        Assert.NotNull(first);

        // Each round leaves for Scene01 and comes back to a menu that holds a fresh AdsManager.
        // After three rounds there must still be one object with that component, the first, and
        // one initialization.
        for (int i = 0; i < 3; i++)
        {
            game.Press("StartButton");
            game.Press("MenuButton");
            game.Step();
        }
        Assert.Same(first, game.AdsService());
        Assert.Single(game.Runtime.Objects, o => o.GetComponent<AdsManager>() is not null);
        Assert.Single(game.Trace("ads.primary.initialize"), e => e.Json.TryGetProperty("appId", out _));

        // Scene01 has no AdsManager of its own, so its RewardedButton works only through the one
        // that survived from the menu.
        game.Press("StartButton");
        game.Step();
        Assert.Same(first, game.AdsService());
        game.Press("RewardedButton");
        var overlay = WaitUntilClosable(game);
        int closing = Mark(game);
        overlay.Activate();
        game.Step();
        // A leftover second service would also react to the close and make this two loads.
        Assert.Single(CallsSince(game, closing), e => e.Kind == "ads.rewarded.load");
    }

    [Fact]
    public void A_service_object_that_was_destroyed_is_no_longer_the_service()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Start("MainMenu");
        game.Step();
        var service = game.AdsService();
        Assert.NotNull(service);

        // AdsService found the object before this; after the destruction and one more frame it
        // must give null and not the dead object.
        game.Runtime.Destroy(service.GameObject);
        game.Step();

        Assert.Null(game.AdsService());
    }

    [Fact]
    public void Without_a_service_object_the_level_flow_loads_its_scene_and_asks_for_no_ad()
    {
        using var game = new TestGame();
        // A level with a ball and a hole but no AdsManager, so whatever happens on falling in has
        // to manage without the service.
        game.Scene("Scene03", ScenePieces.Level(ScenePieces.Ball("BallControlScript3", speed: 1), ScenePieces.Hole("Hole", "DeathHoleScript3", 1.2f)));
        game.Start("Scene03");
        game.Tilt(0.5f, 0);

        Assert.True(game.RunUntil(() => game.Trace("scene.loaded").Count > 0, 600));

        Assert.Equal("Scene03", game.Trace("scene.loaded").Single().Text("scene"));
        Assert.Null(game.AdsService());
        // Events of frame 0 are left out, so the test is about ad calls made once the game is
        // running.
        Assert.DoesNotContain(game.Trace(), e => e.Frame > 0 && e.Kind.StartsWith("ads.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_second_networks_manager_caches_at_start_and_its_interstitial_button_relies_on_that_cache()
    {
        using var game = new TestGame();
        // The SecondaryAdManager sits on the first button's object. The second button is written
        // by hand because it has to target that object and not itself.
        game.Scene("MainMenu",
            ScenePieces.Button("SecondInterstitial", "SecondaryAdManager", "ShowInterstitial"),
            """{ "name": "SecondRewarded", "position": [0, 4], "button": { "size": [2, 0.6], "target": "SecondInterstitial", "component": "SecondaryAdManager", "method": "ShowRewardedVideo" } }""");
        // With overlays off no ad stays on screen, so the buttons can be pressed again straight
        // away.
        game.Start("MainMenu", overlays: false);
        game.Step();
        Assert.Equal(["secondary.cache interstitial Default caching", "secondary.cache rewardedVideo Default caching"], CallsSince(game, 0).Select(Describe));

        int pressed = Mark(game);
        game.Press("SecondInterstitial");
        game.Press("SecondInterstitial");
        game.Press("SecondRewarded");
        game.Press("SecondRewarded");

        // The interstitial button only shows, so its second press finds the cache from the start
        // used up. The rewarded button caches before each show: the first time the video from the
        // start is still there ("alreadyCached"), the second time a new one is fetched
        // ("caching"), and both are shown.
        Assert.Equal(
            ["secondary.show interstitial Default shown", "secondary.show interstitial Default nothingCached",
             "secondary.cache rewardedVideo Default alreadyCached", "secondary.show rewardedVideo Default shown",
             "secondary.cache rewardedVideo Default caching", "secondary.show rewardedVideo Default shown"],
            CallsSince(game, pressed).Select(Describe));
    }

    [Fact]
    public void With_placeholders_off_an_ad_still_runs_its_events_but_nothing_covers_the_game()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", Menu);
        game.Start("MainMenu", overlays: false);
        game.Step();
        int pressed = Mark(game);

        game.Press("InterstitialButton");

        Assert.Null(game.Runtime.Overlays.Top);
        // With no overlay to wait for, the close and its reload follow the press without an
        // Activate. Request 2 is the interstitial's, as request 1 was made for the rewarded video
        // at waking.
        Assert.Equal(["interstitial.isLoaded true", "interstitial.show shown", "interstitial.load ad 1 request 2"], CallsSince(game, pressed).Select(Describe));
        Assert.Contains(game.LogLines, l => l.Text == "HandleAdClosed event received");
    }

    [Fact]
    public void The_second_network_does_nothing_but_log_until_it_is_started()
    {
        using var game = new TestGame();
        game.Scene("MainMenu");
        game.Start("MainMenu");
        // A separate pair of networks made by the test on the same runtime, whose second network
        // nobody has started.
        var network = new StandInAdNetworks(game.Runtime, new StandInAdOptions { Synchronous = true }).Secondary;

        network.CacheInterstitial(StandInSecondaryAdNetwork.DefaultPlacement);
        network.ShowRewardedVideo(StandInSecondaryAdNetwork.DefaultPlacement);

        Assert.False(network.HasInterstitial(StandInSecondaryAdNetwork.DefaultPlacement));
        Assert.Null(game.Runtime.Overlays.Top);
        Assert.Equal(2, game.LogLines.Count(l => l.Text.Contains("has not been started", StringComparison.Ordinal)));
        // The last two events are the cache and the show called above, and both must be traced as
        // "notStarted" and not left out.
        Assert.All(game.Trace().Where(e => e.Kind is "ads.secondary.cache" or "ads.secondary.show").TakeLast(2), e => Assert.True(e.Has("result", "notStarted")));
    }
}
