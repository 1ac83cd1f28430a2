namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>What a gamepad button can be bound to; the left stick always tilts.</summary>
public enum PadAction
{
    /// <summary>Press the focused button.</summary>
    Press,

    /// <summary>The game's "escape" key: back, pause or quit, as the scene decides (held).</summary>
    Escape,

    /// <summary>Pause the board, or resume it (held).</summary>
    Pause,

    /// <summary>Make the pose the pad is held in level for its motion sensor.</summary>
    Calibrate,

    /// <summary>Move the focus up.</summary>
    FocusUp,

    /// <summary>Move the focus down.</summary>
    FocusDown,

    /// <summary>Move the focus left.</summary>
    FocusLeft,

    /// <summary>Move the focus right.</summary>
    FocusRight,

    /// <summary>Tilt the board fully to the left while held, as a key does.</summary>
    TiltLeft,

    /// <summary>Tilt the board fully to the right while held.</summary>
    TiltRight,

    /// <summary>Tilt the board's top edge down while held.</summary>
    TiltUp,

    /// <summary>Tilt the board's bottom edge down while held.</summary>
    TiltDown,
}
