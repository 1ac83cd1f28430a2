using Tiltwood.Engine;
using Tiltwood.Engine.Platform.Ads;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Ghost;
using Tiltwood.Game.Hud;
using Tiltwood.Game.Pause;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Platform;

/// <summary>Everything the game's components reach the platform through, for one runtime.</summary>
internal sealed class GameServices
{
    /// <summary>The services of the runtime the player plays in, with the stand-in ad networks.</summary>
    public GameServices(GameRuntime runtime, GameConfig config, ProgressStore progress, StandInAdNetworks ads)
        : this(runtime, config, progress, new EngineScenes(runtime.Scenes), new PrimaryAdNetworkBinding(ads.Primary), new SecondaryAdNetworkBinding(ads.Secondary))
    {
        AdNetworks = ads;
    }

    /// <summary>The services of a ghost's runtime: its own scene loader and silent ad networks.</summary>
    public GameServices(GameRuntime runtime, GameConfig config, ProgressStore progress, ISceneLoader scenes, PrimaryAdNetwork primaryAds, SecondaryAdNetwork secondaryAds)
    {
        Runtime = runtime;
        Config = config;
        Scenes = scenes;
        Store = new EngineSettings(runtime.Settings);
        Panels = new EnginePanels(runtime.Panels);
        Options = new EngineOptions(runtime.PlayerOptions);
        ProgressStore = progress;
        Progress = new EngineProgress(progress);
        Hud = new BoardHud(this);
        Tracker = new ProgressTracker(this);
        Pause = new PauseControl(this);
        Input = new EngineInput(runtime.Input, Pause);
        App = new EngineApplication(runtime);
        Log = new EngineLog(runtime.Log);
        PrimaryAds = primaryAds;
        SecondaryAds = secondaryAds;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The game's class-wide state for this runtime.</summary>
    public ClassWideState ClassWide { get; } = new();

    public GameConfig Config { get; }

    /// <summary>The texts of the language in use, for what a component shows outside the panels (whose own texts are keys).</summary>
    public Texts Texts => Runtime.Texts;

    /// <summary>The stand-in ad networks, or null for a ghost, which has none.</summary>
    public StandInAdNetworks? AdNetworks { get; }

    public ISceneLoader Scenes { get; }

    public ISettingsStore Store { get; }

    public IDeviceInput Input { get; }

    public IPanels Panels { get; }

    public IOptions Options { get; }

    public IProgress Progress { get; }

    /// <summary>The file <see cref="Progress"/> is kept in, for the host and its tests.</summary>
    public ProgressStore ProgressStore { get; }

    public ProgressTracker Tracker { get; }

    /// <summary>The clock, the banner and the ghosts shown over the board.</summary>
    public BoardHud Hud { get; }

    /// <summary>Where the active scene keeps clear for the board's clock, in board units.</summary>
    public Vector2 ClockSpot => (Runtime.ActiveScene?.Interface ?? SceneInterface.None).ClockAt;

    public PauseControl Pause { get; }

    /// <summary>The board editor and the player's own boards, for the runtime the player plays in; null for a ghost's own.</summary>
    public Workshop.WorkshopControl? Workshop { get; set; }

    /// <summary>The ghost of the best run, for the runtime the player plays in; null for a ghost's own.</summary>
    public GhostControl? Ghosts { get; set; }

    /// <summary>The player's watching of kept runs, for the runtime the player plays in; null for a ghost's own.</summary>
    public Replays.ReplayControl? Replays { get; set; }

    /// <summary>Exporting kept runs, for the runtime the player plays in; null for a ghost's own.</summary>
    public Replays.RunSharing? Sharing { get; set; }

    /// <summary>The first component of a class on an active loaded object, or null.</summary>
    public T? Find<T>() where T : class => Runtime.FindFirstObjectOfType<T>();

    public IApplication App { get; }

    public IGameLog Log { get; }

    public PrimaryAdNetwork PrimaryAds { get; }

    public SecondaryAdNetwork SecondaryAds { get; }
}
