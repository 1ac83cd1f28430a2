/*
 * Sizes a rounded card in screen pixels from its measured text, centres it on the card's position
 * and draws the box first, so that the heading and the optional line land on top.
 */
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Draws the game's cards: a heading and a line on a dark rounded card as wide as they are.</summary>
internal sealed class ScreenCardPainter(TextDrawer text)
{
    private readonly TextBuffer _heading = new();
    private readonly TextBuffer _line = new();

    public void Draw(ScreenCard card, ScreenMapping m)
    {
        if (card.Heading is not { } heading || card.Opacity <= 0f)
        {
            return;
        }
        // Opacity above 1 would push the alpha products below past the 255 a byte holds.
        float fade = Math.Clamp(card.Opacity, 0f, 1f);
        _heading.Set(heading);
        _line.Set(card.Line);
        float headingPx = m.ToPixels(card.HeadingSize);
        float linePx = m.ToPixels(card.LineSize);
        // The wider text decides, plus 0.7 of the heading size on either side.
        float width = MathF.Max(text.Width(text.Bold, _heading, headingPx), text.Width(text.Regular, _line, linePx)) + (headingPx * 1.4f);
        // A heading of 40 and a line of 20 give 40 + 20 + 32 = 92.
        float height = card.Line.Length > 0 ? headingPx + linePx + (linePx * 1.6f) : headingPx * 1.7f;
        var at = m.ToPixels(card.At);
        var box = new Rectangle(at.X - (width / 2f), at.Y - (height / 2f), width, height);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, new Color((byte)28, (byte)20, (byte)13, (byte)(225 * fade)));
        var ink = new Color((byte)255, (byte)240, (byte)210, (byte)(255 * fade));
        // Both texts are set in from the box edges by 0.7 of the line size: in a box 92 high, at
        // 34 and 68 from its top.
        if (card.Line.Length > 0)
        {
            text.Draw(text.Bold, _heading, new Vector2(at.X, box.Y + (linePx * 0.7f) + (headingPx / 2f)), headingPx, TextAlign.Center, ink, 0f);
            text.Draw(text.Regular, _line, new Vector2(at.X, box.Y + box.Height - (linePx * 0.7f) - (linePx / 2f)), linePx, TextAlign.Center, ink with { A = (byte)(225 * fade) }, 0f);
        }
        else
        {
            text.Draw(text.Bold, _heading, at, headingPx, TextAlign.Center, ink, 0f);
        }
    }
}
