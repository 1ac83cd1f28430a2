namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>The gamepad buttons the game uses, by position on the pad (South is A on an Xbox pad, Cross on a PlayStation one).</summary>
[Flags]
public enum GamepadButtons
{
    /// <summary>No button.</summary>
    None = 0,

    /// <summary>The bottom face button: presses the focused button.</summary>
    South = 1,

    /// <summary>The top face button: calibrates the motion sensor's level.</summary>
    North = 2,

    /// <summary>Back (Select, Share, View, Minus): the game's back key.</summary>
    Back = 4,

    /// <summary>Start (Options, Menu, Plus): pauses.</summary>
    Start = 8,

    /// <summary>D-pad up: focus to the previous button.</summary>
    DpadUp = 16,

    /// <summary>D-pad down: focus to the next button.</summary>
    DpadDown = 32,

    /// <summary>D-pad left: focus to the previous button.</summary>
    DpadLeft = 64,

    /// <summary>D-pad right: focus to the next button.</summary>
    DpadRight = 128,
}
