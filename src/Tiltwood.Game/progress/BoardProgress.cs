namespace Tiltwood.Game.Progress;

/// <summary>What the player has done on one board.</summary>
/// <param name="Won">Whether the board was ever won.</param>
/// <param name="BestSeconds">The quickest win, in game seconds from the board's load to the exit; null before the first win.</param>
/// <param name="Attempts">Runs of the board that ended, in a win or in a hole.</param>
/// <param name="Medal">The best medal won on the board, 0 for none up to <see cref="ProgressStore.MedalNames"/>' last.</param>
public sealed record BoardProgress(bool Won, double? BestSeconds, int Attempts, int Medal = 0)
{
    /// <summary>A board not yet played.</summary>
    public static BoardProgress None { get; } = new(false, null, 0);
}
