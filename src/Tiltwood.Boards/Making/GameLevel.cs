using Tiltwood.Game.LevelPlay;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Workshop;

namespace Tiltwood.Boards.Making;

/// <summary>
/// One level as the game's level table has it, and what a board of it must carry: its scene, the
/// ball controller class, the hole classes that raise that controller's flags, and the bounds the
/// controller puts on the tilt gain.
/// </summary>
/// <param name="HasWinSound">Whether the controller class plays a <c>winSound</c>; level 1's plays a fanfare from <c>audioEngine</c> instead.</param>
public sealed record GameLevel(int Number, string Scene, Type Controller, Type DeathHole, Type ExitHole, double SpeedMin, double SpeedMax, bool HasWinSound)
{
    /// <summary>Every level in order. Level 23 has two controllers; its holes end the level through the first, so that is the one its ball carries.</summary>
    public static IReadOnlyList<GameLevel> All { get; } = Read();

    public bool IsLast => Number == All[^1].Number;

    /// <summary>Whether this is a board of the player's own, which stands beside the level table.</summary>
    public bool IsPlayers => Controller == typeof(WorkshopBall);

    /// <summary>
    /// What a board of the player's own carries: its own ball and holes, the speeds every level
    /// allows, and the rules of the later boards (passages of 0.9, spinners that may have to be timed).
    /// </summary>
    public static GameLevel PlayersOwn(string scene) =>
        new(All[^1].Number + 1, scene, typeof(WorkshopBall), typeof(WorkshopHole), typeof(WorkshopExit), 0.2, 2.0, HasWinSound: true);

    private static List<GameLevel> Read()
    {
        // The component registry holds the game's classes as scenes create them, their fields kept in a trimmed build.
        var registry = GamePlatform.CreateRegistry();
        var holes = registry.Types.Where(static t => t is { IsAbstract: false, BaseType.IsGenericType: true }).ToList();
        bool HasWinSound(Type controller) => registry.TryGet(controller.Name, out var type) && type.GetField("winSound") is not null;
        Type HoleOf(Type kind, Type controller) =>
            holes.Single(t => t.BaseType!.GetGenericTypeDefinition() == kind && t.BaseType.GetGenericArguments()[0] == controller);
        return [.. LevelTable.Rows
            .GroupBy(static r => r.record.levelNumber)
            .Select(static g => g.First())
            .OrderBy(static r => r.record.levelNumber)
            .Select(r => new GameLevel(
                r.record.levelNumber,
                r.record.restartScene,
                r.controller,
                HoleOf(typeof(DeathHole<>), r.controller),
                HoleOf(typeof(ExitHole<>), r.controller),
                Math.Round(r.record.speedMin, 4),
                Math.Round(r.record.speedMax, 4),
                HasWinSound(r.controller)))];
    }
}
