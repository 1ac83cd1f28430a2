/*
 * Puts the ad networks' objects behind the interfaces the game calls, so game code depends on
 * PrimaryAdNetwork, IInterstitialAd, IRewardBasedVideoAd and SecondaryAdNetwork alone. The primary
 * binding is the way in to the first network: it wraps the interstitials and the rewarded video it
 * hands out in bindings of their own. The second network needs no such objects, since its calls
 * name a placement instead. The bindings keep no ad state, so whether an ad is loaded is asked of
 * the wrapped object on each call.
 */
using Tiltwood.Engine.Platform.Ads;

namespace Tiltwood.Game.Platform;

internal sealed class PrimaryAdNetworkBinding(StandInPrimaryAdNetwork network) : PrimaryAdNetwork
{
    /// <summary>
    /// Wrapped once, at construction, because the interface promises the same object on every read;
    /// an expression body here would build a new wrapper each time.
    /// </summary>
    public IRewardBasedVideoAd RewardBasedVideo { get; } = new RewardBasedVideoBinding(network.RewardBasedVideo);

    public void Initialize(string appId) => network.Initialize(appId);

    public void Initialize(Action<InitializationStatus> initCompleteAction) => network.Initialize(initCompleteAction);

    /// <summary>
    /// Each call wraps what the network returns in a new binding, so a caller must hold on to the
    /// one it loads in order to show it.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId) => new InterstitialBinding(network.CreateInterstitial(adUnitId));

    public AdRequest NewAdRequest() => network.BuildRequest();
}

internal sealed class InterstitialBinding(StandInInterstitialAd ad) : IInterstitialAd
{
    /// <summary>
    /// Handlers go straight to the wrapped ad, here and in the events below, and the binding keeps
    /// no list. They therefore run on whichever thread the ad raises them, and removing one takes
    /// an equal delegate.
    /// </summary>
    public event EventHandler<EventArgs> OnAdLoaded { add => ad.OnAdLoaded += value; remove => ad.OnAdLoaded -= value; }

    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad { add => ad.OnAdFailedToLoad += value; remove => ad.OnAdFailedToLoad -= value; }

    public event EventHandler<EventArgs> OnAdOpening { add => ad.OnAdOpening += value; remove => ad.OnAdOpening -= value; }

    public event EventHandler<EventArgs> OnAdClosed { add => ad.OnAdClosed += value; remove => ad.OnAdClosed -= value; }

    public event EventHandler<EventArgs> OnAdLeavingApplication { add => ad.OnAdLeavingApplication += value; remove => ad.OnAdLeavingApplication -= value; }

    /// <summary>
    /// Not part of IInterstitialAd, so only code that holds the concrete binding can reach the
    /// wrapped ad.
    /// </summary>
    public StandInInterstitialAd StandIn => ad;

    public void LoadAd(AdRequest request) => ad.LoadAd(request);

    public bool IsLoaded() => ad.IsLoaded();

    public void Show() => ad.Show();
}

internal sealed class RewardBasedVideoBinding(StandInRewardBasedVideoAd ad) : IRewardBasedVideoAd
{
    public event EventHandler<EventArgs> OnAdLoaded { add => ad.OnAdLoaded += value; remove => ad.OnAdLoaded -= value; }

    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad { add => ad.OnAdFailedToLoad += value; remove => ad.OnAdFailedToLoad -= value; }

    public event EventHandler<EventArgs> OnAdOpening { add => ad.OnAdOpening += value; remove => ad.OnAdOpening -= value; }

    public event EventHandler<EventArgs> OnAdStarted { add => ad.OnAdStarted += value; remove => ad.OnAdStarted -= value; }

    public event EventHandler<Reward> OnAdRewarded { add => ad.OnAdRewarded += value; remove => ad.OnAdRewarded -= value; }

    public event EventHandler<EventArgs> OnAdClosed { add => ad.OnAdClosed += value; remove => ad.OnAdClosed -= value; }

    public event EventHandler<EventArgs> OnAdLeavingApplication { add => ad.OnAdLeavingApplication += value; remove => ad.OnAdLeavingApplication -= value; }

    public void LoadAd(AdRequest request, string adUnitId) => ad.LoadAd(request, adUnitId);

    public bool IsLoaded() => ad.IsLoaded();

    public void Show() => ad.Show();
}

internal sealed class SecondaryAdNetworkBinding(StandInSecondaryAdNetwork network) : SecondaryAdNetwork
{
    /// <summary>
    /// Read through the type, not the instance, because the placement is a static member there.
    /// </summary>
    public string DefaultPlacement => StandInSecondaryAdNetwork.DefaultPlacement;

    public void CacheInterstitial(string placement) => network.CacheInterstitial(placement);

    public void ShowInterstitial(string placement) => network.ShowInterstitial(placement);

    public void CacheRewardedVideo(string placement) => network.CacheRewardedVideo(placement);

    public void ShowRewardedVideo(string placement) => network.ShowRewardedVideo(placement);
}
