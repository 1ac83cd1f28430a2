using Tiltwood.Engine;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Platform.Ads;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Ghost;

namespace Tiltwood.Game.Platform;

/// <summary>
/// How a host plays the game: register its components for the scene files, then bind the game to
/// the runtime before the first scene loads. Binding reads the configuration, sets up the stand-in
/// ad networks and starts the second one with the game's identity (the game's code never does).
/// </summary>
public static class GamePlatform
{
    /// <summary>Every component class of the game, by class name, and how its oldest scene files read.</summary>
    public static ComponentRegistry CreateRegistry() => new ComponentRegistry().AddAssembly(typeof(GamePlatform).Assembly).ReadsVersion1With(OlderScenes.Version1);

    /// <summary>
    /// Binds the game to a runtime; call it before the runtime's first scene loads. The game's
    /// class-wide state (level flags, the ad service) is the runtime's own, so runtimes bound in one
    /// process, on one thread or several, play side by side without touching each other's.
    /// </summary>
    /// <exception cref="GameConfigException">The configuration file cannot be used.</exception>
    public static void Bind(GameRuntime runtime, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var config = GameConfig.Load(options.ConfigPath);
        var ads = new StandInAdNetworks(runtime, new StandInAdOptions
        {
            LatencySeconds = options.AdLatencySeconds ?? config.AdLatencySeconds,
            FillRate = options.AdFillRate ?? config.AdFillRate,
            Seed = options.AdSeed ?? config.AdSeed,
            FrameTime = options.AdFrameTime,
            Overlays = options.AdOverlays && config.AdOverlays,
            Synchronous = options.SynchronousAds,
        });
        ads.Secondary.Start(config.SecondaryAppId, config.SecondaryAppSignature);
        var services = new GameServices(runtime, config, options.Progress ?? new ProgressStore(null, runtime.Log), ads);
        runtime.FrameStarting += services.Pause.FrameStarting;
        runtime.FrameStarting += services.Tracker.FrameStarting;
        runtime.FrameStarting += new Intro.BoardIntro(services).FrameStarting;
        services.Ghosts = new GhostControl(services, new GhostStore(options.GhostFolder, services.Log), options.FriendFolder is { } friends ? new GhostStore(friends, services.Log) : null);
        services.Sharing = new Replays.RunSharing(services, options.ExportFolder);
        runtime.FrameStarting += services.Ghosts.FrameStarting;
        runtime.FrameEnded += services.Ghosts.FrameEnded;
        services.Workshop = new Workshop.WorkshopControl(services, options.Workshop);
        runtime.FrameStarting += services.Workshop.FrameStarting;
        services.Replays = new Replays.ReplayControl(services);
        runtime.FrameEnded += services.Replays.FrameEnded;
        runtime.GameContext = services;
    }

    /// <summary>The stand-in ad networks bound to a runtime, for hosts and tests that watch them.</summary>
    public static StandInAdNetworks AdNetworksOf(GameRuntime runtime) =>
        ServicesOf(runtime).AdNetworks ?? throw new InvalidOperationException("a ghost's runtime has no ad networks");

    /// <summary>
    /// Starts the ghost of <paramref name="run"/> beside the player's runtime: a runtime of its own
    /// over the same content, with its board loaded and woken, bound to nothing that outlives it —
    /// settings, options and progress in memory, silent ad networks, no sound, no trace, no web
    /// pages, and a scene loader that ends the replay instead of loading. Its problems go to the
    /// player's log. Null, with a log line, when the board cannot be loaded.
    /// </summary>
    internal static GhostReplay? StartGhost(GameServices player, InputScript run, long tailFrames = 0)
    {
        string scene = run.Scene!;
        var log = new Log(null, LogLevel.Warning, quiet: true);
        var playerLog = player.Runtime.Log;
        log.LineWritten += (level, text) => playerLog.Write(level, $"ghost of {scene}: {text}");
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = player.Runtime.Scenes.Library,
            Log = log,
            Settings = new SettingsStore(null, log),
            Application = new RecordingApplicationServices { CanOpen = false },
        });
        var scenes = new GhostScenes(runtime.Scenes);
        var services = new GameServices(runtime, player.Config, new ProgressStore(null, log), scenes, SilentAdNetworks.Instance, SilentAdNetworks.Instance);
        runtime.GameContext = services;
        try
        {
            runtime.LoadFirstScene(scene);
        }
        catch (SceneFormatException ex)
        {
            playerLog.Warning($"no ghost of {scene}: {ex.Problems[0]}");
            runtime.Dispose();
            return null;
        }
        return new GhostReplay(runtime, run, scenes, tailFrames);
    }

    /// <summary>What the game shows over a runtime's board (its clock, banner and ghosts), for hosts and tests that read it.</summary>
    public static Hud.BoardHud HudOf(GameRuntime runtime) => ServicesOf(runtime).Hud;

    /// <summary>The player's record of the boards that the game bound to a runtime keeps, for hosts and tests that read it.</summary>
    public static ProgressStore ProgressOf(GameRuntime runtime) => ServicesOf(runtime).ProgressStore;

    internal static GameServices ServicesOf(GameRuntime runtime) =>
        runtime.GameContext as GameServices
            ?? throw new InvalidOperationException("the game is not bound to this runtime: call GamePlatform.Bind(runtime, options) before loading the first scene");

    /// <summary>
    /// The services of the runtime running on this thread, where the game's class-wide members
    /// (which have no object to start from) find their state: the game's own context of that
    /// runtime, which the engine makes current while it runs the game.
    /// </summary>
    internal static GameServices Current =>
        GameRuntime.CurrentGameContext as GameServices
            ?? throw new InvalidOperationException("the game's class-wide state was reached outside its runtime: only while a runtime loads a scene or runs a frame, or inside runtime.Enter()");
}
