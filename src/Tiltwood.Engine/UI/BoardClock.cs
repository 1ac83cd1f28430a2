namespace Tiltwood.Engine.UI;

/// <summary>The board's timer and best time, shown beside the level label while <see cref="Visible"/>; the game sets them every frame.</summary>
public sealed class BoardClock
{
    /// <summary>Whether the clock is shown.</summary>
    public bool Visible { get; set; }

    /// <summary>Game seconds of the run so far.</summary>
    public double Seconds { get; set; }

    /// <summary>The board's best time, or null before its first win.</summary>
    public double? BestSeconds { get; set; }

    /// <summary>The name of a time to beat shown after the best (a medal's), or null for none.</summary>
    public string? TargetLabel { get; set; }

    /// <summary>The time to beat, shown while <see cref="TargetLabel"/> is set.</summary>
    public double TargetSeconds { get; set; }
}
