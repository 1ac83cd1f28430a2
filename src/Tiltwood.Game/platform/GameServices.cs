using Tiltwood.Engine;
using Tiltwood.Engine.Ads;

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
        Input = new EngineInput(runtime.Input);
        App = new EngineApplication(runtime);
        Log = new EngineLog(runtime.Log);
        PrimaryAds = new PrimaryAdNetworkBinding(ads.Primary);
        SecondaryAds = new SecondaryAdNetworkBinding(ads.Secondary);
    }

    public GameRuntime Runtime { get; }

    public GameConfig Config { get; }

    public StandInAdNetworks AdNetworks { get; }

    public ISceneLoader Scenes { get; }

    public ISettingsStore Store { get; }

    public IDeviceInput Input { get; }

    public IApplication App { get; }

    public IGameLog Log { get; }

    public PrimaryAdNetwork PrimaryAds { get; }

    public SecondaryAdNetwork SecondaryAds { get; }
}
