namespace Tiltwood.Engine.Ads;

/// <summary>
/// The stand-in network's one rewarded-video object: load with a request and an ad unit,
/// is-loaded, show, and the seven events of a video's life.
/// </summary>
public sealed class StandInRewardBasedVideoAd
{
    private readonly AdContext _context;
    private volatile bool _loaded;
    private volatile string _unit = "";

    internal StandInRewardBasedVideoAd(AdContext context) => _context = context;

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
    public void LoadAd(AdRequest request, string adUnitId)
    {
        _context.Trace.Write("ads.rewarded.load", "unit", adUnitId, "request", request.Id);
        _context.Events.AfterLatency(() =>
        {
            if (_context.Fills())
            {
                _unit = adUnitId;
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

    /// <summary>True when a video is ready to show now.</summary>
    public bool IsLoaded()
    {
        bool loaded = _loaded;
        _context.Trace.Write("ads.rewarded.isLoaded", "loaded", loaded);
        return loaded;
    }

    /// <summary>Shows the loaded video. Without one, or while another ad is on screen, nothing happens.</summary>
    public void Show()
    {
        if (!_context.OnMainThread)
        {
            _context.Trace.Write("ads.rewarded.show", "result", "wrongThread");
            _context.Log.Warning($"{StandInPrimaryAdNetwork.Name} (stand-in): the rewarded video must be shown from the main thread; ignored");
            return;
        }
        if (!_loaded)
        {
            _context.Trace.Write("ads.rewarded.show", "result", "notLoaded");
            _context.Log.Debug($"{StandInPrimaryAdNetwork.Name} (stand-in): no rewarded video is loaded; nothing shown");
            return;
        }
        if (_context.AdOnScreen)
        {
            _context.Trace.Write("ads.rewarded.show", "result", "adOnScreen");
            return;
        }
        _loaded = false;
        _context.Trace.Write("ads.rewarded.show", "result", "shown");
        var reward = new Reward(_context.Options.RewardType, _context.Options.RewardAmount);
        _context.Present(
            StandInPrimaryAdNetwork.Name,
            "Rewarded video",
            _unit,
            rewarded: true,
            opened: () =>
            {
                Event("opening");
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                Event("started");
                OnAdStarted?.Invoke(this, EventArgs.Empty);
            },
            paidOut: () =>
            {
                _context.Trace.Write("ads.rewarded.event", "name", "rewarded", "type", reward.Type, "amount", reward.Amount);
                OnAdRewarded?.Invoke(this, reward);
            },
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

    private void Event(string name) => _context.Trace.Write("ads.rewarded.event", "name", name);
}
