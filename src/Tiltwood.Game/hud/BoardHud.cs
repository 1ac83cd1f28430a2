namespace Tiltwood.Game.Hud;

/// <summary>
/// What the game shows over a runtime's board beside the scene's own objects: the board's clock,
/// the banner that names a board as it loads, and the ghosts of a best run and a friend's. The
/// game's parts set them as it plays (the progress tracker the clock, the board intro the banner,
/// the ghost control the ghosts); they sit in the runtime's screen layer, which the window draws.
/// </summary>
public sealed class BoardHud
{
    internal BoardHud(GameServices services)
    {
        Clock = new BoardClock(services);
        var screen = services.Runtime.Screen;
        screen.Add(Clock);
        screen.Add(Banner);
        screen.Add(Ghost);
        screen.Add(SecondGhost);
    }

    /// <summary>The board's timer and best time.</summary>
    public BoardClock Clock { get; }

    /// <summary>A heading and a line across the top of the board, under the row of its label and menu button.</summary>
    public ScreenCard Banner { get; } = new() { At = new Vector2(0f, 3.25f), HeadingSize = 0.6f, LineSize = 0.36f };

    /// <summary>The ghost of the board's best run, drawn under the player's ball.</summary>
    public ScreenEcho Ghost { get; } = new() { Opacity = 0.4f };

    /// <summary>A second ghost beside <see cref="Ghost"/> (a friend's run), labelled.</summary>
    public ScreenEcho SecondGhost { get; } = new() { Opacity = 0.4f };
}
