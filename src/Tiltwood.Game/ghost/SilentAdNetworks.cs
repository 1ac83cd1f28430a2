namespace Tiltwood.Game.Ghost;

/// <summary>
/// The ad networks of a ghost: every call does nothing and no event ever comes, so a replayed run
/// asks for no ad. A ghost's board has no ad service to build requests; asking for one is a fault.
/// </summary>
internal sealed class SilentAdNetworks : PrimaryAdNetwork, SecondaryAdNetwork
{
    public static readonly SilentAdNetworks Instance = new();

    private SilentAdNetworks()
    {
    }

    public IRewardBasedVideoAd RewardBasedVideo { get; } = new SilentAd();

    public string DefaultPlacement => "";

    public void Initialize(string appId)
    {
    }

    public void Initialize(Action<InitializationStatus> initCompleteAction)
    {
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SilentAd();

    public AdRequest NewAdRequest() => throw new InvalidOperationException("a ghost makes no ad requests");

    public void CacheInterstitial(string placement)
    {
    }

    public void ShowInterstitial(string placement)
    {
    }

    public void CacheRewardedVideo(string placement)
    {
    }

    public void ShowRewardedVideo(string placement)
    {
    }

    private sealed class SilentAd : IInterstitialAd, IRewardBasedVideoAd
    {
        public event EventHandler<EventArgs> OnAdLoaded { add { } remove { } }

        public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad { add { } remove { } }

        public event EventHandler<EventArgs> OnAdOpening { add { } remove { } }

        public event EventHandler<EventArgs> OnAdStarted { add { } remove { } }

        public event EventHandler<Reward> OnAdRewarded { add { } remove { } }

        public event EventHandler<EventArgs> OnAdClosed { add { } remove { } }

        public event EventHandler<EventArgs> OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
        }

        public void LoadAd(AdRequest request, string adUnitId)
        {
        }

        public bool IsLoaded() => false;

        public void Show()
        {
        }
    }
}
