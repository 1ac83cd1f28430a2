using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// The top panel's items under the mouse, the keyboard and a gamepad. A click presses an item
/// when released over the item it went down on; Tab, the tilt keys and the d-pad move the focus
/// (the tilt keys and the d-pad towards the nearest item that way), Enter or A presses it. When
/// a panel opens while the keyboard or a gamepad is in use, its first item has the focus.
/// </summary>
internal sealed class PanelInput
{
    private Panel? _panel;
    private PanelItem? _mouseDownOn;
    private bool _keyboardInUse;
    private Vector2 _lastPointer;

    /// <summary>The item under the pointer.</summary>
    public PanelItem? Hovered { get; private set; }

    /// <summary>The item drawn pushed in.</summary>
    public PanelItem? Pushed { get; private set; }

    /// <summary>The item the keyboard or gamepad would press.</summary>
    public PanelItem? Focused { get; private set; }

    /// <summary>True while the keyboard or a gamepad, not the mouse, was the last used.</summary>
    public bool KeyboardInUse => _keyboardInUse;

    /// <summary>Notes that a key or gamepad button went down outside a panel, so the next panel opens with its focus shown.</summary>
    public void KeyboardUsed() => _keyboardInUse = true;

    /// <summary>Reads the devices for this frame and queues the presses they make on the top panel.</summary>
    /// <param name="panel">The top panel.</param>
    /// <param name="mapping">Where the board is on screen.</param>
    /// <param name="bindings">The player's keys.</param>
    /// <param name="mods">The modifiers held now.</param>
    /// <param name="presses">The keys that went down this frame.</param>
    /// <param name="gamepad">The gamepad, read for this frame.</param>
    /// <param name="press">Presses an item (and records it).</param>
    public void Update(Panel panel, ScreenMapping mapping, KeyBindings bindings, KeyModifiers mods, KeyPresses presses, GamepadInput gamepad, Action<PanelItem> press)
    {
        var pointer = mapping.ToBoard(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool went = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool pressKey = bindings.WasPressed(KeyAction.Press, mods, presses) || gamepad.WasPressed(GamepadButtons.South);
        bool pressHeld = bindings.IsHeld(KeyAction.Press) || gamepad.IsHeld(GamepadButtons.South);
        NotePointer();

        if (!ReferenceEquals(panel, _panel))
        {
            _panel = panel;
            Hovered = Pushed = Focused = _mouseDownOn = null;
            if (_keyboardInUse)
            {
                Focused = First(panel);
            }
        }

        Hovered = null;
        if (Raylib.IsCursorOnScreen())
        {
            var items = panel.Items;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].IsPressable && items[i].Contains(pointer))
                {
                    Hovered = items[i];
                }
            }
        }
        if (went)
        {
            _mouseDownOn = Hovered;
        }
        if (released && _mouseDownOn is not null && _mouseDownOn == Hovered)
        {
            press(_mouseDownOn);
        }
        var mousePushed = down && _mouseDownOn is not null && _mouseDownOn == Hovered ? _mouseDownOn : null;
        if (released)
        {
            _mouseDownOn = null;
        }

        if (Focused is not null && (!Focused.IsPressable || panel.Find(Focused.Id) != Focused))
        {
            Focused = null;
        }
        int steps = bindings.Presses(KeyAction.FocusNext, mods, presses) - bindings.Presses(KeyAction.FocusPrevious, mods, presses);
        var towards = new Vector2(
            bindings.Presses(KeyAction.TiltRight, mods, presses) - bindings.Presses(KeyAction.TiltLeft, mods, presses),
            bindings.Presses(KeyAction.TiltUp, mods, presses) - bindings.Presses(KeyAction.TiltDown, mods, presses));
        towards += new Vector2(
            (gamepad.WasPressed(GamepadButtons.DpadRight) ? 1 : 0) - (gamepad.WasPressed(GamepadButtons.DpadLeft) ? 1 : 0),
            (gamepad.WasPressed(GamepadButtons.DpadUp) ? 1 : 0) - (gamepad.WasPressed(GamepadButtons.DpadDown) ? 1 : 0));
        if (steps != 0 || towards != Vector2.Zero || pressKey)
        {
            _keyboardInUse = true;
        }
        for (; steps > 0; steps--)
        {
            Focused = Step(panel, Focused, 1);
        }
        for (; steps < 0; steps++)
        {
            Focused = Step(panel, Focused, -1);
        }
        if (towards != Vector2.Zero)
        {
            Focused = Focused is null ? First(panel) : Nearest(panel, Focused, towards) ?? Focused;
        }
        if (pressKey)
        {
            if (Focused is null)
            {
                // The first press shows where the focus is rather than pressing blind.
                Focused = First(panel);
            }
            else
            {
                press(Focused);
            }
        }
        Pushed = mousePushed ?? (pressHeld && Focused is not null ? Focused : null);
    }

    /// <summary>Forgets the panel, as none is open; still notes whether the mouse is in use.</summary>
    public void Reset()
    {
        NotePointer();
        _panel = null;
        Hovered = Pushed = Focused = _mouseDownOn = null;
    }

    /// <summary>A pointer that moves or clicks puts the mouse in use, so panels open without a focus shown.</summary>
    private void NotePointer()
    {
        var pixels = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Vector2.DistanceSquared(pixels, _lastPointer) > 4f)
        {
            _keyboardInUse = false;
        }
        _lastPointer = pixels;
    }

    private static PanelItem? First(Panel panel) => Step(panel, null, 1);

    private static PanelItem? Step(Panel panel, PanelItem? from, int direction)
    {
        var items = panel.Items;
        int count = items.Count;
        int start = direction > 0 ? -1 : count;
        for (int i = 0; i < count; i++)
        {
            if (items[i] == from)
            {
                start = i;
            }
        }
        for (int step = 1; step <= count; step++)
        {
            int i = ((start + (direction * step)) % count + count) % count;
            if (items[i].IsPressable)
            {
                return items[i];
            }
        }
        return null;
    }

    /// <summary>The pressable item closest to <paramref name="from"/> in the direction given, straight lines preferred.</summary>
    private static PanelItem? Nearest(Panel panel, PanelItem from, Vector2 direction)
    {
        var d = Vector2.Normalize(direction);
        PanelItem? best = null;
        float bestScore = float.MaxValue;
        var items = panel.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == from || !item.IsPressable)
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
