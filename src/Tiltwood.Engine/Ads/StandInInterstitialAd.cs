namespace Tiltwood.Engine.Ads;

/// <summary>A stand-in interstitial of one ad unit: load, is-loaded, show, and the five events of its life.</summary>
public sealed class StandInInterstitialAd
{
    private readonly AdContext _context;
    private volatile bool _loaded;

    internal StandInInterstitialAd(AdContext context, int id, string adUnitId)
    {
        _context = context;
        Id = id;
        AdUnitId = adUnitId;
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
    public void LoadAd(AdRequest request)
    {
        _context.Trace.Write("ads.interstitial.load", "ad", Id, "unit", AdUnitId, "request", request.Id);
        _context.Events.AfterLatency(() =>
        {
            if (_context.Fills())
            {
                _loaded = true;
                Event("loaded");
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                Event("failedToLoad");
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            }
        });
    }

    /// <summary>True when an ad is ready to show now.</summary>
    public bool IsLoaded()
    {
        bool loaded = _loaded;
        _context.Trace.Write("ads.interstitial.isLoaded", "ad", Id, "loaded", loaded);
        return loaded;
    }

    /// <summary>Shows the loaded ad. Without one, or while another ad is on screen, nothing happens.</summary>
    public void Show()
    {
        if (!_context.OnMainThread)
        {
            _context.Trace.Write("ads.interstitial.show", "ad", Id, "result", "wrongThread");
            _context.Log.Warning($"{StandInPrimaryAdNetwork.Name} (stand-in): interstitial {AdUnitId} must be shown from the main thread; ignored");
            return;
        }
        if (!_loaded)
        {
            _context.Trace.Write("ads.interstitial.show", "ad", Id, "result", "notLoaded");
            _context.Log.Debug($"{StandInPrimaryAdNetwork.Name} (stand-in): interstitial {AdUnitId} is not loaded; nothing shown");
            return;
        }
        if (_context.AdOnScreen)
        {
            _context.Trace.Write("ads.interstitial.show", "ad", Id, "result", "adOnScreen");
            return;
        }
        _loaded = false;
        _context.Trace.Write("ads.interstitial.show", "ad", Id, "result", "shown");
        _context.Present(
            StandInPrimaryAdNetwork.Name,
            "Interstitial",
            AdUnitId,
            rewarded: false,
            opened: () =>
            {
                Event("opening");
                OnAdOpening?.Invoke(this, EventArgs.Empty);
            },
            paidOut: null,
            closed: () =>
            {
                Event("closed");
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
    }

    /// <summary>
    /// Raises <see cref="OnAdLeavingApplication"/> as if the player had followed the ad out of the
    /// game. The placeholder has no link to follow, so only tests and tools raise it.
    /// </summary>
    public void SimulateLeavingApplication() => _context.Events.Raise(() =>
    {
        Event("leavingApplication");
        OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    });

    private void Event(string name) => _context.Trace.Write("ads.interstitial.event", "ad", Id, "name", name);
}
