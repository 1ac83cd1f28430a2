namespace Tiltwood.Game.Progress;

/// <summary>What the player has done on one board.</summary>
/// <param name="Won">Whether the board was ever won at the normal game speed.</param>
/// <param name="BestSeconds">The quickest win at the normal game speed, in game seconds from the board's load to the exit; null before the first.</param>
/// <param name="Attempts">Runs of the board that ended, in a win or in a hole.</param>
/// <param name="Medal">The best medal won on the board, 0 for none up to <see cref="ProgressStore.MedalNames"/>' last.</param>
public sealed record BoardProgress(bool Won, double? BestSeconds, int Attempts, int Medal = 0)
{
    /// <summary>A board not yet played.</summary>
    public static BoardProgress None { get; } = new(false, null, 0);

    /// <summary>Whether the board was won with the game slowed down: it opens the next board, and sets no best time.</summary>
    public bool AssistedWon { get; init; }

    /// <summary>Whether the board was won at all, at any game speed: what opens the next board.</summary>
    public bool Cleared => Won || AssistedWon;
}
