/*
 * Turns a sprite's definition and placement into corner points in the shared scratch and returns
 * how many of them count. Shape builds the corners in board units, then maps them to pixels;
 * PanelOrShape sends panel boxes to the painter's rounded rectangle instead and leaves the rest to
 * Shape. Top and Bottom scan a finished outline for its vertical extent. As the buffers are
 * shared, an outline must be used before the next one is built.
 */
using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>The outline of a sprite's shape on screen: circles as many-sided polygons, boxes as four corners, panels with rounded corners.</summary>
internal sealed class ShapeOutline(Scratch scratch)
{
    private readonly Vector2[] _px = scratch.Pixels;
    private readonly Vector2[] _board = scratch.Board;

    /// <summary>Puts the corners of a sprite's shape, placed, turned and scaled, into the scratch: board units and pixels.</summary>
    public int Shape(SpriteDefinition def, Vector2 position, float radians, Vector2 scale, ScreenMapping m)
    {
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        int n;
        switch (def.Shape)
        {
            case ShapeKind.Circle:
                // A circle stays round under uneven scale by averaging both factors: radius 1 at
                // scale (2, -1) gives 1.5.
                float r = def.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f;
                // Sides come out near 9 pixels long: a 60 pixel radius gives 40 corners. The upper
                // limit of 96 stays within the scratch's capacity.
                n = Math.Clamp((int)(m.ToPixels(r) / 1.5f), 20, 96);
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / n;
                    _board[i] = position + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
                break;
            case ShapeKind.Polygon:
                // Points past the buffer's capacity are dropped.
                n = Math.Min(def.Points.Length, _board.Length);
                for (int i = 0; i < n; i++)
                {
                    var local = def.Points[i] * scale;
                    _board[i] = position + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
                }
                break;
            default:
                var half = def.Size * scale / 2f;
                n = 4;
                for (int i = 0; i < 4; i++)
                {
                    // Corner order matches the edge numbering in SlabJoin, where edge i runs from
                    // corner i to the next.
                    var local = i switch
                    {
                        0 => new Vector2(-half.X, -half.Y),
                        1 => new Vector2(half.X, -half.Y),
                        2 => new Vector2(half.X, half.Y),
                        _ => new Vector2(-half.X, half.Y),
                    };
                    _board[i] = position + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
                }
                break;
        }
        // Entries from n on keep older corners, so callers must slice by the returned count.
        for (int i = 0; i < n; i++)
        {
            _px[i] = m.ToPixels(_board[i]);
        }
        return n;
    }

    /// <summary>Panel boxes have rounded corners; other looks keep their shape.</summary>
    public int PanelOrShape(SpriteDefinition def, Vector2 position, float radians, Vector2 scale, ScreenMapping m)
    {
        if (def.Look is { Painter: LookPainter.Panel } look && def.Shape == ShapeKind.Box)
        {
            var size = def.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * m.PixelsPerUnit;
            // Only the pixel buffer is passed, so board corners are not refreshed here.
            return Painter.RoundedRect(m.ToPixels(position), size, look.Corner * m.PixelsPerUnit, -radians, _px);
        }
        return Shape(def, position, radians, scale, m);
    }

    /// <summary>The highest pixel row of an outline.</summary>
    public static float Top(ReadOnlySpan<Vector2> p)
    {
        // Stays at this value for an empty outline.
        float top = float.MaxValue;
        for (int i = 0; i < p.Length; i++)
        {
            top = MathF.Min(top, p[i].Y);
        }
        return top;
    }

    /// <summary>The lowest pixel row of an outline.</summary>
    public static float Bottom(ReadOnlySpan<Vector2> p)
    {
        float bottom = float.MinValue;
        for (int i = 0; i < p.Length; i++)
        {
            bottom = MathF.Max(bottom, p[i].Y);
        }
        return bottom;
    }
}
