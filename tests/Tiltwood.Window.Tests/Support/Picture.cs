using System.Numerics;
using Raylib_cs;

namespace Tiltwood.Window.Tests.Support;

/// <summary>A screenshot's pixels, read with raylib's image loader (no window needed).</summary>
public sealed class Picture : IDisposable
{
    private Image _image;

    public Picture(string path)
    {
        _image = Raylib.LoadImage(path);
        if (_image.Width == 0)
        {
            throw new InvalidDataException($"{path} is not an image raylib can read");
        }
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    /// <summary>
    /// How far two pictures of one size lie apart from row <paramref name="top"/> down: the pixels
    /// whose colour differs by more than <paramref name="step"/> in a channel, and the largest difference.
    /// </summary>
    public static (int Apart, int Worst) Difference(Picture a, Picture b, int step, int top = 0)
    {
        int apart = 0;
        int worst = 0;
        for (int y = Math.Max(0, top); y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                worst = Math.Max(worst, d);
                apart += d > step ? 1 : 0;
            }
        }
        return (apart, worst);
    }

    /// <summary>The share of pixels in a rectangle (pixels, clipped to the picture) that match.</summary>
    public double Share(Vector2 min, Vector2 max, Func<Color, bool> match)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling(min.X));
        int y0 = Math.Max(0, (int)MathF.Ceiling(min.Y));
        int x1 = Math.Min(Width, (int)MathF.Floor(max.X));
        int y1 = Math.Min(Height, (int)MathF.Floor(max.Y));
        int all = 0;
        int hits = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                all++;
                hits += match(this[x, y]) ? 1 : 0;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>The peak signal-to-noise ratio in dB of another picture against this one over a rectangle (pixels); infinite where they are equal.</summary>
    public double Psnr(Picture other, Vector2 min, Vector2 max)
    {
        double sum = 0;
        long count = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var p = this[x, y];
                var q = other[x, y];
                sum += Square(p.R - q.R) + Square(p.G - q.G) + Square(p.B - q.B);
                count += 3;
            }
        }
        double mse = sum / count;
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);

        static double Square(int v) => (double)v * v;
    }

    public void Dispose()
    {
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
