using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Window.Tests.Support;

/// <summary>Contrast as the accessibility guidelines measure it: relative luminance of sRGB colours and the ratio of two.</summary>
public static class Contrast
{
    public static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>The ratio of the lighter luminance to the darker, each plus 0.05: 1 for equal, 21 for black on white.</summary>
    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Linear(byte v)
    {
        double c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>The median luminance of the pixels of a picture for which <paramref name="where"/> holds, over a box in board units; null when none does.</summary>
    public static double? Median(Picture picture, ScreenMapping map, Vector2 min, Vector2 max, Func<Vector2, bool> where)
    {
        var a = map.ToPixels(new Vector2(min.X, max.Y));
        var b = map.ToPixels(new Vector2(max.X, min.Y));
        var values = new List<double>();
        for (int y = Math.Max(0, (int)a.Y); y < Math.Min(picture.Height, (int)MathF.Ceiling(b.Y)); y++)
        {
            for (int x = Math.Max(0, (int)a.X); x < Math.Min(picture.Width, (int)MathF.Ceiling(b.X)); x++)
            {
                if (where(map.ToBoard(new Vector2(x + 0.5f, y + 0.5f))))
                {
                    values.Add(Luminance(picture[x, y]));
                }
            }
        }
        if (values.Count == 0)
        {
            return null;
        }
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// A text's contrast over a box in board units: its ground is the median luminance, its ink the
    /// 1 % of pixels farthest from the ground on the side that differs more.
    /// </summary>
    public static (double Ratio, double Ink, double Ground) Text(Picture picture, ScreenMapping map, Vector2 min, Vector2 max)
    {
        var a = map.ToPixels(new Vector2(min.X, max.Y));
        var b = map.ToPixels(new Vector2(max.X, min.Y));
        var values = new List<double>();
        for (int y = Math.Max(0, (int)a.Y); y < Math.Min(picture.Height, (int)MathF.Ceiling(b.Y)); y++)
        {
            for (int x = Math.Max(0, (int)a.X); x < Math.Min(picture.Width, (int)MathF.Ceiling(b.X)); x++)
            {
                values.Add(Luminance(picture[x, y]));
            }
        }
        if (values.Count == 0)
        {
            return (double.PositiveInfinity, 0, 0);
        }
        values.Sort();
        double ground = values[values.Count / 2];
        double dark = values[values.Count / 100];
        double light = values[values.Count - 1 - (values.Count / 100)];
        double toDark = Ratio(dark, ground);
        double toLight = Ratio(light, ground);
        return toDark > toLight ? (toDark, dark, ground) : (toLight, light, ground);
    }
}
