using System.Numerics;

namespace Tiltwood.Engine.Visuals;

/// <summary>
/// A heading and a line on a dark rounded card the game puts on screen, faded by its
/// <see cref="Opacity"/>; the card is as wide as its texts. It takes no input and holds nothing up.
/// </summary>
public sealed class ScreenCard
{
    /// <summary>The heading, or null while no card is shown.</summary>
    public string? Heading { get; set; }

    /// <summary>The line under the heading; may be empty.</summary>
    public string Line { get; set; } = "";

    /// <summary>How opaque the card is drawn, 0 (not at all) to 1.</summary>
    public float Opacity { get; set; }

    /// <summary>The card's centre, in board units.</summary>
    public Vector2 At { get; init; }

    /// <summary>The height of the heading's letters, in board units.</summary>
    public float HeadingSize { get; init; } = 0.6f;

    /// <summary>The height of the line's letters, in board units.</summary>
    public float LineSize { get; init; } = 0.36f;
}
