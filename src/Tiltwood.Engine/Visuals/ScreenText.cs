using System.Numerics;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Visuals;

/// <summary>
/// A line of text the game puts on screen beside its scene's objects. The window asks for the
/// line each frame it draws it, so it is written with the language and figures of that moment and
/// without allocating: a game derives from this class and writes its characters.
/// </summary>
public abstract class ScreenText
{
    /// <summary>Whether the line is drawn this frame.</summary>
    public abstract bool Shown { get; }

    /// <summary>Where the line is drawn, in board units (where it starts, for a line aligned left).</summary>
    public abstract Vector2 At { get; }

    /// <summary>
    /// True for a line that sits in the row of the scene's level label and tilt indicator: it moves
    /// right as far as the indicator does when a larger text size widens the label.
    /// </summary>
    public bool InLabelRow { get; init; }

    /// <summary>The height of the letters, in board units.</summary>
    public float Size { get; init; } = 0.32f;

    /// <summary>The colour of the letters.</summary>
    public Rgba Ink { get; init; } = Rgba.White;

    /// <summary>The width of the dark edge round the letters as a part of <see cref="Size"/> (at least a pixel), or 0 for none.</summary>
    public float Outline { get; init; }

    /// <summary>Bold letters instead of regular ones.</summary>
    public bool Bold { get; init; }

    /// <summary>How the line lies on <see cref="At"/>.</summary>
    public TextAlign Align { get; init; }

    /// <summary>Writes the line into <paramref name="into"/> and returns how many characters it holds.</summary>
    public abstract int Write(Span<char> into);
}
