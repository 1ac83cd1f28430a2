using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Draws the game's lines of text over the board, asking each for its characters without allocating.</summary>
internal sealed class ScreenTextPainter(TextDrawer text)
{
    private readonly TextBuffer _buffer = new();
    private readonly char[] _chars = new char[128];

    /// <summary>Draws <paramref name="line"/>, moved right by <paramref name="labelRowGrowth"/> when it sits in the label row.</summary>
    public void Draw(ScreenText line, ScreenMapping m, Vector2 labelRowGrowth)
    {
        if (!line.Shown)
        {
            return;
        }
        int n = Math.Clamp(line.Write(_chars), 0, _chars.Length);
        _buffer.SetLine(_chars.AsSpan(0, n));
        float size = m.ToPixels(line.Size);
        var at = line.InLabelRow ? line.At + labelRowGrowth : line.At;
        var ink = line.Ink;
        float outline = line.Outline > 0f ? MathF.Max(1f, size * line.Outline) : 0f;
        text.Draw(line.Bold ? text.Bold : text.Regular, _buffer, m.ToPixels(at), size, line.Align, new Color(ink.R, ink.G, ink.B, ink.A), outline);
    }
}
