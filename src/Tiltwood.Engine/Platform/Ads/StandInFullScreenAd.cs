namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// The flow both full-screen stand-ins of the primary network share: a load that answers after
/// the network's latency and fills at its rate, the is-loaded query, a show from the main thread
/// only (and never over another ad), the placeholder's events, and a simulated leaving of the
/// application. Every call and event is traced under the kind's name; an interstitial's lines
/// carry its id. The kind's own events reach the public object through <c>raise</c>.
/// </summary>
internal sealed class StandInFullScreenAd(AdContext context, FullScreenAdKind kind, int? id, string unit, Action<string, EventArgs> raise)
{
    private volatile bool _loaded;
    private volatile string _unit = unit;

    /// <summary>Asks for an ad of <paramref name="adUnit"/>; "loaded" or "failedToLoad" follows after the latency.</summary>
    public void Load(AdRequest request, string adUnit)
    {
        if (id is { } ad)
        {
            context.Trace.Write(kind.Load, "ad", ad, "unit", adUnit, "request", request.Id);
        }
        else
        {
            context.Trace.Write(kind.Load, "unit", adUnit, "request", request.Id);
        }
        context.Events.AfterLatency(() =>
        {
            if (context.Fills())
            {
                _unit = adUnit;
                _loaded = true;
                Raise("loaded", EventArgs.Empty);
            }
            else
            {
                Raise("failedToLoad", new AdFailedToLoadEventArgs("No fill"));
            }
        });
    }

    public bool IsLoaded()
    {
        bool loaded = _loaded;
        Write(kind.IsLoaded, "loaded", loaded);
        return loaded;
    }

    public void Show()
    {
        string described = string.Format(System.Globalization.CultureInfo.InvariantCulture, kind.Described, _unit);
        if (!context.OnMainThread)
        {
            Write(kind.Show, "result", "wrongThread");
            context.Log.Warning($"{StandInPrimaryAdNetwork.Name} (stand-in): {described} must be shown from the main thread; ignored");
            return;
        }
        if (!_loaded)
        {
            Write(kind.Show, "result", "notLoaded");
            context.Log.Debug($"{StandInPrimaryAdNetwork.Name} (stand-in): {described} is not loaded; nothing shown");
            return;
        }
        if (context.AdOnScreen)
        {
            Write(kind.Show, "result", "adOnScreen");
            return;
        }
        _loaded = false;
        Write(kind.Show, "result", "shown");
        var reward = new Reward(context.Options.RewardType, context.Options.RewardAmount);
        context.Present(
            StandInPrimaryAdNetwork.Name,
            _unit,
            kind.Rewarded,
            opened: () =>
            {
                foreach (string name in kind.OpeningEvents)
                {
                    Raise(name, EventArgs.Empty);
                }
            },
            paidOut: () =>
            {
                context.Trace.Write(kind.Event, "name", "rewarded", "type", reward.Type, "amount", reward.Amount);
                raise("rewarded", reward);
            },
            closed: () => Raise("closed", EventArgs.Empty));
    }

    /// <summary>Raises "leavingApplication" as if the player had followed the ad out of the game.</summary>
    public void SimulateLeavingApplication() => context.Events.Raise(() => Raise("leavingApplication", EventArgs.Empty));

    private void Raise(string name, EventArgs args)
    {
        Write(kind.Event, "name", name);
        raise(name, args);
    }

    private void Write<T>(string kindOfEvent, string key, T value)
    {
        if (id is { } ad)
        {
            context.Trace.Write(kindOfEvent, "ad", ad, key, value);
        }
        else
        {
            context.Trace.Write(kindOfEvent, key, value);
        }
    }
}
