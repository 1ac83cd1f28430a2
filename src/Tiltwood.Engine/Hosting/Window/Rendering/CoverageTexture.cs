using System.Runtime.InteropServices;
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
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleRgba = 0x8E46;
    private const uint SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, uint, int*, void> TexParameteriv;
    private static readonly delegate* unmanaged<uint, uint, int*, void> GetTexParameteriv;

    static CoverageTexture()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out nint gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out nint bind)
            && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out nint set)
            && NativeLibrary.TryGetExport(gl, "glGetTexParameteriv", out nint get))
        {
            BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)set;
            GetTexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)get;
        }
    }

    /// <summary>Uploads a picture of coverage, one byte a pixel (mipmaps and all), as white with its alpha; the picture stays the caller's.</summary>
    public static Texture2D Load(Image coverage)
    {
        if (TexParameteriv != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var texture = Raylib.LoadTextureFromImage(coverage);
            int* swizzle = stackalloc int[] { One, One, One, Red };
            int kept = 0;
            BindTexture(Texture2D, texture.Id);
            TexParameteriv(Texture2D, SwizzleRgba, swizzle);
            GetTexParameteriv(Texture2D, SwizzleA, &kept);
            BindTexture(Texture2D, 0);
            if (kept == Red)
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
