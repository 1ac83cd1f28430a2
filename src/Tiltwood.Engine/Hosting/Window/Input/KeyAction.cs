namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>What a key can be bound to.</summary>
public enum KeyAction
{
    /// <summary>Tilt the board to the left (held).</summary>
    TiltLeft,

    /// <summary>Tilt the board to the right (held).</summary>
    TiltRight,

    /// <summary>Tilt the board's top edge down, so the ball rolls up (held).</summary>
    TiltUp,

    /// <summary>Tilt the board's bottom edge down, so the ball rolls down (held).</summary>
    TiltDown,

    /// <summary>The game's "escape" key: back, pause or quit, as the scene decides (held).</summary>
    Escape,

    /// <summary>Press the focused button.</summary>
    Press,

    /// <summary>Move the focus to the next button.</summary>
    FocusNext,

    /// <summary>Move the focus to the previous button.</summary>
    FocusPrevious,

    /// <summary>Switch between a window and fullscreen.</summary>
    Fullscreen,

    /// <summary>Pause the board, or resume it.</summary>
    Pause,
}
