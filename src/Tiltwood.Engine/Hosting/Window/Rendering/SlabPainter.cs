using System.Numerics;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The edges of a slab box that meets others: its lit bevel and its shadow's soft edge run only
/// along the open stretches of its outline, ending square where a neighbour carries them on and
/// mitred at inner and outer corners, so that slabs laid edge to edge look like one piece.
/// </summary>
internal static class SlabPainter
{
    /// <summary>The lit bevel, <paramref name="width"/> pixels inside the open stretches of <paramref name="outline"/> (the box's four corners).</summary>
    public static void Bevel(SlabJoin join, ReadOnlySpan<Vector2> outline, float width, float strength)
    {
        var centre = Centre(outline);
        for (int edge = 0; edge < 4; edge++)
        {
            var a = outline[edge];
            var b = outline[(edge + 1) % 4];
            var outward = Painter.Outward(a, b, centre);
            var along = Along(a, b);
            var lit = Painter.EdgeLight(outward, strength);
            var fade = lit with { A = 0 };
            for (int s = 0; s < join.Stretches(edge, alike: false); s++)
            {
                var (from, to, fromEnd, toEnd) = join.Stretch(edge, s, alike: false);
                var p0 = Vector2.Lerp(a, b, from);
                var p1 = Vector2.Lerp(a, b, to);
                // Only an outer corner is mitred; the bevel ends square wherever a neighbour goes on.
                var i0 = p0 - (outward * width) + (fromEnd > 0 ? along * width : Vector2.Zero);
                var i1 = p1 - (outward * width) - (toEnd > 0 ? along * width : Vector2.Zero);
                Painter.Quad(p0, p1, i1, i0, lit, lit, fade, fade);
            }
        }
    }

    /// <summary>The shadow: the whole box offset, with its soft edge <paramref name="spread"/> pixels out from the stretches open to slabs of its look only.</summary>
    public static void Shadow(SlabJoin join, ReadOnlySpan<Vector2> outline, Vector2 offset, float spread, byte alpha, Span<Vector2> scratch)
    {
        var core = scratch[..outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            core[i] = outline[i] + offset;
        }
        var dark = new Color((byte)0, (byte)0, (byte)0, alpha);
        var clear = dark with { A = 0 };
        Painter.Fill(core, dark);
        var centre = Centre(core);
        for (int edge = 0; edge < 4; edge++)
        {
            var a = core[edge];
            var b = core[(edge + 1) % 4];
            var outward = Painter.Outward(a, b, centre);
            var along = Along(a, b);
            for (int s = 0; s < join.Stretches(edge, alike: true); s++)
            {
                var (from, to, fromEnd, toEnd) = join.Stretch(edge, s, alike: true);
                var p0 = Vector2.Lerp(a, b, from);
                var p1 = Vector2.Lerp(a, b, to);
                // Outer corners reach round the corner, inner corners are cut back to the diagonal
                // the neighbour's soft edge meets, and straight joints end square.
                var o0 = p0 + (outward * spread) - (along * (spread * fromEnd));
                var o1 = p1 + (outward * spread) + (along * (spread * toEnd));
                Painter.Quad(p0, p1, o1, o0, dark, dark, clear, clear);
            }
        }
    }

    private static Vector2 Along(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float length = d.Length();
        return length < 1e-4f ? Vector2.Zero : d / length;
    }

    private static Vector2 Centre(ReadOnlySpan<Vector2> p)
    {
        var centre = Vector2.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            centre += p[i];
        }
        return centre / p.Length;
    }
}
