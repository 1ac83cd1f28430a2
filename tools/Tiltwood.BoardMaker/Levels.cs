namespace Tiltwood.BoardMaker;

/// <summary>
/// The 32 boards, in four stages of eight: the wood darkens, passages narrow, holes multiply
/// and obstacles turn up more often and spin faster. Each stage is drawn in its own file.
/// </summary>
internal static partial class Levels
{
    public static IReadOnlyList<LevelDesign> All { get; } =
        [.. StageOne(), .. StageTwo(), .. StageThree(), .. StageFour()];
}
