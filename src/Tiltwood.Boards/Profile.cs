namespace Tiltwood.Boards;

/// <summary>
/// How boldly the autopilot plays. A board is tried with the brisk profile first; a lost attempt
/// is tried again, from a fresh load, with a more careful one, and last with a slow one that
/// also squeezes closer past holes and obstacles, for a board whose roomy way is too hard.
/// Where obstacles pass, the ball may sprint: a spinner in a narrow hall leaves only a short gap.
/// </summary>
public sealed record Profile(
    string Name,
    float CruiseSpeed,
    float SprintSpeed,
    float CornerSpeed,
    float HoleSpeed,
    float WallMargin,
    float HoleMargin,
    float ObstacleMargin)
{
    public static IReadOnlyList<Profile> All { get; } =
    [
        new("brisk", CruiseSpeed: 3.0f, SprintSpeed: 5.0f, CornerSpeed: 0.7f, HoleSpeed: 1.0f, WallMargin: 0.03f, HoleMargin: 0.35f, ObstacleMargin: 0.06f),
        new("careful", CruiseSpeed: 2.0f, SprintSpeed: 4.0f, CornerSpeed: 0.5f, HoleSpeed: 0.7f, WallMargin: 0.03f, HoleMargin: 0.42f, ObstacleMargin: 0.1f),
        new("slow", CruiseSpeed: 1.4f, SprintSpeed: 5.0f, CornerSpeed: 0.4f, HoleSpeed: 0.5f, WallMargin: 0.02f, HoleMargin: 0.3f, ObstacleMargin: 0.03f),
    ];
}
