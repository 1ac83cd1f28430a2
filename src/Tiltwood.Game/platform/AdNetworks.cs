namespace Tiltwood.Game.Platform;

/// <summary>The primary ad network's SDK as the game uses it.</summary>
public interface PrimaryAdNetwork
{
    /// <summary>Harmless to repeat.</summary>
    void Initialize(string appId);

    /// <summary>Harmless to repeat; the callback may come on any thread.</summary>
    void Initialize(Action<InitializationStatus> initCompleteAction);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object of the process; every read returns the same object.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>An empty request: no keywords, targeting, test devices or extras.</summary>
    AdRequest NewAdRequest();
}

/// <summary>One interstitial of the primary network. Its events may arrive on any thread.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs> OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;

    event EventHandler<EventArgs> OnAdOpening;

    event EventHandler<EventArgs> OnAdClosed;

    event EventHandler<EventArgs> OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>The primary network's rewarded-video object. Its events may arrive on any thread.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs> OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;

    event EventHandler<EventArgs> OnAdOpening;

    event EventHandler<EventArgs> OnAdStarted;

    event EventHandler<Reward> OnAdRewarded;

    event EventHandler<EventArgs> OnAdClosed;

    event EventHandler<EventArgs> OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}

/// <summary>A banner of the primary network. The game requests none; the type exists for the service's layout.</summary>
public interface IBannerView
{
}

/// <summary>
/// The second ad network's SDK as the game uses it: cache and show at a placement. The platform
/// starts it with the game's identity before any scene loads; the game never starts it.
/// </summary>
public interface SecondaryAdNetwork
{
    /// <summary>The placement the game uses for every call.</summary>
    string DefaultPlacement { get; }

    void CacheInterstitial(string placement);

    void ShowInterstitial(string placement);

    void CacheRewardedVideo(string placement);

    void ShowRewardedVideo(string placement);
}
