using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Block compression of an opaque picture for the graphics card (S3TC DXT1, half a byte a pixel,
/// an eighth of plain colour): each 4x4 block keeps two colours and, for each pixel, one of four
/// steps between them. The two colours are fitted to the block's spread of colour, then refitted
/// to the steps the pixels took. Suits smooth, low-contrast pictures such as the wood grain, where
/// a block's colours lie close to a line.
/// </summary>
internal static unsafe class Dxt1
{
    /// <summary>
    /// The compressed picture of an RGBA picture with the mipmap levels raylib makes, as many levels
    /// as halve evenly into whole blocks (raylib sizes a compressed level as width times height
    /// over two); null when not even the first does.
    /// </summary>
    public static Image? Compress(Image rgba)
    {
        if (rgba.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return null;
        }
        int levels = 0;
        long bytes = 0;
        for (int w = rgba.Width, h = rgba.Height; levels < rgba.Mipmaps && w % 4 == 0 && h % 4 == 0 && w > 0 && h > 0; levels++, w /= 2, h /= 2)
        {
            bytes += (long)w * h / 2;
        }
        if (levels == 0)
        {
            return null;
        }
        var blocks = (byte*)Raylib.MemAlloc((uint)bytes);
        var source = (byte*)rgba.Data;
        var target = blocks;
        for (int level = 0, w = rgba.Width, h = rgba.Height; level < levels; level++, w /= 2, h /= 2)
        {
            CompressLevel(source, w, h, target);
            source += (long)w * h * 4;
            target += (long)w * h / 2;
        }
        return new Image { Data = blocks, Width = rgba.Width, Height = rgba.Height, Mipmaps = levels, Format = PixelFormat.CompressedDxt1Rgb };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CompressLevel(byte* source, int width, int height, byte* target)
    {
        nint from = (nint)source;
        nint to = (nint)target;
        int across = width / 4;
        Parallel.For(0, height / 4, by =>
        {
            Span<Vector3> block = stackalloc Vector3[16];
            for (int bx = 0; bx < across; bx++)
            {
                for (int i = 0; i < 16; i++)
                {
                    var p = (byte*)from + ((((by * 4) + (i / 4)) * width) + (bx * 4) + (i % 4)) * 4;
                    block[i] = new Vector3(p[0], p[1], p[2]);
                }
                *(ulong*)((byte*)to + (((by * across) + bx) * 8)) = Block(block);
            }
        });
    }

    /// <summary>One block's eight bytes: the two colours, then two bits a pixel, row by row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong Block(ReadOnlySpan<Vector3> pixels)
    {
        var mean = Vector3.Zero;
        foreach (var p in pixels)
        {
            mean += p;
        }
        mean /= 16f;
        var axis = PrincipalAxis(pixels, mean);
        float low = float.MaxValue;
        float high = float.MinValue;
        foreach (var p in pixels)
        {
            float t = Vector3.Dot(p - mean, axis);
            low = MathF.Min(low, t);
            high = MathF.Max(high, t);
        }
        var (best, error) = Fit(pixels, mean + (axis * high), mean + (axis * low));
        for (int round = 0; round < 2; round++)
        {
            if (!Refit(pixels, best, out var c0, out var c1))
            {
                break;
            }
            var (block, e) = Fit(pixels, c0, c1);
            if (e >= error)
            {
                break;
            }
            (best, error) = (block, e);
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 PrincipalAxis(ReadOnlySpan<Vector3> pixels, Vector3 mean)
    {
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        foreach (var p in pixels)
        {
            var d = p - mean;
            xx += d.X * d.X;
            xy += d.X * d.Y;
            xz += d.X * d.Z;
            yy += d.Y * d.Y;
            yz += d.Y * d.Z;
            zz += d.Z * d.Z;
        }
        var v = new Vector3(1f, 1f, 1f);
        for (int i = 0; i < 8; i++)
        {
            var next = new Vector3((xx * v.X) + (xy * v.Y) + (xz * v.Z), (xy * v.X) + (yy * v.Y) + (yz * v.Z), (xz * v.X) + (yz * v.Y) + (zz * v.Z));
            float length = next.Length();
            if (length < 1e-6f)
            {
                break;
            }
            v = next / length;
        }
        return Vector3.Normalize(v);
    }

    /// <summary>The block for two colours, each pixel taking its nearest step, and its squared error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (ulong Block, float Error) Fit(ReadOnlySpan<Vector3> pixels, Vector3 first, Vector3 second)
    {
        ushort c0 = Pack(first);
        ushort c1 = Pack(second);
        if (c0 < c1)
        {
            (c0, c1) = (c1, c0);
        }
        Span<Vector3> steps = stackalloc Vector3[4];
        steps[0] = Unpack(c0);
        steps[1] = Unpack(c1);
        // Equal colours switch the block to its three-step kind, whose fourth step is black: every pixel takes the first.
        int choices = c0 == c1 ? 1 : 4;
        steps[2] = ((2f * steps[0]) + steps[1]) / 3f;
        steps[3] = (steps[0] + (2f * steps[1])) / 3f;
        uint indices = 0;
        float error = 0f;
        for (int i = 0; i < 16; i++)
        {
            int nearest = 0;
            float distance = Vector3.DistanceSquared(pixels[i], steps[0]);
            for (int s = 1; s < choices; s++)
            {
                float d = Vector3.DistanceSquared(pixels[i], steps[s]);
                if (d < distance)
                {
                    (nearest, distance) = (s, d);
                }
            }
            indices |= (uint)nearest << (2 * i);
            error += distance;
        }
        return (c0 | ((ulong)c1 << 16) | ((ulong)indices << 32), error);
    }

    /// <summary>The two colours that best fit, by least squares, the steps the pixels took in a block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Refit(ReadOnlySpan<Vector3> pixels, ulong block, out Vector3 c0, out Vector3 c1)
    {
        float aa = 0, ab = 0, bb = 0;
        Vector3 ax = Vector3.Zero, bx = Vector3.Zero;
        uint indices = (uint)(block >> 32);
        for (int i = 0; i < 16; i++)
        {
            float a = ((indices >> (2 * i)) & 3) switch { 0 => 1f, 1 => 0f, 2 => 2f / 3f, _ => 1f / 3f };
            float b = 1f - a;
            aa += a * a;
            ab += a * b;
            bb += b * b;
            ax += a * pixels[i];
            bx += b * pixels[i];
        }
        float det = (aa * bb) - (ab * ab);
        if (MathF.Abs(det) < 1e-3f)
        {
            c0 = c1 = default;
            return false;
        }
        c0 = Vector3.Clamp(((bb * ax) - (ab * bx)) / det, Vector3.Zero, new Vector3(255f));
        c1 = Vector3.Clamp(((aa * bx) - (ab * ax)) / det, Vector3.Zero, new Vector3(255f));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort Pack(Vector3 c)
    {
        int r = Math.Clamp((int)MathF.Round(c.X * 31f / 255f), 0, 31);
        int g = Math.Clamp((int)MathF.Round(c.Y * 63f / 255f), 0, 63);
        int b = Math.Clamp((int)MathF.Round(c.Z * 31f / 255f), 0, 31);
        return (ushort)((r << 11) | (g << 5) | b);
    }

    /// <summary>A packed colour as the card widens it back to eight bits a channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Unpack(ushort c)
    {
        int r = c >> 11;
        int g = (c >> 5) & 63;
        int b = c & 31;
        return new Vector3((r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }
}
