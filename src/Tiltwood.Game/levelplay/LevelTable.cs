/*
 * Holds the per-level settings as data, so that one generic controller can serve all levels. Rows
 * is built first, each entry from the Row helper's shared values plus a few overrides, and
 * BuildIndex then turns the list into a dictionary keyed by controller type. Each closed
 * BallController type calls RecordOf once, from its static Row field, and keeps the record it
 * gets. Everything is built during static initialisation and the code here does not change it
 * afterwards. The static import of AdKind lets the rows name its members bare.
 */
using static Tiltwood.Game.LevelPlay.AdKind;

namespace Tiltwood.Game.LevelPlay;

/// <summary>One row of the level table: a controller type and its values.</summary>
public sealed record LevelRow(Type controller, LevelRecord record);

/// <summary>
/// The 33 rows: one per level, and a second controller for level 23. A restart loads the level's
/// own scene, a win the next level's; level 32 leads back to the main menu.
/// </summary>
public static class LevelTable
{
    // The values that all rows share but a few.
    private const float DefaultSpeed = 0.5f;
    /// <summary>
    /// No row overrides this one, so level 1 keeps 0.2 as its lower bound even with its raised
    /// maximum.
    /// </summary>
    private const float SpeedMin = 0.2f;
    /// <summary>
    /// Level 1 replaces it with 4.0, in step with its doubled default speed of 1.0.
    /// </summary>
    private const float SpeedMax = 2.0f;
    /// <summary>
    /// Level 1 restarts after 1 second instead.
    /// </summary>
    private const float RestartDelay = 2f;
    /// <summary>
    /// Level 32 replaces it with 10 seconds before the main menu loads.
    /// </summary>
    private const float WinWait = 6f;

    /// <summary>
    /// Builds a row with no ad on death frames and no win-frame sound; a row that needs either
    /// changes it through a with expression, which copies the record. The arguments to new are
    /// mostly positional, so their order must follow LevelRecord: restartAd and the None after it
    /// have the same type, as do the last two bools, and swapping them would still compile.
    /// </summary>
    private static LevelRecord Row(int level, string restartScene, AdKind restartAd, bool waitSound, string nextScene, AdKind winAd, bool initAdsAtStart, bool takeRewardedVideoAtStart) =>
        new(level, DefaultSpeed, SpeedMin, SpeedMax, RestartDelay, restartScene, restartAd, None, winFrameSound: false, waitSound, WinWait, nextScene, winAd, initAdsAtStart, takeRewardedVideoAtStart);

    /// <summary>
    /// Must stay above ByController, because static initialisers run in textual order and
    /// BuildIndex reads this list. Naming a controller with typeof does not run that controller's
    /// own static initialiser, so there is no cycle with its call to RecordOf. To add a level, add
    /// its row and point the previous row's nextScene at it. For example, level 7 restarts Scene07
    /// with an interstitial, and a win loads Scene08 after 6 seconds and asks for a rewarded video.
    /// </summary>
    public static IReadOnlyList<LevelRow> Rows { get; } =
    [
        //                                    level  restart    restartAd     waitSound  next        winAd          initAds takeVideo
        new(typeof(BallControlScript), Row(1, "Scene01", None, false, "Scene02", RewardedVideo, true, true)
            with { defaultSpeed = 1.0f, speedMax = 4.0f, restartDelay = 1f, winFrameSound = true }),
        new(typeof(BallControlScript2), Row(2, "Scene02", None, true, "Scene03", RewardedVideo, false, false)),
        new(typeof(BallControlScript3), Row(3, "Scene03", Interstitial, true, "Scene04", RewardedVideo, false, false)),
        new(typeof(BallControlScript4), Row(4, "Scene04", Interstitial, true, "Scene05", RewardedVideo, false, true)),
        new(typeof(BallControlScript5), Row(5, "Scene05", Interstitial, true, "Scene06", RewardedVideo, true, false)),
        new(typeof(BallControlScript6), Row(6, "Scene06", Interstitial, true, "Scene07", RewardedVideo, false, false)),
        new(typeof(BallControlScript7), Row(7, "Scene07", Interstitial, true, "Scene08", RewardedVideo, false, false)),
        new(typeof(BallControlScript8), Row(8, "Scene08", Interstitial, true, "Scene09", Interstitial, true, true)),
        new(typeof(BallControlScript9), Row(9, "Scene09", None, true, "Scene10", RewardedVideo, true, false)),
        new(typeof(BallControlScript10), Row(10, "Scene10", Interstitial, true, "Scene11", RewardedVideo, true, false)),
        new(typeof(BallControlScript11), Row(11, "Scene11", None, true, "Scene12", RewardedVideo, true, false)),
        new(typeof(BallControlScript12), Row(12, "Scene12", Interstitial, true, "Scene13", RewardedVideo, false, false)
            with { deathFrameAd = RewardedVideo }),
        new(typeof(BallControlScript13), Row(13, "Scene13", None, true, "Scene14", RewardedVideo, false, false)),
        new(typeof(BallControlScript14), Row(14, "Scene14", Interstitial, true, "Scene15", RewardedVideo, false, false)),
        new(typeof(BallControlScript15), Row(15, "Scene15", None, true, "Scene16", RewardedVideo, false, false)),
        new(typeof(BallControlScript16), Row(16, "Scene16", Interstitial, true, "Scene17", RewardedVideo, false, false)),
        new(typeof(BallControlScript17), Row(17, "Scene17", None, true, "Scene18", RewardedVideo, false, false)),
        new(typeof(BallControlScript18), Row(18, "Scene18", Interstitial, true, "Scene19", RewardedVideo, false, false)),
        new(typeof(BallControlScript19), Row(19, "Scene19", None, true, "Scene20", RewardedVideo, false, true)),
        new(typeof(BallControlScript20), Row(20, "Scene20", Interstitial, true, "Scene21", RewardedVideo, false, false)),
        new(typeof(BallControlScript21), Row(21, "Scene21", None, true, "Scene22", RewardedVideo, true, true)),
        new(typeof(BallControlScript22), Row(22, "Scene22", Interstitial, true, "Scene23", RewardedVideo, false, false)),
        new(typeof(BallControlScript23), Row(23, "Scene23", None, false, "Scene24", None, false, false)),
        new(typeof(BallControlScript24), Row(24, "Scene24", Interstitial, true, "Scene25", RewardedVideo, false, false)),
        new(typeof(BallControlScript25), Row(25, "Scene25", None, true, "Scene26", RewardedVideo, false, false)),
        new(typeof(BallControlScript26), Row(26, "Scene26", Interstitial, true, "Scene27", RewardedVideo, false, false)),
        new(typeof(BallControlScript27), Row(27, "Scene27", None, true, "Scene28", RewardedVideo, false, false)),
        new(typeof(BallControlScript28), Row(28, "Scene28", Interstitial, true, "Scene29", RewardedVideo, false, false)),
        new(typeof(BallControlScript29), Row(29, "Scene29", None, true, "Scene30", RewardedVideo, false, false)),
        new(typeof(BallControlScript30), Row(30, "Scene30", Interstitial, true, "Scene31", RewardedVideo, false, false)),
        new(typeof(BallControlScript31), Row(31, "Scene31", None, true, "Scene32", RewardedVideo, false, false)),
        new(typeof(BallControlScript32), Row(32, "Scene32", Interstitial, true, "MainMenu", None, false, false)
            with { winWait = 10f }),
        new(typeof(BallControlScript233), Row(23, "Scene23", None, false, "Scene24", RewardedVideo, true, true)),
    ];

    /// <summary>
    /// Keyed by type and not by level number, which lets BallControlScript23 and
    /// BallControlScript233 both hold a row for level 23.
    /// </summary>
    private static readonly Dictionary<Type, LevelRecord> ByController = BuildIndex();

    /// <summary>The row of a controller type.</summary>
    /// <exception cref="KeyNotFoundException">The type has no row.</exception>
    public static LevelRecord RecordOf(Type controller) =>
        ByController.TryGetValue(controller, out var record)
            ? record
            : throw new KeyNotFoundException($"{controller.Name} has no row in the level table");

    /// <summary>
    /// Runs once, from the ByController initialiser. An exception here surfaces as a
    /// TypeInitializationException at the first use of the table and at later ones.
    /// </summary>
    private static Dictionary<Type, LevelRecord> BuildIndex()
    {
        // Type keys match exactly, so a subclass of a listed controller would not find its
        // parent's row.
        var index = new Dictionary<Type, LevelRecord>();
        foreach (var row in Rows)
        {
            // Add throws on a repeated key where the indexer would overwrite, so a controller
            // listed twice stops the table from loading instead of silently losing a row.
            index.Add(row.controller, row.record);
        }
        return index;
    }
}
