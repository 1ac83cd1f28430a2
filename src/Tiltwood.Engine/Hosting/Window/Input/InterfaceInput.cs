using Raylib_cs;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// Buttons and overlays under the mouse, the keyboard and a gamepad. A mouse click presses a
/// button when it is released over the button it went down on; Tab and Shift+Tab (or the d-pad)
/// move a focus that Enter (or A) presses. While an overlay is open it takes every click and
/// the press key, and the board's buttons get none.
/// </summary>
internal sealed class InterfaceInput
{
    private Button? _mouseDownOn;
    private bool _mouseDownOnAction;

    /// <summary>The button under the pointer.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button drawn pushed in: held by the mouse or by the press key.</summary>
    public Button? Pushed { get; private set; }

    /// <summary>The button the keyboard or gamepad would press.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The pointer is on the top overlay's action button.</summary>
    public bool ActionHovered { get; private set; }

    /// <summary>The top overlay's action button is held down.</summary>
    public bool ActionPushed { get; private set; }

    /// <summary>True while the left button's current press began on a button or an overlay, so it must not tilt the board.</summary>
    public bool MouseCaptured { get; private set; }

    /// <summary>Reads the devices for this frame and queues the presses they make.</summary>
    /// <param name="runtime">The runtime to press buttons of.</param>
    /// <param name="buttons">The scene's buttons in object order, as last drawn.</param>
    /// <param name="mapping">Where the board is on screen.</param>
    /// <param name="bindings">The player's keys.</param>
    /// <param name="mods">The modifiers held now.</param>
    /// <param name="presses">The keys that went down this frame.</param>
    /// <param name="arrowsMoveFocus">True on scenes with nothing to tilt, where the tilt keys walk the buttons.</param>
    /// <param name="gamepad">The gamepad, read for this frame.</param>
    /// <param name="press">Presses a button for the coming frame.</param>
    /// <param name="quickClicks">Left clicks pressed and released since the last frame, which the button state does not show.</param>
    public void Update(GameRuntime runtime, IReadOnlyList<Button> buttons, ScreenMapping mapping, KeyBindings bindings, KeyModifiers mods, KeyPresses presses, bool arrowsMoveFocus, GamepadInput gamepad, Action<Button> press, int quickClicks)
    {
        var pointer = mapping.ToBoard(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool went = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (quickClicks > 0 && !down && !went && !released)
        {
            // Down and up again between two frames: a press and its release in this one.
            went = true;
            released = true;
        }
        bool pressKey = bindings.WasPressed(KeyAction.Press, mods, presses) || gamepad.WasPressed(GamepadButtons.South);
        bool pressHeld = bindings.IsHeld(KeyAction.Press) || gamepad.IsHeld(GamepadButtons.South);

        if (runtime.Overlays.Top is { } overlay)
        {
            Hovered = null;
            Pushed = null;
            _mouseDownOn = null;
            bool hasAction = overlay.ActionLabel is not null;
            ActionHovered = hasAction && Overlay.OnAction(pointer);
            if (went)
            {
                _mouseDownOnAction = ActionHovered;
                MouseCaptured = true;
            }
            ActionPushed = hasAction && ((down && _mouseDownOnAction && ActionHovered) || pressHeld);
            if ((released && _mouseDownOnAction && ActionHovered) || (pressKey && hasAction))
            {
                overlay.Activate();
            }
            if (released)
            {
                _mouseDownOnAction = false;
            }
            if (!down && !released)
            {
                MouseCaptured = false;
            }
            return;
        }
        ActionHovered = false;
        ActionPushed = false;
        _mouseDownOnAction = false;

        Hovered = null;
        if (Raylib.IsCursorOnScreen())
        {
            // The last match is drawn on top.
            for (int i = 0; i < buttons.Count; i++)
            {
                if (IsLive(buttons[i]) && buttons[i].Contains(pointer))
                {
                    Hovered = buttons[i];
                }
            }
        }
        if (went)
        {
            _mouseDownOn = Hovered;
            MouseCaptured = Hovered is not null;
        }
        if (_mouseDownOn is not null && !IsLive(_mouseDownOn))
        {
            _mouseDownOn = null;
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
        if (!down && !released)
        {
            MouseCaptured = false;
        }

        if (Focused is not null && !IsLive(Focused))
        {
            Focused = null;
        }
        int steps = bindings.Presses(KeyAction.FocusNext, mods, presses) - bindings.Presses(KeyAction.FocusPrevious, mods, presses);
        if (arrowsMoveFocus)
        {
            steps += bindings.Presses(KeyAction.TiltDown, mods, presses) + bindings.Presses(KeyAction.TiltRight, mods, presses)
                - bindings.Presses(KeyAction.TiltUp, mods, presses) - bindings.Presses(KeyAction.TiltLeft, mods, presses);
        }
        steps += (gamepad.WasPressed(GamepadButtons.DpadDown) || gamepad.WasPressed(GamepadButtons.DpadRight) ? 1 : 0)
            - (gamepad.WasPressed(GamepadButtons.DpadUp) || gamepad.WasPressed(GamepadButtons.DpadLeft) ? 1 : 0);
        for (; steps > 0; steps--)
        {
            MoveFocus(buttons, 1);
        }
        for (; steps < 0; steps++)
        {
            MoveFocus(buttons, -1);
        }
        if (pressKey)
        {
            if (Focused is null)
            {
                // The first press shows where the focus is rather than pressing blind.
                MoveFocus(buttons, 1);
            }
            else
            {
                press(Focused);
            }
        }
        Pushed = mousePushed ?? (pressHeld && Focused is not null ? Focused : null);
    }

    /// <summary>Puts the focus on the first live button, for a menu opened while the keyboard is in use.</summary>
    public void FocusFirst(IReadOnlyList<Button> buttons)
    {
        Focused = null;
        MoveFocus(buttons, 1);
    }

    /// <summary>Forgets every button, as the scene that had them is gone.</summary>
    public void Reset()
    {
        Hovered = Pushed = Focused = _mouseDownOn = null;
    }

    private void MoveFocus(IReadOnlyList<Button> buttons, int direction)
    {
        int count = buttons.Count;
        if (count == 0)
        {
            return;
        }
        int start = -1;
        for (int i = 0; i < count; i++)
        {
            if (buttons[i] == Focused)
            {
                start = i;
            }
        }
        if (start < 0)
        {
            start = direction > 0 ? -1 : count;
        }
        for (int step = 1; step <= count; step++)
        {
            int i = ((start + (direction * step)) % count + count) % count;
            if (IsLive(buttons[i]))
            {
                Focused = buttons[i];
                return;
            }
        }
        Focused = null;
    }

    private static bool IsLive(Button button) => !button.GameObject.IsDestroyed && button.GameObject.ActiveInHierarchy;
}
