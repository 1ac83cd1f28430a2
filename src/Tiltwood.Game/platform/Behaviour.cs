using Tiltwood.Engine;
using Tiltwood.Engine.Core;

namespace Tiltwood.Game.Platform;

/// <summary>
/// The base of every component of the game: the engine's component with the platform services
/// the game uses, looked up once per component.
/// </summary>
public abstract class Behaviour : Component
{
    private GameServices? services;

    private GameServices Services => services ??= GamePlatform.ServicesOf(Runtime);

    protected ISceneLoader Scenes => Services.Scenes;

    protected ISettingsStore Store => Services.Store;

    protected IDeviceInput DeviceInput => Services.Input;

    protected IApplication App => Services.App;

    protected IGameLog Log => Services.Log;

    protected PrimaryAdNetwork PrimaryAds => Services.PrimaryAds;

    protected SecondaryAdNetwork SecondaryAds => Services.SecondaryAds;

    protected GameConfig Config => Services.Config;

    /// <summary>Everything the player's own screens (options, board select) reach the platform through.</summary>
    private protected GameServices Platform => Services;

    /// <summary>Seconds since the previous frame.</summary>
    protected float DeltaTime => Runtime.Time.DeltaTime;

    /// <summary>True while the component's object is loaded (not destroyed).</summary>
    public bool IsAlive => !GameObject.IsDestroyed;

    protected void DontDestroyOnLoad(GameObject target) => Runtime.DontDestroyOnLoad(target);

    protected void Destroy(GameObject target) => Runtime.Destroy(target);

    /// <summary>The first component of a class on an active loaded object of this component's runtime.</summary>
    protected T? FindLoaded<T>() where T : class => Platform.Find<T>();
}
