namespace Tiltwood.BoardMaker;

/// <summary>
/// What the game code expects on each board: the ball controller class, the hole classes and
/// which settings the controller class declares. Level 1's classes carry no number; level N's
/// carry N. Level 23 has two controller classes and its holes only end the level through
/// BallControlScript23, so that is the one its ball carries.
/// </summary>
internal static class LevelTable
{
    public const int LevelCount = 32;

    /// <summary>Bounds that every controller except level 1's puts on moveSpeedModifier.</summary>
    public const double SpeedMin = 0.2;
    public const double SpeedMax = 2.0;

    /// <summary>Level 1's wider upper bound.</summary>
    public const double LevelOneSpeedMax = 4.0;

    public static string SceneName(int level) => $"Scene{level:00}";

    public static string Suffix(int level) => level == 1 ? "" : level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Controller(int level) => "BallControlScript" + Suffix(level);

    public static string DeathHole(int level) => "DeathHoleScript" + Suffix(level);

    public static string ExitHole(int level) => "ExitHoleScript" + Suffix(level);

    public static (double Min, double Max) SpeedBounds(int level) =>
        level == 1 ? (SpeedMin, LevelOneSpeedMax) : (SpeedMin, SpeedMax);

    /// <summary>Level 1's controller plays a fanfare from audioEngine and has no winSound; every other one has winSound.</summary>
    public static bool HasWinSound(int level) => level != 1;

    /// <summary>Controller settings that name a sound source object of the scene.</summary>
    public static readonly IReadOnlySet<string> SoundReferences = new HashSet<string>(StringComparer.Ordinal)
    {
        "endSound", "winSound", "audioEngine",
    };

    /// <summary>Controller settings that hold the name of a clip in content/sounds, without its extension.</summary>
    public static readonly IReadOnlySet<string> ClipNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "mySound",
    };

    /// <summary>Controller settings that name any object of the scene.</summary>
    public static readonly IReadOnlySet<string> ObjectReferences = new HashSet<string>(StringComparer.Ordinal)
    {
        "winText",
    };
}
