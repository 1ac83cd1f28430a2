using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Full-window overlays (ads and the like): a card with a title, a body and an action button.</summary>
internal sealed class OverlayPainter(TextDrawer text, ButtonPainter buttons, Scratch scratch)
{
    // In board units: the card's inner margin, the title's line, the body's preferred centre and the
    // band it must keep to, between the title and the action button.
    private const float Margin = 0.5f;
    private const float TitleY = 2.75f;
    private const float TitleSize = 0.85f;
    private const float BodyY = 0.55f;
    private const float BodySize = 0.45f;
    private const float BodyTop = 2.15f;
    private const float BodyBottom = -2.25f;

    private readonly TextDrawer _text = text;
    private readonly ButtonPainter _buttons = buttons;
    private readonly Vector2[] _px = scratch.Pixels;
    private readonly Vector2[] _s1 = scratch.A;
    private readonly Vector2[] _s2 = scratch.B;
    private readonly TextBuffer _overlayTitle = new();
    private readonly TextBuffer _overlayBody = new();
    private readonly TextBuffer _overlayAction = new();

    /// <summary>Draws an overlay over the dimmed window; <paramref name="ui"/> is given for the top one only.</summary>
    public void Draw(Overlay overlay, ScreenMapping m, int width, int height, FocusRouter? ui)
    {
        float ppu = m.PixelsPerUnit;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 190));
        var card = new Vector2(12.4f, 7.8f) * ppu;
        var centre = m.ToPixels(new Vector2(0f, 0.1f));
        int n = Painter.RoundedRect(centre, card, 0.3f * ppu, 0f, _px);
        var outline = _px.AsSpan(0, n);
        Painter.Shadow(outline, new Vector2(0.06f, 0.1f) * ppu, 0.3f * ppu, 140, _s1, _s2);
        Painter.FillVertical(outline, centre.Y - (card.Y / 2f), centre.Y + (card.Y / 2f), new Color(44, 52, 68, 255), new Color(26, 31, 42, 255));
        Painter.Offset(outline, -0.05f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.25f);
        // The texts keep inside the card at every size: the title on one line, made smaller if need
        // be; the body wrapped to the card's width and made smaller until it fits above the action.
        float textWidth = (card.X - (2f * Margin * ppu)) * 0.98f;
        _overlayTitle.Set(overlay.Title);
        float titleSize = TitleSize * ppu;
        float titleWidth = _text.Width(_text.Bold, _overlayTitle, titleSize);
        if (titleWidth > textWidth)
        {
            titleSize *= textWidth / titleWidth;
        }
        _text.Draw(_text.Bold, _overlayTitle, m.ToPixels(new Vector2(0f, TitleY)), titleSize, TextAlign.Center, new Color(255, 244, 216, 255), MathF.Max(1f, ppu * 0.04f));
        float bodySize = BodySize * ppu;
        _overlayBody.SetWrapped(overlay.Body, _text.Regular, bodySize, textWidth);
        for (int i = 0; i < 6 && _overlayBody.Lines * TextDrawer.LineSpacing * bodySize > (BodyTop - BodyBottom) * ppu; i++)
        {
            bodySize *= 0.85f;
            _overlayBody.SetWrapped(overlay.Body, _text.Regular, bodySize, textWidth);
        }
        float half = _overlayBody.Lines * TextDrawer.LineSpacing * bodySize / ppu / 2f;
        float bodyY = Math.Clamp(BodyY, BodyBottom + half, MathF.Max(BodyTop - half, BodyBottom + half));
        _text.Draw(_text.Regular, _overlayBody, m.ToPixels(new Vector2(0f, bodyY)), bodySize, TextAlign.Center, new Color(232, 226, 212, 255), MathF.Max(1f, ppu * 0.03f));
        if (overlay.ActionLabel is { } action)
        {
            _overlayAction.Set(action);
            var state = ui is null ? ButtonState.Normal : ui.Pushed == overlay ? ButtonState.Pushed : ui.Hovered == overlay ? ButtonState.Hovered : ButtonState.Normal;
            var at = m.ToPixels(Overlay.ActionCenter);
            _buttons.DrawPlate(_overlayAction, at, Overlay.ActionSize * ppu, state, false, 1f, ppu, shadow: true);
            _buttons.DrawPlate(_overlayAction, at, Overlay.ActionSize * ppu, state, false, 1f, ppu, shadow: false);
        }
    }
}
