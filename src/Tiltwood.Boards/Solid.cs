using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tiltwood.Boards;

/// <summary>The kinds of shape the autopilot reasons about.</summary>
public enum SolidKind
{
    /// <summary>A closed polygon (boxes become one).</summary>
    Polygon,

    /// <summary>A circle.</summary>
    Circle,

    /// <summary>An open chain of segments, with no inside.</summary>
    Chain,
}

/// <summary>
/// A collision shape in board coordinates. A moving obstacle keeps its shape in its own axes and
/// places a copy wherever it is predicted to be, reusing the copy's arrays.
/// </summary>
public sealed class Solid
{
    private Solid(SolidKind kind, Vector2[] points, Vector2 center, float radius, bool? convex = null)
    {
        Kind = kind;
        Points = points;
        Center = center;
        Radius = radius;
        IsConvex = convex ?? (kind == SolidKind.Circle || (kind == SolidKind.Polygon && ConvexCorners(points)));
        UpdateBounds();
    }

    public SolidKind Kind { get; }

    /// <summary>Corners of a polygon or points of a chain.</summary>
    public Vector2[] Points { get; }

    /// <summary>A circle's centre.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>A circle's radius.</summary>
    public float Radius { get; }

    /// <summary>
    /// A circle or a convex polygon: then every row of cells near it is one unbroken run, which
    /// lets <see cref="Cover"/> look at the ends of each run only.
    /// </summary>
    public bool IsConvex { get; }

    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public static Solid Polygon(IEnumerable<Vector2> points) => new(SolidKind.Polygon, [.. points], Vector2.Zero, 0f);

    public static Solid Box(Vector2 center, Vector2 size)
    {
        var h = size / 2f;
        return Polygon([center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y)]);
    }

    public static Solid Circle(Vector2 center, float radius) => new(SolidKind.Circle, [], center, radius);

    public static Solid Chain(IEnumerable<Vector2> points) => new(SolidKind.Chain, [.. points], Vector2.Zero, 0f);

    /// <summary>A copy of this shape turned by <paramref name="angle"/> radians and moved to <paramref name="position"/>.</summary>
    public Solid Placed(Vector2 position, float angle)
    {
        var copy = new Solid(Kind, new Vector2[Points.Length], Center, Radius, IsConvex);
        copy.PlaceFrom(this, position, angle);
        return copy;
    }

    /// <summary>Makes this shape the <paramref name="local"/> shape placed at a pose; both must have the same kind and size.</summary>
    public void PlaceFrom(Solid local, Vector2 position, float angle)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        for (int i = 0; i < Points.Length; i++)
        {
            Points[i] = position + Turn(local.Points[i], c, s);
        }
        Center = position + Turn(local.Center, c, s);
        UpdateBounds();
    }

    /// <summary>How far a shape reaches from its own origin: the radius of the disc it sweeps when it spins.</summary>
    public float Reach()
    {
        if (Kind == SolidKind.Circle)
        {
            return Center.Length() + Radius;
        }
        float r = 0f;
        foreach (var p in Points)
        {
            r = MathF.Max(r, p.Length());
        }
        return r;
    }

    /// <summary>Distance from a point to the shape; 0 inside it.</summary>
    public float Distance(Vector2 p)
    {
        switch (Kind)
        {
            case SolidKind.Circle:
                return MathF.Max(0f, Vector2.Distance(p, Center) - Radius);
            case SolidKind.Chain:
                {
                    float best = float.MaxValue;
                    for (int i = 0; i + 1 < Points.Length; i++)
                    {
                        best = MathF.Min(best, SegmentDistance(p, Points[i], Points[i + 1]));
                    }
                    return best;
                }
            default:
                {
                    float best = float.MaxValue;
                    bool inside = false;
                    for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
                    {
                        var a = Points[j];
                        var b = Points[i];
                        best = MathF.Min(best, SegmentDistance(p, a, b));
                        if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < ((a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y)) + b.X)
                        {
                            inside = !inside;
                        }
                    }
                    return inside ? 0f : best;
                }
        }
    }

    /// <summary>The gap between two shapes; 0 when they touch or overlap.</summary>
    public float Distance(Solid other)
    {
        if (Kind == SolidKind.Circle)
        {
            return MathF.Max(0f, other.Distance(Center) - Radius);
        }
        if (other.Kind == SolidKind.Circle)
        {
            return MathF.Max(0f, Distance(other.Center) - other.Radius);
        }
        // Apart, the nearest points of two outlines include a corner of one of them; crossing,
        // some corner lies inside the other or two sides cut each other.
        float best = float.MaxValue;
        foreach (var p in Points)
        {
            best = MathF.Min(best, other.Distance(p));
        }
        foreach (var p in other.Points)
        {
            best = MathF.Min(best, Distance(p));
        }
        for (int i = 0; i < Sides; i++)
        {
            for (int j = 0; j < other.Sides; j++)
            {
                if (Cross(Points[i], Points[(i + 1) % Points.Length], other.Points[j], other.Points[(j + 1) % other.Points.Length]))
                {
                    return 0f;
                }
            }
        }
        return best;
    }

    /// <summary>A cheap lower bound of <see cref="Distance(Vector2)"/>: the distance to the bounding box.</summary>
    public float BoundsDistance(Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(Min.X - p.X, p.X - Max.X));
        float dy = MathF.Max(0f, MathF.Max(Min.Y - p.Y, p.Y - Max.Y));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>
    /// The grid cells, row by row, whose centres lie nearer than <paramref name="reach"/> to the
    /// shape, as runs of cell indices from..to of one row. For a convex shape the run of each row
    /// is found by walking its ends on from those of the row before, so only cells near the
    /// edge are measured; any other shape has every cell of its bounds measured.
    /// </summary>
    public void Cover(float reach, List<(int From, int To)> runs)
    {
        runs.Clear();
        int i0 = Math.Max(0, (int)MathF.Floor((Min.X - reach + Board.HalfWidth) / Grid.Cell));
        int i1 = Math.Min(Grid.Nx - 1, (int)MathF.Ceiling((Max.X + reach + Board.HalfWidth) / Grid.Cell));
        int j0 = Math.Max(0, (int)MathF.Floor((Min.Y - reach + Board.HalfHeight) / Grid.Cell));
        int j1 = Math.Min(Grid.Ny - 1, (int)MathF.Ceiling((Max.Y + reach + Board.HalfHeight) / Grid.Cell));
        float reachSquared = LeastSquareReaching(reach);
        // Inlined, so that the walk does not call out to unoptimised code for every cell it measures.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool Near(int i, int j) => IsNear(Grid.Center(Grid.Index(i, j)), reach, reachSquared);
        int left = -1;
        int right = -1;
        for (int j = j0; j <= j1; j++)
        {
            if (!IsConvex)
            {
                for (int i = i0; i <= i1; i++)
                {
                    int from = i;
                    while (i <= i1 && Near(i, j))
                    {
                        i++;
                    }
                    if (i > from)
                    {
                        runs.Add((Grid.Index(from, j), Grid.Index(i - 1, j)));
                    }
                }
                continue;
            }
            if (left >= 0 && Near(left, j))
            {
                while (left > i0 && Near(left - 1, j))
                {
                    left--;
                }
            }
            else if (left >= 0)
            {
                while (left <= right && !Near(left, j))
                {
                    left++;
                }
            }
            if (left < 0 || left > right)
            {
                // No run in the row before, or none that overlaps this row's: look along the whole row.
                left = -1;
                for (int i = i0; i <= i1 && left < 0; i++)
                {
                    if (Near(i, j))
                    {
                        left = i;
                    }
                }
                if (left < 0)
                {
                    continue;
                }
                right = left;
            }
            if (Near(right, j))
            {
                while (right < i1 && Near(right + 1, j))
                {
                    right++;
                }
            }
            else
            {
                while (!Near(right, j))
                {
                    right--;
                }
            }
            runs.Add((Grid.Index(left, j), Grid.Index(right, j)));
        }
    }

    /// <summary>
    /// Whether <see cref="Distance(Vector2)"/> is below <paramref name="reach"/>, with
    /// <paramref name="reachSquared"/> from <see cref="LeastSquareReaching"/>: a polygon's sides are
    /// measured by their squares, without a square root each, and the first side near enough answers.
    /// </summary>
    private bool IsNear(Vector2 p, float reach, float reachSquared)
    {
        if (Kind != SolidKind.Polygon)
        {
            return Distance(p) < reach;
        }
        bool inside = false;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            var a = Points[j];
            var b = Points[i];
            if (SegmentDistanceSquared(p, a, b) < reachSquared)
            {
                return true;
            }
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < ((a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y)) + b.X)
            {
                inside = !inside;
            }
        }
        return inside && 0f < reach;
    }

    /// <summary>
    /// The least square whose root is not below <paramref name="reach"/>: a square root rounds
    /// monotonically, so the root of a square is below the reach exactly when the square is below
    /// this (0 for no positive reach, which nothing is nearer than).
    /// </summary>
    public static float LeastSquareReaching(float reach)
    {
        if (!(reach > 0f))
        {
            return 0f;
        }
        float square = reach * reach;
        while (square > 0f && MathF.Sqrt(MathF.BitDecrement(square)) >= reach)
        {
            square = MathF.BitDecrement(square);
        }
        while (MathF.Sqrt(square) < reach)
        {
            square = MathF.BitIncrement(square);
        }
        return square;
    }

    /// <summary>The sides of a polygon (closing the outline) or the segments of a chain.</summary>
    private int Sides => Kind == SolidKind.Polygon ? Points.Length : Math.Max(0, Points.Length - 1);

    /// <summary>Whether segments ab and cd cross.</summary>
    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 o, Vector2 p, Vector2 q) => ((p.X - o.X) * (q.Y - o.Y)) - ((p.Y - o.Y) * (q.X - o.X));
        return MathF.Sign(Side(a, b, c)) * MathF.Sign(Side(a, b, d)) < 0 && MathF.Sign(Side(c, d, a)) * MathF.Sign(Side(c, d, b)) < 0;
    }

    /// <summary>The square of <see cref="SegmentDistance"/>, reckoned the same way up to the root.</summary>
    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    public static Vector2 Turn(Vector2 v, float c, float s) => new((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));

    private static bool ConvexCorners(Vector2[] points)
    {
        int sign = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            float cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            int turn = MathF.Sign(cross);
            if (turn != 0 && sign != 0 && turn != sign)
            {
                return false;
            }
            sign = turn != 0 ? turn : sign;
        }
        return points.Length >= 3;
    }

    private void UpdateBounds()
    {
        if (Kind == SolidKind.Circle)
        {
            Min = Center - new Vector2(Radius);
            Max = Center + new Vector2(Radius);
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min;
        Max = max;
    }
}
