namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// A desktop stand-in for the second ad network's SDK: cache and show interstitials and rewarded
/// videos at named placements. It must be started with the application's identity first; before
/// that every call does nothing but write a log line. A show finds only what an earlier cache
/// brought in: with nothing cached it logs and shows nothing. Every call and event is traced.
/// </summary>
public sealed class StandInSecondaryAdNetwork
{
    /// <summary>The network's name on placeholders and in log lines.</summary>
    public const string Name = "second ad network";

    /// <summary>The placement every caller of this game uses.</summary>
    public const string DefaultPlacement = "Default";

    private enum Cache
    {
        Empty,
        Caching,
        Ready,
    }

    private readonly AdContext _context;
    private readonly object _gate = new();
    private readonly Dictionary<(string Kind, string Placement), Cache> _cache = [];
    private volatile bool _started;

    internal StandInSecondaryAdNetwork(AdContext context) => _context = context;

    /// <summary>True once <see cref="Start"/> has been called.</summary>
    public bool IsStarted => _started;

    /// <summary>Starts the network with the application's identity on the network.</summary>
    public void Start(string appId, string appSignature)
    {
        _context.Trace.Write("ads.secondary.start", "appId", appId);
        _context.Log.Debug($"{Name} (stand-in): started for application {appId} ({appSignature.Length} character signature)");
        _started = true;
    }

    /// <summary>Brings an interstitial in for a placement, unless one is there or on its way.</summary>
    public void CacheInterstitial(string placement) => CacheAd("interstitial", placement);

    /// <summary>Brings a rewarded video in for a placement, unless one is there or on its way.</summary>
    public void CacheRewardedVideo(string placement) => CacheAd("rewardedVideo", placement);

    /// <summary>True when an interstitial is cached for the placement.</summary>
    public bool HasInterstitial(string placement) => State("interstitial", placement) == Cache.Ready;

    /// <summary>True when a rewarded video is cached for the placement.</summary>
    public bool HasRewardedVideo(string placement) => State("rewardedVideo", placement) == Cache.Ready;

    /// <summary>Shows the interstitial cached for the placement, if there is one.</summary>
    public void ShowInterstitial(string placement) => ShowAd("interstitial", placement);

    /// <summary>Shows the rewarded video cached for the placement, if there is one.</summary>
    public void ShowRewardedVideo(string placement) => ShowAd("rewardedVideo", placement);

    private Cache State(string kind, string placement)
    {
        lock (_gate)
        {
            return _cache.TryGetValue((kind, placement), out var state) ? state : Cache.Empty;
        }
    }

    private bool NotStarted(string call, string kind, string placement)
    {
        if (_started)
        {
            return false;
        }
        _context.Trace.Write(call, "kind", kind, "placement", placement, "result", "notStarted");
        _context.Log.Info($"{Name} (stand-in): {call} of {kind} at \"{placement}\" ignored: the network has not been started");
        return true;
    }

    private void CacheAd(string kind, string placement)
    {
        if (NotStarted("ads.secondary.cache", kind, placement))
        {
            return;
        }
        lock (_gate)
        {
            if (_cache.TryGetValue((kind, placement), out var state) && state != Cache.Empty)
            {
                _context.Trace.Write("ads.secondary.cache", "kind", kind, "placement", placement, "result", state == Cache.Ready ? "alreadyCached" : "alreadyCaching");
                return;
            }
            _cache[(kind, placement)] = Cache.Caching;
        }
        _context.Trace.Write("ads.secondary.cache", "kind", kind, "placement", placement, "result", "caching");
        _context.Events.AfterLatency(() =>
        {
            bool filled = _context.Fills();
            lock (_gate)
            {
                _cache[(kind, placement)] = filled ? Cache.Ready : Cache.Empty;
            }
            _context.Trace.Write("ads.secondary.event", "name", filled ? "cached" : "failedToCache", "kind", kind, "placement", placement);
            if (!filled)
            {
                _context.Log.Debug($"{Name} (stand-in): no {kind} to cache at \"{placement}\"");
            }
        });
    }

    private void ShowAd(string kind, string placement)
    {
        if (NotStarted("ads.secondary.show", kind, placement))
        {
            return;
        }
        if (!_context.OnMainThread)
        {
            _context.Trace.Write("ads.secondary.show", "kind", kind, "placement", placement, "result", "wrongThread");
            _context.Log.Warning($"{Name} (stand-in): ads must be shown from the main thread; {kind} at \"{placement}\" ignored");
            return;
        }
        if (_context.AdOnScreen)
        {
            _context.Trace.Write("ads.secondary.show", "kind", kind, "placement", placement, "result", "adOnScreen");
            return;
        }
        lock (_gate)
        {
            if (!_cache.TryGetValue((kind, placement), out var state) || state != Cache.Ready)
            {
                _context.Trace.Write("ads.secondary.show", "kind", kind, "placement", placement, "result", "nothingCached");
                _context.Log.Info($"{Name} (stand-in): no {kind} cached at \"{placement}\"; nothing shown");
                return;
            }
            _cache[(kind, placement)] = Cache.Empty;
        }
        _context.Trace.Write("ads.secondary.show", "kind", kind, "placement", placement, "result", "shown");
        bool rewarded = kind == "rewardedVideo";
        _context.Present(
            Name,
            placement,
            rewarded,
            opened: () => _context.Trace.Write("ads.secondary.event", "name", "displayed", "kind", kind, "placement", placement),
            paidOut: () => _context.Trace.Write("ads.secondary.event", "name", "rewarded", "kind", kind, "placement", placement),
            closed: () => _context.Trace.Write("ads.secondary.event", "name", "closed", "kind", kind, "placement", placement));
    }
}
