namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>How the focus moves among a layer's items.</summary>
internal enum FocusWalk
{
    /// <summary>Forward and back in the items' order, wrapping round: right and down forward.</summary>
    Order,

    /// <summary>Towards the nearest item in the direction pressed; Tab still goes in order.</summary>
    Nearest,

    /// <summary>Not at all: the focus rests on the first item that can be pressed, as on an overlay's one action.</summary>
    Fixed,
}
