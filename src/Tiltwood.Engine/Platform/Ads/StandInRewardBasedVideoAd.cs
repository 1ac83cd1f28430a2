namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// The stand-in network's one rewarded-video object: load with a request and an ad unit,
/// is-loaded, show, and the seven events of a video's life.
/// </summary>
public sealed class StandInRewardBasedVideoAd
{
    private readonly StandInFullScreenAd _ad;

    internal StandInRewardBasedVideoAd(AdContext context) =>
        _ad = new StandInFullScreenAd(context, FullScreenAdKind.RewardedVideo, id: null, unit: "", Raise);

    /// <summary>A video has been loaded and can be shown.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>A load found no video.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The video has opened over the game.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The video has started playing.</summary>
    public event EventHandler<EventArgs>? OnAdStarted;

    /// <summary>The player watched long enough to earn the reward.</summary>
    public event EventHandler<Reward>? OnAdRewarded;

    /// <summary>The player closed the video.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player followed the video out of the application (see <see cref="SimulateLeavingApplication"/>).</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Asks for a video of an ad unit; the outcome arrives as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    public void LoadAd(AdRequest request, string adUnitId) => _ad.Load(request, adUnitId);

    /// <summary>True when a video is ready to show now.</summary>
    public bool IsLoaded() => _ad.IsLoaded();

    /// <summary>Shows the loaded video. Without one, or while another ad is on screen, nothing happens.</summary>
    public void Show() => _ad.Show();

    /// <summary>
    /// Raises <see cref="OnAdLeavingApplication"/> as if the player had followed the ad out of the
    /// game. The placeholder has no link to follow, so only tests and tools raise it.
    /// </summary>
    public void SimulateLeavingApplication() => _ad.SimulateLeavingApplication();

    private void Raise(string name, EventArgs args)
    {
        switch (name)
        {
            case "failedToLoad":
                OnAdFailedToLoad?.Invoke(this, (AdFailedToLoadEventArgs)args);
                break;
            case "rewarded":
                OnAdRewarded?.Invoke(this, (Reward)args);
                break;
            default:
                var handler = name switch
                {
                    "loaded" => OnAdLoaded,
                    "opening" => OnAdOpening,
                    "started" => OnAdStarted,
                    "closed" => OnAdClosed,
                    "leavingApplication" => OnAdLeavingApplication,
                    _ => null,
                };
                handler?.Invoke(this, args);
                break;
        }
    }
}
