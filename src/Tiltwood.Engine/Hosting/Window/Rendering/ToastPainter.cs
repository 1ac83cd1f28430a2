/*
 * Fits a rounded box around the toast's message each frame and draws the message over it, both
 * sized in board units turned into pixels by the mapping.
 */
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Draws the toast low on the board above everything else, fading out in its last half second.</summary>
internal sealed class ToastPainter(TextDrawer text)
{
    private static readonly Vector2 Centre = new(0f, -4.1f);
    private const float Size = 0.4f;

    private readonly TextBuffer _buffer = new();

    public void Draw(Toast toast, ScreenMapping m)
    {
        if (toast.Message is not { } message)
        {
            return;
        }
        // Stays 1 until half a second remains, then falls to 0: 0.25 s left gives 0.5, a box alpha
        // of 110. The clamp keeps both alphas within a byte.
        float fade = (float)Math.Clamp(toast.Remaining / 0.5, 0, 1);
        _buffer.Set(message);
        float size = m.ToPixels(Size);
        // Only the box's padding and height use this scaled size; Width and Draw are passed the
        // unscaled one.
        float drawn = size * text.Scale;
        float width = text.Width(text.Regular, _buffer, size) + (drawn * 1.6f);
        var at = m.ToPixels(Centre);
        var box = new Rectangle(at.X - (width / 2f), at.Y - (drawn * 0.9f), width, drawn * 1.8f);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color((byte)20, (byte)16, (byte)12, (byte)(220 * fade)));
        text.Draw(text.Regular, _buffer, at, size, TextAlign.Center, new Color((byte)255, (byte)240, (byte)214, (byte)(255 * fade)), 0f);
    }
}
