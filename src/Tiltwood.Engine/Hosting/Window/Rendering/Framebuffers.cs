using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Painting surfaces with colour only (a 2D painting needs no depth buffer, which would double
/// its memory) and a straight copy of one onto the window, which software GL does far faster than
/// drawing it as a textured quad.
/// </summary>
internal static unsafe class Framebuffers
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const int ColorBufferBit = 0x4000;

    // The binding declares this call without its arguments, so it is looked up here; a raylib
    // without it (or built for a GL that cannot copy) leaves it null and paintings are drawn instead.
    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Blit = FindBlit();

    /// <summary>True when this raylib and GL context can copy a surface onto the window.</summary>
    public static bool CanCopyToWindow => Blit != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>A render target of <paramref name="width"/> x <paramref name="height"/> RGBA pixels and no depth buffer.</summary>
    public static RenderTexture2D LoadColorOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>
    /// Copies a target of the window's drawing surface's size onto the window as it is, no
    /// blending; only where <see cref="CanCopyToWindow"/>, while drawing, outside of any scissor.
    /// </summary>
    public static void CopyToWindow(RenderTexture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        // Render targets hold rows in the window's own order, so the copy needs no flip.
        Blit(0, 0, source.Texture.Width, source.Texture.Height, 0, 0, source.Texture.Width, source.Texture.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> FindBlit()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint raylib) && NativeLibrary.TryGetExport(raylib, "rlBlitFramebuffer", out nint blit))
        {
            return (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)blit;
        }
        return null;
    }
}
