namespace Tiltwood.Engine.Platform.Ads;

/// <summary>A stand-in interstitial of one ad unit: load, is-loaded, show, and the five events of its life.</summary>
public sealed class StandInInterstitialAd
{
    private readonly StandInFullScreenAd _ad;

    internal StandInInterstitialAd(AdContext context, int id, string adUnitId)
    {
        Id = id;
        AdUnitId = adUnitId;
        _ad = new StandInFullScreenAd(context, FullScreenAdKind.Interstitial, id, adUnitId, Raise);
    }

    /// <summary>Tells interstitials apart in the trace.</summary>
    public int Id { get; }

    /// <summary>The ad unit the interstitial loads from.</summary>
    public string AdUnitId { get; }

    /// <summary>An ad has been loaded and can be shown.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>A load found no ad.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The ad has opened over the game.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The player closed the ad.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player followed the ad out of the application (see <see cref="SimulateLeavingApplication"/>).</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Asks for an ad; the outcome arrives as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    public void LoadAd(AdRequest request) => _ad.Load(request, AdUnitId);

    /// <summary>True when an ad is ready to show now.</summary>
    public bool IsLoaded() => _ad.IsLoaded();

    /// <summary>Shows the loaded ad. Without one, or while another ad is on screen, nothing happens.</summary>
    public void Show() => _ad.Show();

    /// <summary>
    /// Raises <see cref="OnAdLeavingApplication"/> as if the player had followed the ad out of the
    /// game. The placeholder has no link to follow, so only tests and tools raise it.
    /// </summary>
    public void SimulateLeavingApplication() => _ad.SimulateLeavingApplication();

    private void Raise(string name, EventArgs args)
    {
        if (name == "failedToLoad")
        {
            OnAdFailedToLoad?.Invoke(this, (AdFailedToLoadEventArgs)args);
            return;
        }
        var handler = name switch
        {
            "loaded" => OnAdLoaded,
            "opening" => OnAdOpening,
            "closed" => OnAdClosed,
            "leavingApplication" => OnAdLeavingApplication,
            _ => null,
        };
        handler?.Invoke(this, args);
    }
}
