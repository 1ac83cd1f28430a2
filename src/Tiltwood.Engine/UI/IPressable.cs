using System.Numerics;

namespace Tiltwood.Engine.UI;

/// <summary>
/// Something on screen the pointer and the focus can press: a scene's button, a panel's item, an
/// overlay's action. The press itself goes through the host, which writes it down when recording.
/// </summary>
internal interface IPressable
{
    /// <summary>True while it can be hovered, focused and pressed.</summary>
    bool CanPress { get; }

    /// <summary>The centre, in board units, for moving the focus towards a direction.</summary>
    Vector2 Centre { get; }

    /// <summary>True when a board position lies on it.</summary>
    bool Contains(Vector2 board);

    /// <summary>True for what a held press paints as it is dragged across, like a drawn board's cells: each is pressed as the pointer enters it.</summary>
    bool PressesOnDrag => false;
}
