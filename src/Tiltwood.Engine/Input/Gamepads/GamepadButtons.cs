namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>The gamepad buttons the game reads, by position on the pad (South is A on an Xbox pad, Cross on a PlayStation one); what each does is the player's <see cref="PadBindings"/>.</summary>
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

    /// <summary>The right face button (B on an Xbox pad, Circle on a PlayStation one).</summary>
    East = 256,

    /// <summary>The left face button (X on an Xbox pad, Square on a PlayStation one).</summary>
    West = 512,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder = 1024,

    /// <summary>The right shoulder button.</summary>
    RightShoulder = 2048,

    /// <summary>The left stick pressed in.</summary>
    LeftStick = 4096,

    /// <summary>The right stick pressed in.</summary>
    RightStick = 8192,
}
