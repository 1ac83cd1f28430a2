using System.Numerics;

namespace Tiltwood.Engine.UI;

/// <summary>
/// A full-screen layer drawn above the board, such as a stand-in advertisement. While one is open
/// it takes every click, and the board stands still under it (game clock, physics, components and
/// delayed calls held; the music plays on) while the overlay's own clock runs. Overlays are updated on the main thread.
/// </summary>
public abstract class Overlay : IPressable
{
    /// <summary>Centre of the action button in board units.</summary>
    public static readonly Vector2 ActionCenter = new(0f, -3f);

    /// <summary>Size of the action button in board units.</summary>
    public static readonly Vector2 ActionSize = new(4f, 1.1f);

    /// <summary>The heading.</summary>
    public abstract string Title { get; }

    /// <summary>The text under the heading; may change every frame (a countdown).</summary>
    public abstract string Body { get; }

    /// <summary>The caption of the action button, or null while there is none to press.</summary>
    public abstract string? ActionLabel { get; }

    /// <summary>True once the overlay has closed; the stack then drops it.</summary>
    public bool IsClosed { get; protected set; }

    /// <summary>Moves the overlay on by the frame time.</summary>
    public abstract void Update(float deltaTime);

    /// <summary>The action button was pressed.</summary>
    public abstract void Activate();

    /// <summary>True when a board position lies on the action button.</summary>
    public static bool OnAction(Vector2 board) =>
        MathF.Abs(board.X - ActionCenter.X) <= ActionSize.X / 2f && MathF.Abs(board.Y - ActionCenter.Y) <= ActionSize.Y / 2f;

    // The overlay is pressed through its action button.
    bool IPressable.CanPress => ActionLabel is not null && !IsClosed;

    Vector2 IPressable.Centre => ActionCenter;

    bool IPressable.Contains(Vector2 board) => OnAction(board);
}
