namespace Tiltwood.Game.Ads;

/// <summary>Has the second network bring its ads in when its object starts, and shows them from buttons.</summary>
public sealed class SecondaryAdManager : Behaviour
{
    public override void Start()
    {
        SecondaryAds.CacheInterstitial(SecondaryAds.DefaultPlacement);
        SecondaryAds.CacheRewardedVideo(SecondaryAds.DefaultPlacement);
    }

    // Relies on the cache made at start; it does not cache again.
    public void ShowInterstitial() => SecondaryAds.ShowInterstitial(SecondaryAds.DefaultPlacement);

    public void ShowRewardedVideo()
    {
        SecondaryAds.CacheRewardedVideo(SecondaryAds.DefaultPlacement);
        SecondaryAds.ShowRewardedVideo(SecondaryAds.DefaultPlacement);
    }
}
