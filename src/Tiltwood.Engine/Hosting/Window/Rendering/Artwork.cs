using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The textures the renderer dresses shapes with, painted in code once at start: wood grain, a
/// shaded sphere, a soft dot for shadows, highlights and glows, and sunk discs per colour.
/// Painting them here keeps the game free of image files that would have to match the looks.
/// </summary>
internal sealed unsafe class Artwork : IDisposable
{
    /// <summary>Board units the wood texture covers across; it repeats beyond.</summary>
    public const float WoodUnitsWide = 18f;

    /// <summary>Board units the wood texture covers down.</summary>
    public const float WoodUnitsHigh = 10f;

    private readonly Dictionary<(Rgba, bool), Texture2D> _holes = [];

    /// <summary>Uploads pictures painted by <see cref="PaintPictures"/>, the wood compressed if <paramref name="compress"/> and the card takes it; needs the window.</summary>
    public Artwork(Pictures pictures, bool compress, Log log)
    {
        Wood = UploadOpaque(pictures.Wood, pictures.WoodBlocks, compress, repeat: true);
        log.Debug(Wood.Format == PixelFormat.CompressedDxt1Rgb ? "the wood grain is kept compressed." : "the wood grain is kept as plain colour.");
        Sphere = Upload(pictures.Sphere, repeat: false);
        SoftDot = Upload(pictures.SoftDot, repeat: false);
    }

    /// <summary>The pictures in memory, before there is a window to upload them to.</summary>
    internal sealed record Pictures(Image Wood, Image? WoodBlocks, Image Sphere, Image SoftDot)
    {
        public void Unload()
        {
            Raylib.UnloadImage(Wood);
            if (WoodBlocks is { } blocks)
            {
                Raylib.UnloadImage(blocks);
            }
            Raylib.UnloadImage(Sphere);
            Raylib.UnloadImage(SoftDot);
        }
    }

    /// <summary>Paints the fixed pictures in memory; needs no window, so it runs while the window opens.</summary>
    public static Pictures PaintPictures()
    {
        var wood = PaintImage(1152, 640, WoodPixel);
        return new(wood, Dxt1.Compress(wood), PaintImage(128, 128, SpherePixel), PaintImage(64, 64, SoftDotPixel));
    }

    /// <summary>Neutral wood grain, tinted by each sprite's colour; repeats.</summary>
    public Texture2D Wood { get; }

    /// <summary>A grey sphere lit from the top left, tinted by the ball's colour.</summary>
    public Texture2D Sphere { get; }

    /// <summary>A white dot fading softly to its edge.</summary>
    public Texture2D SoftDot { get; }

    /// <summary>
    /// A disc of a colour sunk into the surface: a pit (the lip's shadow, the inner wall lit on
    /// the side away from the light, darkness at the bottom) or a cup lit from inside, with a
    /// brass rim. The texture's edge lies at <see cref="HoleMargin"/> times the disc's radius.
    /// </summary>
    public Texture2D Hole(Rgba color, bool cup)
    {
        if (!_holes.TryGetValue((color, cup), out var texture))
        {
            texture = cup
                ? Paint(128, 128, (x, y) => CupPixel(x, y, color))
                : Paint(128, 128, (x, y) => PitPixel(x, y, color));
            _holes[(color, cup)] = texture;
        }
        return texture;
    }

    /// <summary>The hole texture's half width relative to the hole's radius, room for the lip's shadow.</summary>
    public const float HoleMargin = 1.18f;

    private static Texture2D Paint(int width, int height, Func<float, float, Color> pixel) => Upload(PaintImage(width, height, pixel), repeat: false);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Image PaintImage(int width, int height, Func<float, float, Color> pixel)
    {
        var image = Raylib.GenImageColor(width, height, Color.Blank);
        nint address = (nint)image.Data;
        Parallel.For(0, height, y =>
        {
            var data = (Color*)address;
            for (int x = 0; x < width; x++)
            {
                data[(y * width) + x] = pixel((x + 0.5f) / width, (y + 0.5f) / height);
            }
        });
        // Mipmaps are made here, off the window's thread; uploading them is then quick.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Makes a mipmapped texture of a picture and frees the picture.</summary>
    private static Texture2D Upload(Image image, bool repeat)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Uploads an opaque picture compressed if asked and the card takes it (an eighth of the
    /// memory; the wood grain is smooth enough not to show it), else as it is; frees both.
    /// </summary>
    private static Texture2D UploadOpaque(Image rgba, Image? blocks, bool compress, bool repeat)
    {
        var texture = default(Texture2D);
        if (blocks is { } compressed)
        {
            if (compress)
            {
                // raylib gives no texture for a compressed format the card lacks.
                texture = Raylib.LoadTextureFromImage(compressed);
                // The smallest levels are not there: without this the texture would not be complete.
                if (texture.Id != 0 && compressed.Mipmaps < rgba.Mipmaps && !LimitLevels(texture, compressed.Mipmaps))
                {
                    Raylib.UnloadTexture(texture);
                    texture = default;
                }
            }
            Raylib.UnloadImage(compressed);
        }
        if (texture.Id == 0)
        {
            return Upload(rgba, repeat);
        }
        Raylib.UnloadImage(rgba);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    private static bool LimitLevels(Texture2D texture, int levels)
    {
        if (!GlCalls.Available)
        {
            return false;
        }
        GlCalls.Set(texture.Id, GlCalls.MaxLevel, [levels - 1]);
        return GlCalls.Get(texture.Id, GlCalls.MaxLevel) == levels - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color WoodPixel(float u, float v)
    {
        // Growth rings run along x, bent by a slow warp; thin dark latewood lines, a broad tone
        // between them, and fine fibre streaks.
        float warp = Fbm(u * 4f, v * 2f, 4, 2);
        float rings = (v * 22f) + (warp * 3.2f) + (0.35f * MathF.Sin(MathF.Tau * (u + (warp * 0.5f))));
        float line = MathF.Pow(0.5f + (0.5f * MathF.Sin(MathF.Tau * rings)), 8f);
        float tone = 0.5f + (0.5f * MathF.Sin(MathF.Tau * rings * 0.5f));
        float fibre = Noise(u * 64f, v * 480f, 64, 480);
        float streak = Noise(u * 16f, v * 140f, 16, 140);
        float lum = 1f - (0.13f * line) - (0.06f * tone) - (0.07f * fibre) - (0.05f * streak) - (0.06f * warp);
        lum = Math.Clamp(lum, 0f, 1f);
        // Darker grain is also a little redder.
        float grain = line + (0.4f * tone);
        return Rgb(lum, lum * (1f - (0.035f * grain)), lum * (1f - (0.08f * grain)), 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color SpherePixel(float u, float v)
    {
        var p = new Vector2((u * 2f) - 1f, (v * 2f) - 1f);
        float d = p.Length();
        float alpha = Math.Clamp((1f - d) * 64f, 0f, 1f);
        if (alpha <= 0f)
        {
            return Color.Blank;
        }
        float z = MathF.Sqrt(MathF.Max(0f, 1f - (d * d)));
        var n = new Vector3(p.X, p.Y, z);
        var light = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.75f));
        float diffuse = MathF.Max(0f, Vector3.Dot(n, light));
        // Light bounced off the board brightens the lower right rim.
        float bounce = MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(0.6f, 0.7f, -0.2f)))) * 0.22f;
        // Light all round keeps the ball bright enough to stand out from the darkest floor.
        float lum = Math.Clamp(0.42f + (0.62f * diffuse) + bounce, 0f, 1f);
        return Rgb(lum, lum, lum, alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color SoftDotPixel(float u, float v)
    {
        float d = new Vector2((u * 2f) - 1f, (v * 2f) - 1f).Length();
        float t = Math.Clamp(1f - d, 0f, 1f);
        return Rgb(1f, 1f, 1f, t * t * (3f - (2f * t)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color PitPixel(float u, float v, Rgba color)
    {
        var p = new Vector2((u * 2f) - 1f, (v * 2f) - 1f) * HoleMargin;
        float d = p.Length();
        if (d >= 1f)
        {
            // The lip's shadow on the board around the hole.
            float shade = Math.Clamp((HoleMargin - d) / (HoleMargin - 1f), 0f, 1f);
            return Rgb(0f, 0f, 0f, shade * shade * 0.5f);
        }
        var dir = d > 1e-4f ? p / d : Vector2.Zero;
        // The inner wall facing the light (bottom right on screen) shows as a crescent of end
        // grain; the near wall and the bottom are dark.
        float facing = 0.5f + (0.5f * Vector2.Dot(dir, -Painter.Light));
        float wall = SmoothStep(0.55f, 0.97f, d) * facing * facing;
        var bottom = new Vector3(color.R, color.G, color.B) / 255f;
        var endGrain = new Vector3(0.46f, 0.31f, 0.18f);
        var rgb = Vector3.Lerp(bottom * (0.55f + (0.45f * d)), endGrain, wall);
        // A thin bright edge where the wall meets the board on the lit side.
        float edge = SmoothStep(0.9f, 0.985f, d) * (1f - SmoothStep(0.985f, 1f, d)) * facing;
        rgb += new Vector3(0.18f, 0.13f, 0.08f) * edge;
        float alpha = Math.Clamp((1f - d) * 60f, 0f, 1f);
        // Blend the outermost pixel into the lip shadow rather than a hard cut.
        rgb *= 0.6f + (0.4f * alpha);
        rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
        return Rgb(rgb.X, rgb.Y, rgb.Z, MathF.Max(alpha, 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color CupPixel(float u, float v, Rgba color)
    {
        var p = new Vector2((u * 2f) - 1f, (v * 2f) - 1f) * HoleMargin;
        float d = p.Length();
        var dir = d > 1e-4f ? p / d : Vector2.Zero;
        float facing = Vector2.Dot(dir, Painter.Light);
        if (d >= 1f)
        {
            float shade = Math.Clamp((HoleMargin - d) / (HoleMargin - 1f), 0f, 1f);
            return Rgb(0f, 0f, 0f, shade * shade * 0.4f);
        }
        if (d >= 0.84f)
        {
            // A brass rim, bright where it faces the light.
            float lum = 0.62f + (0.38f * facing);
            float edge = Math.Clamp((1f - d) * 60f, 0f, 1f);
            return Rgb(0.93f * lum, 0.76f * lum, 0.38f * lum, edge);
        }
        var c = new Vector3(color.R, color.G, color.B) / 255f;
        // Light rises from the bottom of the cup: bright in the middle, deeper towards the rim.
        float glow = 1f - SmoothStep(0f, 0.84f, d);
        float rimShadow = SmoothStep(0.6f, 0.84f, d) * (0.5f + (0.5f * MathF.Max(0f, facing)));
        var rgb = (c * (0.35f + (0.85f * glow))) + (new Vector3(1f, 1f, 0.9f) * (0.35f * glow * glow));
        rgb *= 1f - (0.55f * rimShadow);
        rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
        return Rgb(rgb.X, rgb.Y, rgb.Z, 1f);
    }

    private static Color Rgb(float r, float g, float b, float a) =>
        new((byte)(r * 255f + 0.5f), (byte)(g * 255f + 0.5f), (byte)(b * 255f + 0.5f), (byte)(a * 255f + 0.5f));

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Value noise on a lattice that repeats every <paramref name="px"/> by <paramref name="py"/> cells, 0 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float Noise(float x, float y, int px, int py)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        // The cell's corners wrapped onto the lattice once, not once a corner: the divisions
        // were most of the wood grain's painting, which runs while the window opens.
        int left = Wrap(x0, px);
        int right = left + 1 == px ? 0 : left + 1;
        int top = Wrap(y0, py);
        int bottom = top + 1 == py ? 0 : top + 1;
        float a = Hash(left, top);
        float b = Hash(right, top);
        float c = Hash(left, bottom);
        float d = Hash(right, bottom);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Fbm(float x, float y, int px, int py)
    {
        float sum = 0f;
        float amplitude = 0.5f;
        float total = 0f;
        for (int octave = 0; octave < 4; octave++)
        {
            sum += Noise(x, y, px, py) * amplitude;
            total += amplitude;
            x *= 2f;
            y *= 2f;
            px *= 2;
            py *= 2;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>A lattice point's value, 0 to 1, for a point already wrapped onto the lattice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Hash(int x, int y)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(Wood);
        Raylib.UnloadTexture(Sphere);
        Raylib.UnloadTexture(SoftDot);
        foreach (var texture in _holes.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        _holes.Clear();
    }
}
