namespace Tiltwood.Game.Platform;

/// <summary>How a host binds the game to its runtime.</summary>
public sealed class GameOptions
{
    /// <summary>The configuration file's name inside the content folder.</summary>
    public const string ConfigFileName = "config.json";

    /// <summary>The name of the folder of the boards' best runs inside the data folder.</summary>
    public const string GhostFolderName = "ghosts";

    /// <summary>The name of the folder of friends' runs (imported) inside the data folder.</summary>
    public const string FriendFolderName = "friends";

    /// <summary>The name of the folder exported runs are written to inside the data folder.</summary>
    public const string ExportFolderName = "exports";

    /// <summary>The configuration file, normally <c>content/config.json</c>.</summary>
    public required string ConfigPath { get; init; }

    /// <summary>
    /// Whether the stand-in ad networks draw their placeholders (the command line's --no-ads turns
    /// them off; so does the configuration). Off, every ad request is still made, logged and traced.
    /// </summary>
    public bool AdOverlays { get; init; } = true;

    /// <summary>Where each board's best run is kept (normally <c>ghosts</c> in the data folder); null keeps them in memory.</summary>
    public string? GhostFolder { get; init; }

    /// <summary>The player's record of the boards (normally <c>progress.json</c> in the data folder); null keeps it in memory.</summary>
    public ProgressStore? Progress { get; init; }

    /// <summary>The board maker and the autopilot for the board editor and the player's own boards; null leaves the editor closed.</summary>
    public IBoardWorkshop? Workshop { get; init; }

    /// <summary>Where friends' runs of the boards are kept (normally <c>friends</c> in the data folder), each racing as a second ghost; null for none.</summary>
    public string? FriendFolder { get; init; }

    /// <summary>Where Export best run writes a board's kept run (normally <c>exports</c> in the data folder); null where nothing may be written.</summary>
    public string? ExportFolder { get; init; }

    /// <summary>Replaces the configuration's ad latency, e.g. 0 in tests.</summary>
    public double? AdLatencySeconds { get; init; }

    /// <summary>Replaces the configuration's fill rate, e.g. 0 or 1 in tests.</summary>
    public double? AdFillRate { get; init; }

    /// <summary>Replaces the configuration's seed of the stand-ins' fill decisions.</summary>
    public int? AdSeed { get; init; }

    /// <summary>
    /// The headless host's frame time: the stand-ins then count their latency in frames and raise
    /// their events at the start of frames, so that the same input gives the same trace to the
    /// byte. Null (the window): real time, on a worker thread.
    /// </summary>
    public float? AdFrameTime { get; init; }

    /// <summary>For tests: ad events are raised at once on the calling thread instead of on a worker.</summary>
    public bool SynchronousAds { get; init; }
}
