using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>The items on top that take the pointer and the focus this frame: a panel's, else an overlay's action, else the scene's buttons.</summary>
/// <param name="Owner">What the items belong to; when it changes, hover, push and focus start afresh.</param>
/// <param name="Items">The items in focus order; the last one under the pointer is on top.</param>
/// <param name="Walk">How the focus moves.</param>
/// <param name="ArrowsWalk">True where the tilt keys move the focus rather than tilting a board.</param>
/// <param name="Modal">True where the layer covers the board, so any click on it is kept from tilting.</param>
/// <param name="Tilts">True where the items sit on a board that the mouse tilts: a press on one of them that drags away tilts the board and presses nothing.</param>
internal readonly record struct InterfaceLayer(object Owner, IReadOnlyList<IPressable> Items, FocusWalk Walk, bool ArrowsWalk, bool Modal, bool Tilts = false);
