using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Tracing;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// What both stand-in networks of one runtime share: the trace, the log, the fill decisions, the
/// worker that raises their events, and the one screen their ads appear on.
/// </summary>
internal sealed class AdContext
{
    private readonly Random _fill;
    private readonly object _fillGate = new();
    private readonly FrameThread _mainThread;
    private readonly OverlayStack _overlays;
    private readonly Text.Texts _texts;
    private int _requests;
    private StandInAdOverlay? _onScreen;

    public AdContext(GameRuntime runtime, StandInAdOptions options)
    {
        Options = options;
        Trace = runtime.Trace;
        Log = runtime.Log;
        _overlays = runtime.Overlays;
        _texts = runtime.Texts;
        _mainThread = runtime.MainThread;
        _fill = options.Seed is { } seed ? new Random(seed) : new Random();
        Events = new AdEventQueue(Log, options, runtime.Time);
        if (Events.InFrames)
        {
            runtime.FrameStarting += Events.RunDue;
        }
    }

    public StandInAdOptions Options { get; }

    public Trace Trace { get; }

    public Log Log { get; }

    public AdEventQueue Events { get; }

    /// <summary>True on the thread that runs the frames, whichever thread made the networks.</summary>
    public bool OnMainThread => _mainThread.IsCurrent;

    /// <summary>True while a placeholder is on screen; read and written on the main thread only.</summary>
    public bool AdOnScreen => _onScreen is { IsClosed: false };

    public AdRequest NewRequest() => new(Interlocked.Increment(ref _requests));

    public bool Fills()
    {
        lock (_fillGate)
        {
            return _fill.NextDouble() < Options.FillRate;
        }
    }

    /// <summary>
    /// Shows an ad on the main thread. With overlays the placeholder drives the events as the player
    /// watches and closes it; without, the ad opens, pays out and closes at once. Either way the
    /// events leave through the worker, so the game's handlers never run inside a frame.
    /// </summary>
    public void Present(string network, string unit, bool rewarded, Action opened, Action? paidOut, Action closed)
    {
        Events.Raise(opened);
        if (!Options.Overlays)
        {
            if (rewarded && paidOut is not null)
            {
                Events.Raise(paidOut);
            }
            Events.Raise(closed);
            return;
        }
        float closable = rewarded ? Options.RewardAfterSeconds : Options.InterstitialCloseAfterSeconds;
        _onScreen = new StandInAdOverlay(
            _texts,
            network,
            unit,
            closable,
            rewarded ? () => Events.Raise(paidOut!) : null,
            () => Events.Raise(closed));
        _overlays.Push(_onScreen);
    }
}
