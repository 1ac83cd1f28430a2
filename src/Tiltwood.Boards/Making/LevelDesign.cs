namespace Tiltwood.Boards.Making;

/// <summary>
/// One hand-drawn board, read from its file (see <see cref="BoardFile"/>): its level, its drawing
/// (see <see cref="BoardMap"/>), the ball's tilt gain and how fast its spinners turn.
/// The title, the note (<see cref="About"/>) and the par go into the scene for the player to read.
/// </summary>
public sealed record LevelDesign(GameLevel Level, string Title, double Speed, double Spin, IReadOnlyList<string> Drawing, int DrawingLine)
{
    public int Number => Level.Number;

    /// <summary>A one-line note on what the board brings, shown as it loads; may be empty.</summary>
    public string About { get; init; } = "";

    /// <summary>The board's medal times, or null for a board without medals.</summary>
    public ParTimes? Par { get; init; }

    /// <summary>
    /// The wood changes its shade every eight boards, so a player can tell the stages apart, always
    /// dark enough for the pale walls, the steel and the exit to stand out and light enough for the holes.
    /// </summary>
    public string BoardColor => ((Number - 1) / 8) switch
    {
        0 => "#9e6838",
        1 => "#9b6a3e",
        2 => "#986a42",
        _ => "#946b48",
    };

    /// <summary>The narrowest passage the intended route may use: roomy early on, never below 0.9.</summary>
    public double MinPassage => Number <= 16 ? 1.0 : 0.9;

    /// <summary>Early boards must keep a way round every spinner; later ones may make the ball time it.</summary>
    public bool NeedsLaneRoundSpinners => Number <= 12;
}
