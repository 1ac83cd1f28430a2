namespace Tiltwood.Boards.Making;

/// <summary>
/// One hand-drawn board, read from its file (see <see cref="BoardFile"/>): its level, its drawing
/// (see <see cref="BoardMap"/>), the ball's tilt gain and how fast its spinners turn.
/// <paramref name="Title"/> is only for the tool's report.
/// </summary>
public sealed record LevelDesign(GameLevel Level, string Title, double Speed, double Spin, IReadOnlyList<string> Drawing, int DrawingLine)
{
    public int Number => Level.Number;

    /// <summary>The wood gets darker every eight boards, so a player can tell the stages apart.</summary>
    public string BoardColor => ((Number - 1) / 8) switch
    {
        0 => "#dcb886",
        1 => "#cf9f69",
        2 => "#b9844f",
        _ => "#9a6a3f",
    };

    /// <summary>The narrowest passage the intended route may use: roomy early on, never below 0.9.</summary>
    public double MinPassage => Number <= 16 ? 1.0 : 0.9;

    /// <summary>Early boards must keep a way round every spinner; later ones may make the ball time it.</summary>
    public bool NeedsLaneRoundSpinners => Number <= 12;
}
