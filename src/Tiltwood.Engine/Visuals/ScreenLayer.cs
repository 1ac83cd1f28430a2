namespace Tiltwood.Engine.Visuals;

/// <summary>
/// What the game puts on screen beside its scene's objects: lines of text and cards drawn over the
/// board (under the panels, and not while a full-screen overlay covers it), in the order they were
/// added, and echoes of a second runtime's objects drawn under objects of this one. The game adds
/// its items once and changes them as it plays; the window draws them. Nothing here takes input.
/// </summary>
public sealed class ScreenLayer
{
    private readonly List<ScreenText> _texts = [];
    private readonly List<ScreenCard> _cards = [];
    private readonly List<ScreenEcho> _echoes = [];

    /// <summary>The lines of text, drawn before the cards.</summary>
    public IReadOnlyList<ScreenText> Texts => _texts;

    /// <summary>The cards, drawn over the lines of text.</summary>
    public IReadOnlyList<ScreenCard> Cards => _cards;

    /// <summary>The echoes of a second runtime's objects.</summary>
    public IReadOnlyList<ScreenEcho> Echoes => _echoes;

    /// <summary>Draws <paramref name="text"/> from the next frame on, over the texts added before it.</summary>
    public void Add(ScreenText text) => _texts.Add(text);

    /// <summary>Draws <paramref name="card"/> from the next frame on, over the cards added before it.</summary>
    public void Add(ScreenCard card) => _cards.Add(card);

    /// <summary>Draws <paramref name="echo"/> from the next frame on, while it is shown.</summary>
    public void Add(ScreenEcho echo) => _echoes.Add(echo);
}
