namespace Tiltwood.Engine.Platform.Ads;

/// <summary>How the stand-in ad networks behave.</summary>
public sealed class StandInAdOptions
{
    /// <summary>Seconds a load, a cache or an initialisation takes before its event arrives.</summary>
    public double LatencySeconds { get; init; } = 0.5;

    /// <summary>The share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seeds the fill decisions, so a run can be repeated; null draws a fresh seed.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Counts the stand-ins' time in frames of this many seconds, as the headless host's are: a load
    /// answers <see cref="LatencySeconds"/> later rounded to whole frames, and every event comes at
    /// the start of a frame, on the frame thread, so that a run repeats to the byte. Null: real
    /// time, events on a worker thread, as in the window.
    /// </summary>
    public float? FrameTime { get; init; }

    /// <summary>Whether a show puts a placeholder over the game. Off, an ad "plays" at once: its events still arrive, nothing is drawn.</summary>
    public bool Overlays { get; init; } = true;

    /// <summary>
    /// For tests: events are raised on the calling thread at the moment of the call, with no latency,
    /// instead of on a worker thread after <see cref="LatencySeconds"/>.
    /// </summary>
    public bool Synchronous { get; init; }

    /// <summary>Seconds before an interstitial placeholder can be closed.</summary>
    public float InterstitialCloseAfterSeconds { get; init; } = 1.5f;

    /// <summary>Seconds a rewarded-video placeholder counts down before it pays out and can be closed.</summary>
    public float RewardAfterSeconds { get; init; } = 5f;

    /// <summary>The kind of reward a watched video pays.</summary>
    public string RewardType { get; init; } = "coins";

    /// <summary>The amount a watched video pays.</summary>
    public double RewardAmount { get; init; } = 10;
}
