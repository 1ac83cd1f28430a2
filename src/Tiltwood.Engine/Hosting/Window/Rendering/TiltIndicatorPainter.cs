using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>The tilt indicator: a bubble level in a corner of the board, its bubble floating to the high side.</summary>
internal sealed class TiltIndicatorPainter(Artwork art, Scratch scratch)
{
    private readonly Artwork _art = art;
    private readonly Vector2[] _s1 = scratch.A;
    private readonly Vector2[] _s2 = scratch.B;

    /// <summary>Draws the level at <paramref name="spot"/> of <paramref name="radius"/> (board units) with its bubble off centre by <paramref name="tilt"/>.</summary>
    public void Draw(ScreenMapping m, Vector2 spot, float radius, Vector2 tilt)
    {
        // The scene names a spot its board keeps clear; the bubble floats to the high side.
        var centre = m.ToPixels(spot);
        float r = m.ToPixels(radius);
        Painter.Texture(_art.SoftDot, centre + new Vector2(r * 0.15f, r * 0.22f), new Vector2(r * 2.6f), 0f, new Color(0, 0, 0, 120));
        Painter.Disc(centre, r, new Color(184, 146, 85, 255), _s1, _s2);
        Raylib.DrawRing(centre, r * 0.86f, r * 0.98f, 200f, 380f, 32, new Color(236, 205, 140, 140));
        Painter.Disc(centre, r * 0.84f, new Color(38, 30, 22, 255), _s1, _s2);
        Painter.Disc(centre, r * 0.78f, new Color(92, 132, 58, 255), _s1, _s2);
        Raylib.DrawLineEx(centre - new Vector2(r * 0.78f, 0f), centre + new Vector2(r * 0.78f, 0f), MathF.Max(1f, r * 0.04f), new Color(20, 40, 10, 110));
        Raylib.DrawLineEx(centre - new Vector2(0f, r * 0.78f), centre + new Vector2(0f, r * 0.78f), MathF.Max(1f, r * 0.04f), new Color(20, 40, 10, 110));
        Raylib.DrawRing(centre, r * 0.3f, r * 0.34f, 0f, 360f, 32, new Color(20, 40, 10, 140));
        var offset = new Vector2(-tilt.X, tilt.Y);
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }
        var bubble = centre + (offset * r * 0.5f);
        Painter.Disc(bubble, r * 0.25f, new Color(236, 250, 214, 235), _s1, _s2);
        Painter.Disc(bubble - new Vector2(r * 0.08f), r * 0.08f, new Color(255, 255, 255, 230), _s1, _s2);
        Painter.Texture(_art.SoftDot, centre - new Vector2(r * 0.32f, r * 0.36f), new Vector2(r * 0.7f), 0f, new Color(255, 255, 255, 60));
    }
}
