using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Runtime;

namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// Raises ad events in the order they happened, after the network's latency for loads. In real
/// time (the window) they come as a mobile SDK's do, on a worker thread. Counted in frames (the
/// headless host), they come at the start of the frame they fall due in, on the frame thread, so
/// that the same input gives the same run to the byte. A handler that throws is logged and the
/// queue goes on.
/// </summary>
internal sealed class AdEventQueue
{
    private readonly Log _log;
    private readonly bool _synchronous;
    private readonly double _latencySeconds;
    private readonly GameTime _time;
    private readonly int _latencyFrames;
    private readonly object _gate = new();
    private readonly List<(long Due, Action Handler)> _due = [];
    private readonly List<Action> _running = [];
    private Task _tail = Task.CompletedTask;

    public AdEventQueue(Log log, StandInAdOptions options, GameTime time)
    {
        _log = log;
        _synchronous = options.Synchronous;
        _latencySeconds = options.LatencySeconds;
        _time = time;
        if (options.FrameTime is { } frame)
        {
            InFrames = true;
            _latencyFrames = (int)Math.Round(options.LatencySeconds / frame);
        }
    }

    /// <summary>True when the queue counts its time in frames and is pumped by <see cref="RunDue"/>.</summary>
    public bool InFrames { get; }

    /// <summary>Raises an event as soon as the worker gets to it, or at the start of the next frame.</summary>
    public void Raise(Action handler) => After(1, handler);

    /// <summary>Raises an event once the network's latency has passed, as a load completing.</summary>
    public void AfterLatency(Action handler)
    {
        if (InFrames)
        {
            After(Math.Max(1, _latencyFrames), handler);
            return;
        }
        if (_synchronous || _latencySeconds <= 0)
        {
            Raise(handler);
            return;
        }
        _ = Task.Delay(TimeSpan.FromSeconds(_latencySeconds)).ContinueWith(_ => Raise(handler), TaskScheduler.Default);
    }

    /// <summary>Runs the events due by the current frame, in the order they were raised; on the frame thread, at the frame's start.</summary>
    public void RunDue()
    {
        lock (_gate)
        {
            // Events raised by these handlers fall due a frame later at the soonest.
            int kept = 0;
            for (int i = 0; i < _due.Count; i++)
            {
                if (_due[i].Due <= _time.Frame)
                {
                    _running.Add(_due[i].Handler);
                }
                else
                {
                    _due[kept++] = _due[i];
                }
            }
            _due.RemoveRange(kept, _due.Count - kept);
        }
        for (int i = 0; i < _running.Count; i++)
        {
            Run(_running[i]);
        }
        _running.Clear();
    }

    private void After(int frames, Action handler)
    {
        if (_synchronous && !InFrames)
        {
            Run(handler);
            return;
        }
        lock (_gate)
        {
            if (InFrames)
            {
                _due.Add((_time.Frame + frames, handler));
                return;
            }
            _tail = _tail.ContinueWith(_ => Run(handler), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Run(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            _log.Error($"stand-in ad network: an event handler failed: {ex}");
        }
    }
}
