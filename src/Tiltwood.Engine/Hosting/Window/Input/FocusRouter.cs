using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// The top layer's items under the mouse, the keyboard and a gamepad. A click presses an item
/// when released over the item it went down on, a click whose press and release both fell
/// between two frames included, where the pointer was when that click was read; Tab, the d-pad and (where the layer lets them) the tilt keys move
/// a focus that Enter or A presses. When a layer opens while the keyboard or a gamepad is in use,
/// its first item has the focus. Over a board, a press that goes down on an item and drags away
/// from it is the board's tilt: it presses nothing, even when released over the item again.
/// </summary>
internal sealed class FocusRouter
{
    /// <summary>How far, in board units, the pointer may wander from where a press went down on an item before the press becomes a tilt.</summary>
    public const float DragToTilt = 0.25f;

    private object? _layer;
    private IPressable? _mouseDownOn;
    private bool _dragging;
    private Vector2 _dragFrom;

    /// <summary>How finely a drag's way from one frame's pointer to the next is followed, in board units, so that a quick stroke leaves no cell out.</summary>
    private const float DragStep = 0.05f;
    private Vector2 _pressedAt;
    private Vector2 _lastPointer;

    /// <summary>The item under the pointer.</summary>
    public IPressable? Hovered { get; private set; }

    /// <summary>The item drawn pushed in: held by the mouse or by the press key.</summary>
    public IPressable? Pushed { get; private set; }

    /// <summary>The item the keyboard or gamepad would press.</summary>
    public IPressable? Focused { get; private set; }

    /// <summary>True while the left button's current press began on an item or a modal layer, so it must not tilt the board.</summary>
    public bool MouseCaptured { get; private set; }

    /// <summary>True while the keyboard or a gamepad, not the mouse, was the last used.</summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>Reads the devices for this frame and hands the presses they make to <paramref name="press"/>.</summary>
    /// <param name="layer">The items on top.</param>
    /// <param name="mapping">Where the board is on screen.</param>
    /// <param name="bindings">The player's keys.</param>
    /// <param name="mods">The modifiers held now.</param>
    /// <param name="presses">The keys that went down this frame.</param>
    /// <param name="gamepad">The gamepad, read for this frame.</param>
    /// <param name="quickClicks">Left clicks pressed and released since the last frame, which the button state does not show.</param>
    /// <param name="pixels">The pointer in the window's pixels: where the quick clicks were read, or the window library's place of it.</param>
    /// <param name="press">Presses an item for the coming frame (and records it).</param>
    public void Update(in InterfaceLayer layer, ScreenMapping mapping, KeyBindings bindings, KeyModifiers mods, KeyPresses presses, GamepadInput gamepad, int quickClicks, Vector2 pixels, Action<IPressable> press)
    {
        var items = layer.Items;
        var pointer = mapping.ToBoard(pixels);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool went = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (quickClicks > 0 && !down && !went && !released)
        {
            // Down and up again between two frames: a press and its release in this one.
            went = true;
            released = true;
        }
        bool pressKey = bindings.WasPressed(KeyAction.Press, mods, presses) || gamepad.WasPressed(PadAction.Press);
        bool pressHeld = bindings.IsHeld(KeyAction.Press) || gamepad.IsHeld(PadAction.Press);
        int steps = bindings.Presses(KeyAction.FocusNext, mods, presses) - bindings.Presses(KeyAction.FocusPrevious, mods, presses);
        var towards = new Vector2(
            (gamepad.WasPressed(PadAction.FocusRight) ? 1 : 0) - (gamepad.WasPressed(PadAction.FocusLeft) ? 1 : 0),
            (gamepad.WasPressed(PadAction.FocusUp) ? 1 : 0) - (gamepad.WasPressed(PadAction.FocusDown) ? 1 : 0));
        if (layer.ArrowsWalk)
        {
            towards += new Vector2(
                bindings.Presses(KeyAction.TiltRight, mods, presses) - bindings.Presses(KeyAction.TiltLeft, mods, presses),
                bindings.Presses(KeyAction.TiltUp, mods, presses) - bindings.Presses(KeyAction.TiltDown, mods, presses));
        }

        // A pointer that moves or clicks puts the mouse in use, and the layer opened next shows no focus.
        if (went || Vector2.DistanceSquared(pixels, _lastPointer) > 4f)
        {
            KeyboardInUse = false;
        }
        _lastPointer = pixels;
        if (!ReferenceEquals(layer.Owner, _layer))
        {
            _layer = layer.Owner;
            Hovered = Pushed = Focused = _mouseDownOn = null;
            _dragging = false;
            if (KeyboardInUse)
            {
                Focused = Step(items, null, 1);
            }
        }
        if (presses.Any || pressKey || towards != Vector2.Zero)
        {
            KeyboardInUse = true;
        }

        Hovered = null;
        if (Raylib.IsCursorOnScreen() || quickClicks > 0)
        {
            // The last match is drawn on top.
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].CanPress && items[i].Contains(pointer))
                {
                    Hovered = items[i];
                }
            }
        }
        if (went)
        {
            _mouseDownOn = Hovered;
            _pressedAt = pointer;
            MouseCaptured = Hovered is not null || layer.Modal;
        }
        if (layer.Tilts && down && _mouseDownOn is not null && Vector2.Distance(pointer, _pressedAt) > DragToTilt)
        {
            // The player reached for the board's edge to tilt, not for the button.
            _mouseDownOn = null;
            MouseCaptured = false;
        }
        if (_mouseDownOn is not null && !_mouseDownOn.CanPress)
        {
            _mouseDownOn = null;
        }
        // Dragged from one painting item onto others: each is pressed as the way from the last frame's pointer enters it, the first once
        // (the way to where the button came up included).
        if ((down || released) && !went && _mouseDownOn is { PressesOnDrag: true })
        {
            int samples = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(_dragFrom, pointer) / DragStep));
            for (int s = 1; s <= samples; s++)
            {
                if (PaintingAt(items, Vector2.Lerp(_dragFrom, pointer, s / (float)samples)) is { } over && over != _mouseDownOn)
                {
                    if (!_dragging)
                    {
                        press(_mouseDownOn);
                        _dragging = true;
                    }
                    press(over);
                    _mouseDownOn = over;
                }
            }
        }
        _dragFrom = pointer;
        if (released && _mouseDownOn is not null && _mouseDownOn == Hovered && !_dragging)
        {
            press(_mouseDownOn);
        }
        var mousePushed = down && _mouseDownOn is not null && _mouseDownOn == Hovered ? _mouseDownOn : null;
        if (released)
        {
            _mouseDownOn = null;
            _dragging = false;
        }
        if (!down && !released)
        {
            MouseCaptured = false;
        }

        if (layer.Walk == FocusWalk.Fixed)
        {
            Focused = Step(items, null, 1);
        }
        else
        {
            if (Focused is not null && (!Focused.CanPress || IndexOf(items, Focused) < 0))
            {
                Focused = null;
            }
            if (layer.Walk == FocusWalk.Order)
            {
                steps += (int)(towards.X - towards.Y);
            }
            else if (towards != Vector2.Zero)
            {
                Focused = Focused is null ? Step(items, null, 1) : Nearest(items, Focused, towards) ?? Focused;
            }
            for (; steps > 0; steps--)
            {
                Focused = Step(items, Focused, 1);
            }
            for (; steps < 0; steps++)
            {
                Focused = Step(items, Focused, -1);
            }
        }
        if (pressKey)
        {
            if (Focused is null)
            {
                // The first press shows where the focus is rather than pressing blind.
                Focused = Step(items, null, 1);
            }
            else
            {
                press(Focused);
            }
        }
        Pushed = mousePushed ?? (pressHeld && Focused is not null ? Focused : null);
    }

    /// <summary>Starts the items of <paramref name="layer"/> afresh at the next update, as they have changed (a scene loaded); other layers keep theirs.</summary>
    public void Forget(object layer)
    {
        if (ReferenceEquals(layer, _layer))
        {
            _layer = null;
        }
    }

    /// <summary>The last item a drag paints that lies at a board position, or null.</summary>
    private static IPressable? PaintingAt(IReadOnlyList<IPressable> items, Vector2 at)
    {
        IPressable? found = null;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].PressesOnDrag && items[i].Contains(at))
            {
                found = items[i];
            }
        }
        return found;
    }

    private static int IndexOf(IReadOnlyList<IPressable> items, IPressable? item)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == item)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The next item that can be pressed after <paramref name="from"/> (before it, for -1), wrapping round; from none, the first (the last).</summary>
    private static IPressable? Step(IReadOnlyList<IPressable> items, IPressable? from, int direction)
    {
        int count = items.Count;
        int start = IndexOf(items, from);
        if (start < 0)
        {
            start = direction > 0 ? -1 : count;
        }
        for (int step = 1; step <= count; step++)
        {
            int i = ((start + (direction * step)) % count + count) % count;
            if (items[i].CanPress)
            {
                return items[i];
            }
        }
        return null;
    }

    /// <summary>The item closest to <paramref name="from"/> in the direction given, straight lines preferred.</summary>
    private static IPressable? Nearest(IReadOnlyList<IPressable> items, IPressable from, Vector2 direction)
    {
        var d = Vector2.Normalize(direction);
        IPressable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == from || !item.CanPress)
            {
                continue;
            }
            var offset = item.Centre - from.Centre;
            float along = Vector2.Dot(offset, d);
            if (along <= 0.05f)
            {
                continue;
            }
            float across = MathF.Abs((offset.X * d.Y) - (offset.Y * d.X));
            float score = along + (across * 3f);
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        return best;
    }
}
