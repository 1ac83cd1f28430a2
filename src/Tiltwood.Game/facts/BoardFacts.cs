namespace Tiltwood.Game.Facts;

/// <summary>
/// What a board's scene says about the board for the player: its title, a one-line note on what
/// it brings, and its par (the medal times, in seconds; 0 for a board without medals). The board
/// maker writes it from the board file; it does nothing by itself.
/// </summary>
public sealed class BoardFacts : Behaviour
{
    public string Title = "";

    public string About = "";

    public float Gold;

    public float Silver;

    public float Bronze;

    /// <summary>The board's par, or null when it has none.</summary>
    public Par? Par => Facts.Par.Of(Gold, Silver, Bronze);
}
