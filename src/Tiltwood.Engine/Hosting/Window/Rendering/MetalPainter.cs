using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>The look of moving metal: brushed steel lit from the top left, riveted near the ends.</summary>
internal sealed class MetalPainter(Artwork art, ShapeOutline outline, Scratch scratch)
{
    private readonly Artwork _art = art;
    private readonly ShapeOutline _outline = outline;
    private readonly Vector2[] _px = scratch.Pixels;
    private readonly Vector2[] _s1 = scratch.A;
    private readonly Vector2[] _s2 = scratch.B;
    private readonly Color[] _corners = new Color[4];

    /// <summary>Draws a metal obstacle: a steel ball, a brushed bar with rivets, or a plate.</summary>
    public void Draw(SpriteDefinition def, Vector2 position, float radians, Vector2 scale, Color color, ScreenMapping m, Vector2 centre, float radius)
    {
        float ppu = m.PixelsPerUnit;
        if (def.Shape == ShapeKind.Circle)
        {
            Painter.Texture(_art.Sphere, centre, new Vector2(radius * 2f), 0f, color);
            Raylib.DrawRing(centre, radius * 0.55f, radius * 0.62f, 0f, 360f, 32, Painter.Fade(Painter.Shade(color, -0.45f), 0.6f));
            return;
        }
        int n = _outline.Shape(def, position, radians, scale, m);
        var outline = _px.AsSpan(0, n);
        if (def.Shape == ShapeKind.Box)
        {
            // Filled half a pixel inside its edge, which the smoothed rim then straddles.
            Painter.Offset(outline, -0.5f, _s1);
            _s1.AsSpan(0, n).CopyTo(outline);
            // Brushed steel: a bright band along the bar, darker towards the edge away from the light.
            var size = def.Size * scale;
            bool wide = MathF.Abs(size.X) >= MathF.Abs(size.Y);
            // Corners 0-1 and 3-2 are the long edges of a wide bar; 1-2 and 0-3 of a tall one.
            var (a0, a1, b0, b1) = wide ? (_px[3], _px[2], _px[0], _px[1]) : (_px[0], _px[3], _px[1], _px[2]);
            // Which corners are on the edge towards the light, for the smoothed rim's colours.
            var (litFirst, litSecond) = wide ? (3, 2) : (0, 3);
            if (Vector2.Dot(((b0 + b1) / 2f) - ((a0 + a1) / 2f), Painter.Light) < 0f)
            {
                (a0, a1, b0, b1) = (b0, b1, a0, a1);
                (litFirst, litSecond) = wide ? (0, 1) : (1, 2);
            }
            // a is the edge towards the light.
            var m0 = Vector2.Lerp(a0, b0, 0.38f);
            var m1 = Vector2.Lerp(a1, b1, 0.38f);
            var lit = Painter.Shade(color, 0.2f);
            var band = Painter.Shade(color, 0.55f);
            var dark = Painter.Shade(color, -0.4f);
            Painter.Quad(a0, a1, m1, m0, lit, lit, band, band);
            Painter.Quad(m0, m1, b1, b0, band, band, dark, dark);
            Painter.Offset(outline, -0.05f * ppu, _s1);
            Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.55f);
            for (int i = 0; i < 4; i++)
            {
                _corners[i] = i == litFirst || i == litSecond ? lit : dark;
            }
            Painter.Smooth(outline, _corners, 0.55f, _s2);
            // Rivets near both ends.
            float inset = MathF.Min(0.2f * ppu, Vector2.Distance(a0, a1) / 4f);
            var along = Vector2.Normalize(a1 - a0);
            var mid0 = (a0 + b0) / 2f;
            var mid1 = (a1 + b1) / 2f;
            float rivet = MathF.Max(1.5f, MathF.Min(0.055f * ppu, Vector2.Distance(a0, b0) * 0.18f));
            DrawRivet(mid0 + (along * inset), rivet, color);
            DrawRivet(mid1 - (along * inset), rivet, color);
            return;
        }
        Painter.FillVertical(outline, ShapeOutline.Top(outline), ShapeOutline.Bottom(outline), Painter.Shade(color, 0.35f), Painter.Shade(color, -0.3f));
        Painter.Offset(outline, -0.05f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.55f);
        Painter.Feather(outline, Painter.Shade(color, -0.4f), _s2);
    }

    private void DrawRivet(Vector2 at, float radius, Color color)
    {
        Painter.Disc(at + new Vector2(radius * 0.3f), radius, Painter.Fade(Color.Black, 0.35f * color.A / 255f), _s1, _s2);
        Painter.Disc(at, radius, Painter.Shade(color, -0.25f), _s1, _s2);
        Painter.Disc(at - new Vector2(radius * 0.3f), radius * 0.45f, Painter.Fade(Painter.Shade(color, 0.7f), color.A / 255f), _s1, _s2);
    }
}
