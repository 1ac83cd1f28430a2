using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>How a button is drawn: as it rests, under the pointer, or pushed in.</summary>
internal enum ButtonState
{
    Normal,
    Hovered,
    Pushed,
}

/// <summary>Buttons: rounded amber plates with a bevel and a bold caption that fits the plate.</summary>
internal sealed class ButtonPainter(TextDrawer text, Scratch scratch)
{
    private readonly TextDrawer _text = text;
    private readonly Vector2[] _px = scratch.Pixels;
    private readonly Vector2[] _s1 = scratch.A;
    private readonly Vector2[] _s2 = scratch.B;

    /// <summary>Draws a scene's button, or its shadow, in the state the player's input puts it in.</summary>
    public void Draw(DrawItem e, Vector2 position, Vector2 scale, float fade, ScreenMapping m, FocusRouter? ui, bool shadow)
    {
        var button = e.Button!;
        var size = button.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var state = ui is null ? ButtonState.Normal
            : ui.Pushed == button ? ButtonState.Pushed
            : ui.Hovered == button ? ButtonState.Hovered
            : ButtonState.Normal;
        bool focused = ui?.Focused == button;
        e.Buffer!.Set(button.Label);
        // A dimmed button is drawn greyed and still takes its press.
        DrawPlate(e.Buffer, m.ToPixels(position), size * m.PixelsPerUnit, state, focused, fade, m.PixelsPerUnit, shadow, button.Dimmed);
    }

    /// <summary>
    /// A button: a rounded amber plate with a bevel, lighter under the pointer, sunk while pushed,
    /// ringed while focused; a <paramref name="dimmed"/> one is a grey plate whose caption still reads.
    /// </summary>
    public void DrawPlate(TextBuffer label, Vector2 centre, Vector2 size, ButtonState state, bool focused, float fade, float ppu, bool shadow, bool dimmed = false)
    {
        float radius = MathF.Min(size.Y * 0.3f, 0.2f * ppu);
        if (state == ButtonState.Pushed)
        {
            centre.Y += 0.03f * ppu;
        }
        int n = Painter.RoundedRect(centre, size, radius, 0f, _px);
        var outline = _px.AsSpan(0, n);
        if (shadow)
        {
            float lift = state == ButtonState.Pushed ? 0.02f : 0.06f;
            Painter.Shadow(outline, new Vector2(0.02f, lift) * ppu, 0.08f * ppu, (byte)(110 * fade), _s1, _s2);
            return;
        }
        var (top, bottom) = dimmed ? (new Color(168, 150, 130, 255), new Color(132, 114, 96, 255)) : state switch
        {
            ButtonState.Hovered => (new Color(255, 226, 176, 255), new Color(232, 170, 102, 255)),
            ButtonState.Pushed => (new Color(214, 160, 96, 255), new Color(176, 114, 54, 255)),
            _ => (new Color(240, 194, 126, 255), new Color(201, 137, 71, 255)),
        };
        if (focused)
        {
            // Dark next to the plate and light outside it, so the ring stands out from the plate and from any ground.
            Painter.Offset(outline, 0.04f * ppu, _s1);
            Painter.Offset(outline, 0.1f * ppu, _s2);
            var inner = Painter.Fade(new Color(28, 18, 10, 255), fade);
            var outer = Painter.Fade(new Color(255, 244, 214, 255), fade);
            Painter.Band(_s1.AsSpan(0, n), _s2.AsSpan(0, n), outer, outer);
            Painter.Band(outline, _s1.AsSpan(0, n), inner, inner);
        }
        Painter.FillVertical(outline, centre.Y - (size.Y / 2f), centre.Y + (size.Y / 2f), Painter.Fade(top, fade), Painter.Fade(bottom, fade));
        Painter.Offset(outline, -0.045f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), state == ButtonState.Pushed ? 0.25f : 0.45f);
        Painter.Feather(outline, Painter.Fade(Painter.Shade(bottom, -0.35f), fade), _s2);
        if (label.Lines == 0)
        {
            return;
        }
        // A larger text size grows the caption less than the plate leaves room for.
        float textSize = size.Y * MathF.Min(0.48f, 0.66f / _text.Scale);
        float width = _text.Width(_text.Bold, label, textSize);
        if (width < size.Y * 0.5f)
        {
            // A sign alone (- or +) is small within its line: drawn larger, it reads as a word does.
            float grown = MathF.Min(1.6f, size.Y * 0.8f / (textSize * _text.Scale));
            textSize *= grown;
            width *= grown;
        }
        if (width > size.X * 0.86f)
        {
            textSize *= size.X * 0.86f / width;
        }
        _text.Draw(_text.Bold, label, centre, textSize, TextAlign.Center, Painter.Fade(dimmed ? new Color(30, 22, 16, 255) : new Color(59, 36, 20, 255), fade), 0f);
    }
}
