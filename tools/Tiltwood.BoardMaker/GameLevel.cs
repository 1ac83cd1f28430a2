using Tiltwood.Game.LevelPlay;

namespace Tiltwood.BoardMaker;

/// <summary>
/// One level as the game's level table has it, and what a board of it must carry: its scene, the
/// ball controller class, the hole classes that raise that controller's flags, and the bounds the
/// controller puts on the tilt gain.
/// </summary>
internal sealed record GameLevel(int Number, string Scene, Type Controller, Type DeathHole, Type ExitHole, double SpeedMin, double SpeedMax)
{
    /// <summary>Every level in order. Level 23 has two controllers; its holes end the level through the first, so that is the one its ball carries.</summary>
    public static IReadOnlyList<GameLevel> All { get; } = Read();

    /// <summary>Whether the controller class plays a <c>winSound</c>; level 1's plays a fanfare from <c>audioEngine</c> instead.</summary>
    public bool HasWinSound => Controller.GetField("winSound") is not null;

    public bool IsLast => Number == All[^1].Number;

    private static List<GameLevel> Read()
    {
        var holes = typeof(LevelTable).Assembly.GetTypes().Where(static t => t is { IsAbstract: false, BaseType.IsGenericType: true }).ToList();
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
                Math.Round(r.record.speedMax, 4)))];
    }
}
