using System.Globalization;

namespace Tiltwood.Game.Ads;

/// <summary>
/// The ad service: one long-lived object that keeps an interstitial and the rewarded video of the
/// primary network requested, shows them on demand and falls back to the second network when the
/// primary one has nothing ready. Callers reach it through <see cref="Instance"/>.
/// The network's event handlers may run on any thread: they only log and ask for a new load.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private string appId = "";
    private string rewardedVideoUnitId = "";

    // No banner is ever requested; nothing sets it.
#pragma warning disable CS0169
    private IBannerView? bannerView;
#pragma warning restore CS0169

    private IInterstitialAd interstitialAd = null!;
    private IRewardBasedVideoAd rewardedVideoAd = null!;
    private AdRequest interstitialRequest = null!;
    private AdRequest rewardedVideoRequest = null!;

    private string interstitialUnitId = "";

    // The class-wide references, kept by the runtime running the game.
    private sealed class Shared
    {
        public AdsManager? instance;

        // The object that woke first and survives the loads. A copy that wakes later (its scene loaded
        // again) removes itself before it touches the network, so handlers and loads never multiply.
        public AdsManager? keeper;
    }

    /// <summary>The service object, or null while no scene that carries one has been loaded.</summary>
    public static AdsManager? Instance
    {
        get
        {
            var services = GamePlatform.Current;
            var shared = services.ClassWide.Of<Shared>();
            if (shared.instance is null || !shared.instance.IsAlive)
            {
                shared.instance = services.Find<AdsManager>();
            }
            return shared.instance;
        }
    }

    public override void Awake()
    {
        var shared = Platform.ClassWide.Of<Shared>();
        if (shared.keeper is not null && shared.keeper != this && shared.keeper.IsAlive)
        {
            Destroy(GameObject);
            return;
        }
        shared.keeper = this;
        DontDestroyOnLoad(GameObject);
        appId = Config.PrimaryAppId;
        rewardedVideoUnitId = Config.RewardedVideoUnitId;
        interstitialUnitId = Config.InterstitialUnitId;
        InitializeAds();
    }

    internal void InitializeAds()
    {
        PrimaryAds.Initialize(appId);
        rewardedVideoAd = PrimaryAds.RewardBasedVideo;
        RequestRewardedVideo();
        RequestInterstitial();
    }

    internal void RequestRewardedVideo()
    {
        rewardedVideoAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardedVideoAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardedVideoAd.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardedVideoAd.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardedVideoAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardedVideoAd.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardedVideoAd.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        rewardedVideoRequest = PrimaryAds.NewAdRequest();
        rewardedVideoAd.LoadAd(rewardedVideoRequest, rewardedVideoUnitId);
    }

    internal void RequestInterstitial()
    {
        interstitialAd = PrimaryAds.CreateInterstitial(interstitialUnitId);
        interstitialAd.OnAdLoaded += HandleAdLoaded;
        interstitialAd.OnAdFailedToLoad += HandleFailedToReceiveAd;
        interstitialAd.OnAdOpening += HandleAdOpened;
        interstitialAd.OnAdClosed += HandleAdClosed;
        interstitialAd.OnAdLeavingApplication += HandleAdLeftApplication;
        interstitialRequest = PrimaryAds.NewAdRequest();
        interstitialAd.LoadAd(interstitialRequest);
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd.IsLoaded())
        {
            interstitialAd.Show();
            return;
        }
        interstitialAd.LoadAd(interstitialRequest);
        SecondaryAds.CacheInterstitial(SecondaryAds.DefaultPlacement);
        SecondaryAds.ShowInterstitial(SecondaryAds.DefaultPlacement);
    }

    public void ShowInterstitial() => ShowInterstitialAd();

    public void ShowVideoReward()
    {
        if (rewardedVideoAd.IsLoaded())
        {
            rewardedVideoAd.Show();
            return;
        }
        // Only the close handler asks the primary network for another video.
        SecondaryAds.CacheRewardedVideo(SecondaryAds.DefaultPlacement);
        SecondaryAds.ShowRewardedVideo(SecondaryAds.DefaultPlacement);
    }

    /// <summary>Shows the primary network's video when one is loaded; answers nothing, whatever its name says.</summary>
    public void IsVideoRewardAvailable()
    {
        if (rewardedVideoAd.IsLoaded())
        {
            ShowVideoReward();
        }
    }

    private void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    private void HandleFailedToReceiveAd(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    private void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    private void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        interstitialAd.LoadAd(interstitialRequest);
    }

    private void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    private void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLoaded event received");

    private void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    private void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");

    private void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    // The game grants nothing for a watched video.
    private void HandleRewardBasedVideoRewarded(object? sender, Reward args) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"HandleRewardBasedVideoRewarded event received for {args.Amount} {args.Type}"));

    private void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        rewardedVideoAd.LoadAd(rewardedVideoRequest, rewardedVideoUnitId);
    }

    private void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
