namespace Tiltwood.BoardMaker;

/// <summary>A point or direction on the board, in board units, y up.</summary>
internal readonly record struct Vec(double X, double Y)
{
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);

    public double Length => Math.Sqrt(X * X + Y * Y);

    public double DistanceTo(Vec other) => (this - other).Length;
}

/// <summary>An axis-aligned rectangle on the board.</summary>
internal readonly record struct Rect(double MinX, double MinY, double MaxX, double MaxY)
{
    public double Width => MaxX - MinX;

    public double Height => MaxY - MinY;

    public Vec Center => new((MinX + MaxX) / 2, (MinY + MaxY) / 2);

    public static Rect FromCenter(Vec center, double width, double height) =>
        new(center.X - width / 2, center.Y - height / 2, center.X + width / 2, center.Y + height / 2);

    public Rect Inflate(double by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    /// <summary>Distance from a point to the rectangle; 0 inside.</summary>
    public double DistanceTo(Vec p)
    {
        var dx = Math.Max(Math.Max(MinX - p.X, 0), p.X - MaxX);
        var dy = Math.Max(Math.Max(MinY - p.Y, 0), p.Y - MaxY);
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Gap between two rectangles; 0 when they touch or overlap.</summary>
    public double DistanceTo(Rect other)
    {
        var dx = Math.Max(Math.Max(MinX - other.MaxX, other.MinX - MaxX), 0);
        var dy = Math.Max(Math.Max(MinY - other.MaxY, other.MinY - MaxY), 0);
        return Math.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>
/// The area an obstacle can ever cover: a rectangle for the patrols, a disc for the spinners.
/// A patrolling spinner sweeps a rectangle as tall as its disc.
/// </summary>
internal readonly record struct Sweep(Rect Box, Vec Center, double Radius, bool IsDisc)
{
    public static Sweep OfRect(Rect box) => new(box, box.Center, 0, false);

    public static Sweep OfDisc(Vec center, double radius) =>
        new(Rect.FromCenter(center, 2 * radius, 2 * radius), center, radius, true);

    public double DistanceTo(Vec p) => IsDisc ? Math.Max(p.DistanceTo(Center) - Radius, 0) : Box.DistanceTo(p);

    public double DistanceTo(Rect r) => IsDisc ? Math.Max(r.DistanceTo(Center) - Radius, 0) : Box.DistanceTo(r);

    public double DistanceTo(Sweep other)
    {
        if (IsDisc && other.IsDisc)
        {
            return Math.Max(Center.DistanceTo(other.Center) - Radius - other.Radius, 0);
        }
        if (IsDisc)
        {
            return Math.Max(other.Box.DistanceTo(Center) - Radius, 0);
        }
        return other.IsDisc ? other.DistanceTo(this) : Box.DistanceTo(other.Box);
    }
}
