using Tiltwood.Engine;
using Tiltwood.Engine.Ads;
using Tiltwood.Game.Pause;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Platform;

/// <summary>Everything the game's components reach the platform through, for one runtime.</summary>
internal sealed class GameServices
{
    public GameServices(GameRuntime runtime, GameConfig config, StandInAdNetworks ads)
    {
        Runtime = runtime;
        Config = config;
        AdNetworks = ads;
        Scenes = new EngineScenes(runtime.Scenes);
        Store = new EngineSettings(runtime.Settings);
        Panels = new EnginePanels(runtime.Panels);
        Options = new EngineOptions(runtime.PlayerOptions);
        Progress = new EngineProgress(runtime.Progress);
        Tracker = new ProgressTracker(this);
        Pause = new PauseControl(this);
        Input = new EngineInput(runtime.Input, Pause);
        App = new EngineApplication(runtime);
        Log = new EngineLog(runtime.Log);
        PrimaryAds = new PrimaryAdNetworkBinding(ads.Primary);
        SecondaryAds = new SecondaryAdNetworkBinding(ads.Secondary);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The game's class-wide state for this runtime.</summary>
    public ClassWideState ClassWide { get; } = new();

    public GameConfig Config { get; }

    public StandInAdNetworks AdNetworks { get; }

    public ISceneLoader Scenes { get; }

    public ISettingsStore Store { get; }

    public IDeviceInput Input { get; }

    public IPanels Panels { get; }

    public IOptions Options { get; }

    public IProgress Progress { get; }

    public ProgressTracker Tracker { get; }

    public PauseControl Pause { get; }

    /// <summary>The first component of a class on an active loaded object, or null.</summary>
    public T? Find<T>() where T : class => Runtime.FindFirstObjectOfType<T>();

    public IApplication App { get; }

    public IGameLog Log { get; }

    public PrimaryAdNetwork PrimaryAds { get; }

    public SecondaryAdNetwork SecondaryAds { get; }
}
