namespace Tiltwood.Game.Ads;

/// <summary>Ad buttons; with no ad service loaded they do nothing.</summary>
public sealed class AdCall : Behaviour
{
    public override void Start()
    {
    }

    public void Rewarded() => AdsManager.Instance?.ShowVideoReward();

    public void Interstitial() => AdsManager.Instance?.ShowInterstitialAd();
}
