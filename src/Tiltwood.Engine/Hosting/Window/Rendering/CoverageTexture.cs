using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// A picture that is white throughout and only its alpha varies (a font's atlas), kept at one byte a
/// pixel instead of two: the texture's one channel is read as alpha under white. Where GL cannot be
/// told so (no call to reach it, or it does not keep the setting), the picture is widened back to
/// grey and alpha before it is uploaded, which looks the same.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>Uploads a picture of coverage, one byte a pixel (mipmaps and all), as white with its alpha; the picture stays the caller's.</summary>
    public static Texture2D Load(Image coverage)
    {
        if (GlCalls.Available && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var texture = Raylib.LoadTextureFromImage(coverage);
            GlCalls.Set(texture.Id, GlCalls.SwizzleRgba, [One, One, One, Red]);
            if (GlCalls.Get(texture.Id, GlCalls.SwizzleA) == Red)
            {
                return texture;
            }
            Raylib.UnloadTexture(texture);
        }
        var wide = Widen(coverage);
        var widened = Raylib.LoadTextureFromImage(wide);
        Raylib.UnloadImage(wide);
        return widened;
    }

    /// <summary>Grey and alpha again, white with the coverage as alpha, every mipmap level included.</summary>
    private static Image Widen(Image coverage)
    {
        long bytes = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += (long)w * h;
        }
        var wide = (byte*)Raylib.MemAlloc((uint)(bytes * 2));
        var source = (byte*)coverage.Data;
        for (long i = 0; i < bytes; i++)
        {
            wide[i * 2] = 255;
            wide[(i * 2) + 1] = source[i];
        }
        return new Image { Data = wide, Width = coverage.Width, Height = coverage.Height, Mipmaps = coverage.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
