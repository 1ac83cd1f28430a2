namespace Tiltwood.Game.LevelPlay;

/// <summary>Which ad a level step asks the ad service for.</summary>
public enum AdKind
{
    None,
    Interstitial,
    RewardedVideo,
}

/// <summary>The fixed values in which one ball controller type differs from another.</summary>
/// <param name="levelNumber">The level whose scene carries the controller.</param>
/// <param name="defaultSpeed">Code default of <c>moveSpeedModifier</c>; the scene's value replaces it.</param>
/// <param name="speedMin">Lower bound the scene author keeps <c>moveSpeedModifier</c> to; the controller does not clamp.</param>
/// <param name="speedMax">Upper bound, likewise.</param>
/// <param name="restartDelay">Seconds from a death frame to the <c>RestartScene</c> call it schedules.</param>
/// <param name="restartScene">The scene <c>RestartScene</c> loads: the level's own.</param>
/// <param name="restartAd">The ad <c>RestartScene</c> asks for after its load request.</param>
/// <param name="deathFrameAd">The ad the death sequence asks for on every frame.</param>
/// <param name="winFrameSound">Whether the win sequence plays <c>audioEngine</c> on every frame.</param>
/// <param name="waitSound">Whether the win wait plays <c>winSound</c> when it starts.</param>
/// <param name="winWait">Seconds the win wait waits before loading <paramref name="nextScene"/>.</param>
/// <param name="nextScene">The scene the win wait loads.</param>
/// <param name="winAd">The ad the win wait asks for after its load request.</param>
/// <param name="initAdsAtStart">Whether the start step initialises the primary ad network.</param>
/// <param name="takeRewardedVideoAtStart">Whether the start step keeps the network's rewarded-video object.</param>
public sealed record LevelRecord(
    int levelNumber,
    float defaultSpeed,
    float speedMin,
    float speedMax,
    float restartDelay,
    string restartScene,
    AdKind restartAd,
    AdKind deathFrameAd,
    bool winFrameSound,
    bool waitSound,
    float winWait,
    string nextScene,
    AdKind winAd,
    bool initAdsAtStart,
    bool takeRewardedVideoAtStart);

/// <summary>The class-wide flags of one ball controller type.</summary>
public readonly record struct LevelState(bool isDead, bool moveAllowed, bool youWin);
