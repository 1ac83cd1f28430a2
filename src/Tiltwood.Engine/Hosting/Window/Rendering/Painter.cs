using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Drawing helpers in pixels on top of raylib's batch: convex polygons with flat, per-vertex or
/// textured fills, soft skirts and lit edges. Everything is sent as quads (a triangle is a quad
/// with a repeated corner), the one primitive whose texture the batch keeps however draws mix.
/// </summary>
internal static class Painter
{
    /// <summary>Where the light comes from on screen: the top left, pixel y down.</summary>
    public static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));

    /// <summary>Fills a convex polygon with one colour.</summary>
    public static void Fill(ReadOnlySpan<Vector2> p, Color c)
    {
        if (p.Length < 3)
        {
            return;
        }
        Rlgl.CheckRenderBatchLimit(4 * p.Length);
        BeginUntextured();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < p.Length; i += 2)
        {
            var last = i + 2 < p.Length ? p[i + 2] : p[i + 1];
            Rlgl.Vertex2f(p[0].X, p[0].Y);
            Rlgl.Vertex2f(p[i].X, p[i].Y);
            Rlgl.Vertex2f(p[i + 1].X, p[i + 1].Y);
            Rlgl.Vertex2f(last.X, last.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Fills a convex polygon with a texture, each corner at its texture coordinate.</summary>
    public static void FillTextured(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, Texture2D texture, Color tint)
    {
        if (p.Length < 3)
        {
            return;
        }
        Rlgl.CheckRenderBatchLimit(4 * p.Length);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < p.Length; i += 2)
        {
            int last = i + 2 < p.Length ? i + 2 : i + 1;
            Vertex(p[0], uv[0]);
            Vertex(p[i], uv[i]);
            Vertex(p[i + 1], uv[i + 1]);
            Vertex(p[last], uv[last]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts quads of plain colour. raylib's shapes texture is a white patch inside the default
    /// font's atlas, so the texture coordinate must point into that patch.
    /// </summary>
    private static void BeginUntextured()
    {
        var shapes = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f((rec.X + (rec.Width / 2f)) / shapes.Width, (rec.Y + (rec.Height / 2f)) / shapes.Height);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A quad with a colour per corner, corners in order around it.</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        Rlgl.CheckRenderBatchLimit(4);
        BeginUntextured();
        Corner(a, ca);
        Corner(b, cb);
        Corner(c, cc);
        Corner(d, cd);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The polygon grown outwards (or, for negative <paramref name="distance"/>, shrunk) by a distance, with mitred corners.</summary>
    public static void Offset(ReadOnlySpan<Vector2> p, float distance, Span<Vector2> dest)
    {
        int n = p.Length;
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centre += p[i];
        }
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var n1 = Outward(p[(i + n - 1) % n], p[i], centre);
            var n2 = Outward(p[i], p[(i + 1) % n], centre);
            // The mitre of two unit normals; very sharp corners are cut so they cannot spike.
            float denominator = MathF.Max(1f + Vector2.Dot(n1, n2), 0.3f);
            dest[i] = p[i] + ((n1 + n2) * (distance / denominator));
        }
    }

    /// <summary>The unit normal of edge a-b that points away from <paramref name="centre"/>.</summary>
    public static Vector2 Outward(Vector2 a, Vector2 b, Vector2 centre)
    {
        var e = b - a;
        float length = e.Length();
        if (length < 1e-4f)
        {
            return Vector2.Zero;
        }
        var normal = new Vector2(e.Y, -e.X) / length;
        return Vector2.Dot(normal, ((a + b) / 2f) - centre) < 0f ? -normal : normal;
    }

    /// <summary>The band between a polygon and a grown or shrunk copy of it, fading from one colour to the other.</summary>
    public static void Band(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, Color fromColor, Color toColor)
    {
        int n = from.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(from[i], from[j], to[j], to[i], fromColor, fromColor, toColor, toColor);
        }
    }

    /// <summary>
    /// Edges lit by where they face: each edge's band between <paramref name="outer"/> and
    /// <paramref name="inner"/> is lightened when it faces the light and darkened when it faces away.
    /// </summary>
    public static void LitEdges(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, float strength)
    {
        int n = outer.Length;
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centre += outer[i];
        }
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var edge = EdgeLight(Outward(outer[i], outer[j], centre), strength);
            var fade = edge with { A = 0 };
            Quad(outer[i], outer[j], inner[j], inner[i], edge, edge, fade, fade);
        }
    }

    /// <summary>The colour of a lit edge facing <paramref name="outward"/>: light towards the light, dark away from it.</summary>
    public static Color EdgeLight(Vector2 outward, float strength)
    {
        float facing = Vector2.Dot(outward, Light);
        byte a = (byte)Math.Clamp(MathF.Abs(facing) * strength * 255f, 0f, 255f);
        return facing > 0f ? new Color((byte)255, (byte)250, (byte)235, a) : new Color((byte)0, (byte)0, (byte)0, a);
    }

    /// <summary>A one-pixel rim fading outwards, which smooths a polygon's edge without multisampling.</summary>
    public static void Feather(ReadOnlySpan<Vector2> p, Color c, Span<Vector2> scratch)
    {
        var rim = scratch[..p.Length];
        Offset(p, 1f, rim);
        Band(p, rim, c, c with { A = 0 });
    }

    /// <summary>
    /// Smooths the edge of a polygon filled half a pixel inside its true edge, the way coverage
    /// would: a one-pixel band outwards, fading out, in the colour the fill and its
    /// <see cref="LitEdges"/> of <paramref name="litStrength"/> have at each end of each edge.
    /// </summary>
    public static void Smooth(ReadOnlySpan<Vector2> p, ReadOnlySpan<Color> fill, float litStrength, Span<Vector2> scratch)
    {
        int n = p.Length;
        var outer = scratch[..n];
        Offset(p, 1f, outer);
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centre += p[i];
        }
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float facing = Vector2.Dot(Outward(p[i], p[j], centre), Light);
            float a = Math.Clamp(MathF.Abs(facing) * litStrength, 0f, 1f);
            var edge = facing > 0f ? new Color((byte)255, (byte)250, (byte)235, (byte)255) : new Color((byte)0, (byte)0, (byte)0, (byte)255);
            var first = Mix(fill[i], edge, a);
            var second = Mix(fill[j], edge, a);
            Quad(p[i], p[j], outer[j], outer[i], first, second, second with { A = 0 }, first with { A = 0 });
        }
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), a.A);

    /// <summary>A filled circle with a smoothed rim.</summary>
    public static void Disc(Vector2 centre, float radius, Color c, Span<Vector2> scratchA, Span<Vector2> scratchB)
    {
        int n = Math.Clamp((int)(radius / 1.2f), 16, Math.Min(scratchA.Length, 96));
        var p = scratchA[..n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            p[i] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - 0.5f));
        }
        Fill(p, c);
        Feather(p, c, scratchB);
    }

    /// <summary>A soft shadow of a convex polygon: a core and a skirt fading to nothing.</summary>
    public static void Shadow(ReadOnlySpan<Vector2> p, Vector2 offset, float spread, byte alpha, Span<Vector2> scratchA, Span<Vector2> scratchB)
    {
        int n = p.Length;
        var core = scratchA[..n];
        var skirt = scratchB[..n];
        for (int i = 0; i < n; i++)
        {
            core[i] = p[i] + offset;
        }
        Offset(core, spread, skirt);
        var dark = new Color((byte)0, (byte)0, (byte)0, alpha);
        Fill(core, dark);
        Band(core, skirt, dark, dark with { A = 0 });
    }

    /// <summary>Fills a convex polygon with a vertical gradient from <paramref name="topColor"/> at <paramref name="top"/> to <paramref name="bottomColor"/> at <paramref name="bottom"/>.</summary>
    public static void FillVertical(ReadOnlySpan<Vector2> p, float top, float bottom, Color topColor, Color bottomColor)
    {
        if (p.Length < 3)
        {
            return;
        }
        Rlgl.CheckRenderBatchLimit(4 * p.Length);
        BeginUntextured();
        for (int i = 1; i + 1 < p.Length; i += 2)
        {
            var last = i + 2 < p.Length ? p[i + 2] : p[i + 1];
            Corner(p[0], Between(p[0].Y));
            Corner(p[i], Between(p[i].Y));
            Corner(p[i + 1], Between(p[i + 1].Y));
            Corner(last, Between(last.Y));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Color Between(float y)
        {
            float t = bottom > top ? Math.Clamp((y - top) / (bottom - top), 0f, 1f) : 0f;
            return new Color(
                (byte)(topColor.R + ((bottomColor.R - topColor.R) * t)),
                (byte)(topColor.G + ((bottomColor.G - topColor.G) * t)),
                (byte)(topColor.B + ((bottomColor.B - topColor.B) * t)),
                (byte)(topColor.A + ((bottomColor.A - topColor.A) * t)));
        }
    }

    /// <summary>Writes the corners of a rectangle with rounded corners, turned by <paramref name="radians"/>, and returns how many.</summary>
    public static int RoundedRect(Vector2 centre, Vector2 size, float radius, float radians, Span<Vector2> dest)
    {
        const int PerCorner = 7;
        radius = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) / 2f);
        var half = (size / 2f) - new Vector2(radius);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            var c = corner switch
            {
                0 => new Vector2(half.X, half.Y),
                1 => new Vector2(-half.X, half.Y),
                2 => new Vector2(-half.X, -half.Y),
                _ => new Vector2(half.X, -half.Y),
            };
            for (int k = 0; k < PerCorner; k++)
            {
                float a = (corner * MathF.PI / 2f) + (k * MathF.PI / 2f / (PerCorner - 1));
                var local = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
                dest[n++] = centre + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
            }
        }
        return n;
    }

    /// <summary>A texture stretched over a square or rectangle centred on a point, turned by degrees.</summary>
    public static void Texture(Texture2D texture, Vector2 centre, Vector2 size, float degrees, Color tint)
    {
        Raylib.DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(centre.X, centre.Y, size.X, size.Y),
            size / 2f,
            degrees,
            tint);
    }

    /// <summary>A colour with its alpha multiplied.</summary>
    /// <summary>A scene colour as raylib takes it.</summary>
    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its opacity multiplied by <paramref name="alpha"/>.</summary>
    public static Color Fade(Color c, float alpha) => c with { A = (byte)Math.Clamp(c.A * alpha, 0f, 255f) };

    /// <summary>A colour moved towards white (positive) or black (negative), alpha kept.</summary>
    public static Color Shade(Color c, float amount)
    {
        float t = MathF.Abs(amount);
        byte to = amount > 0f ? (byte)255 : (byte)0;
        return new Color(
            (byte)(c.R + ((to - c.R) * t)),
            (byte)(c.G + ((to - c.G) * t)),
            (byte)(c.B + ((to - c.B) * t)),
            c.A);
    }
}
