using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Painting surfaces with colour only (a 2D painting needs no depth buffer, which would double
/// its memory) and a straight copy of one onto the window, which software GL does far faster than
/// drawing it as a textured quad.
/// </summary>
internal static unsafe partial class Framebuffers
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const int ColorBufferBit = 0x4000;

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

    /// <summary>Copies a target of the window's size onto the window as it is, no blending; call while drawing, outside of any scissor.</summary>
    public static void CopyToWindow(RenderTexture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        // Render targets hold rows in the window's own order, so the copy needs no flip.
        BlitFramebuffer(0, 0, source.Texture.Width, source.Texture.Height, 0, 0, source.Texture.Width, source.Texture.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    // The binding's own declaration of this call takes no arguments, so it is declared here.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
