namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// A desktop stand-in for the primary mobile ad network's SDK: initialisation, interstitials per
/// ad unit, the one rewarded-video object, empty requests. Loads complete after a latency and
/// fill at a rate, both configurable; events arrive on a worker thread. Every call and event is
/// written to the trace. Initialising again is harmless.
/// </summary>
public sealed class StandInPrimaryAdNetwork
{
    /// <summary>The network's name on placeholders and in log lines.</summary>
    public const string Name = "primary ad network";

    private readonly AdContext _context;
    private int _interstitials;

    internal StandInPrimaryAdNetwork(AdContext context)
    {
        _context = context;
        RewardBasedVideo = new StandInRewardBasedVideoAd(context);
    }

    /// <summary>The one rewarded-video object of the network; every caller gets the same one.</summary>
    public StandInRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>The last application id the network was initialised with, or null.</summary>
    public string? AppId { get; private set; }

    /// <summary>Initialises the network for an application.</summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        _context.Trace.Write("ads.primary.initialize", "appId", appId);
    }

    /// <summary>Initialises the network and calls back, on the worker, once it is ready.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        _context.Trace.Write("ads.primary.initialize", "callback", true);
        _context.Events.AfterLatency(() =>
        {
            _context.Trace.Write("ads.primary.initialized");
            onComplete(new InitializationStatus(true));
        });
    }

    /// <summary>Creates an interstitial for an ad unit; nothing is loaded until it is asked to.</summary>
    public StandInInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new StandInInterstitialAd(_context, Interlocked.Increment(ref _interstitials), adUnitId);
        _context.Trace.Write("ads.interstitial.create", "ad", ad.Id, "unit", adUnitId);
        return ad;
    }

    /// <summary>Builds an empty ad request.</summary>
    public AdRequest BuildRequest()
    {
        var request = _context.NewRequest();
        _context.Trace.Write("ads.primary.request", "request", request.Id);
        return request;
    }
}
