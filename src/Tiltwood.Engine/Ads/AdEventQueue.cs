using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Ads;

/// <summary>
/// Raises ad events the way a mobile SDK does: on a worker thread, in the order they happened,
/// after the network's latency for loads. A handler that throws is logged and the queue goes on.
/// </summary>
internal sealed class AdEventQueue(Log log, bool synchronous, double latencySeconds)
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    /// <summary>Raises an event as soon as the worker gets to it.</summary>
    public void Raise(Action handler)
    {
        if (synchronous)
        {
            Run(handler);
            return;
        }
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => Run(handler), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Raises an event once the network's latency has passed, as a load completing.</summary>
    public void AfterLatency(Action handler)
    {
        if (synchronous || latencySeconds <= 0)
        {
            Raise(handler);
            return;
        }
        _ = Task.Delay(TimeSpan.FromSeconds(latencySeconds)).ContinueWith(_ => Raise(handler), TaskScheduler.Default);
    }

    private void Run(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            log.Error($"stand-in ad network: an event handler failed: {ex}");
        }
    }
}
