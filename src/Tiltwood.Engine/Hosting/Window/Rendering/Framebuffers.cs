using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Painting surfaces with colour only (a 2D painting needs no depth buffer, which would double
/// its memory) and a straight copy of one onto the window, which software GL does far faster than
/// drawing it as a textured quad. Mesa's software GL copies a surface onto the window with a plain
/// memory copy only when both hold their pixels in the same order and the same way up; otherwise it
/// draws the copy pixel by pixel, at a few times the cost. Its window buffers hold blue-green-red
/// rows from the top down, where GL's own surfaces hold theirs from the bottom up: a surface made
/// by <see cref="LoadWindowCopy"/> is stored as the window is, and holds its picture upside down.
/// </summary>
internal static unsafe class Framebuffers
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding declares this call without its arguments, so it is looked up here; a raylib
    // without it (or built for a GL that cannot copy) leaves it null and paintings are drawn instead.
    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Blit = FindBlit();

    /// <summary>True when this raylib and GL context can copy a surface onto the window.</summary>
    public static bool CanCopyToWindow => Blit != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>A render target of <paramref name="width"/> x <paramref name="height"/> RGBA pixels and no depth buffer.</summary>
    public static RenderTexture2D LoadColorOnly(int width, int height) => Load(width, height, windowOrder: false);

    /// <summary>
    /// A render target like <see cref="LoadColorOnly"/> that <see cref="CopyToWindow"/> copies
    /// fastest: stored in the window's pixel order where GL can be asked to. Paint it upside down
    /// (its top row at the bottom) and draw it with a positive source height.
    /// </summary>
    public static RenderTexture2D LoadWindowCopy(int width, int height) => Load(width, height, windowOrder: true);

    private static RenderTexture2D Load(int width, int height, bool windowOrder)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        // Storage given anew in the window's order is sized then; raylib's first is only a placeholder.
        bool reorder = windowOrder && GlCalls.Available;
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, reorder ? 1 : width, reorder ? 1 : height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (reorder && !GlCalls.StoreInWindowOrder(target.Texture.Id, width, height))
        {
            Rlgl.UnloadTexture(target.Texture.Id);
            target.Texture.Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>
    /// Copies a target of the window's drawing surface's size onto the window, no blending; only
    /// where <see cref="CanCopyToWindow"/>, while drawing, outside of any scissor.
    /// </summary>
    /// <param name="source">The target.</param>
    /// <param name="upsideDown">True for a target from <see cref="LoadWindowCopy"/> painted upside down, which the copy turns.</param>
    public static void CopyToWindow(RenderTexture2D source, bool upsideDown = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        int width = source.Texture.Width;
        int height = source.Texture.Height;
        // Render targets hold rows in the window's own order; one painted upside down is read bottom
        // row first, and GL's turn and the one Mesa makes into its window buffer cancel out.
        Blit(0, upsideDown ? height : 0, width, upsideDown ? 0 : height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>
    /// Copies a target of <see cref="LoadColorOnly"/> into one of <see cref="LoadWindowCopy"/>, turned
    /// upside down as the latter holds its picture, its top left at whole pixels <paramref name="x"/>,
    /// <paramref name="y"/> of the picture (counted from its top), no blending; only where
    /// <see cref="CanCopyToWindow"/>, outside of drawing.
    /// </summary>
    public static void CopyTurned(RenderTexture2D source, RenderTexture2D target, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        int width = source.Texture.Width;
        int height = source.Texture.Height;
        Blit(0, 0, width, height, x, y + height, x + width, y, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>
    /// Makes software GL let go of the surfaces unloaded since the last frame. Mesa's threaded
    /// rasterizer holds what a batch of drawing read or wrote until it reuses that batch's slot,
    /// and a frame that only copies the bottom painting onto the window reuses none: the 2x
    /// painting surface (14 MB at 1280x720) stayed resident for as long as the board was shown.
    /// Two drawings onto a surface of one pixel, each sent off on its own, take those slots again.
    /// It also holds the source of the last copy between two surfaces (<see cref="CopyTurned"/>):
    /// now and then the panels' window-sized painting surface stayed resident after it was copied
    /// and unloaded (3.6 MB at 1280x720). A copy between two surfaces of one pixel takes its place.
    /// </summary>
    public static void LetGoOfUnloaded()
    {
        var pixel = LoadColorOnly(1, 1);
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginTextureMode(pixel);
            Raylib.DrawPixel(0, 0, Color.Blank);
            Raylib.EndTextureMode();
        }
        if (CanCopyToWindow)
        {
            var other = LoadColorOnly(1, 1);
            CopyTurned(pixel, other, 0, 0);
            Raylib.UnloadRenderTexture(other);
        }
        Raylib.UnloadRenderTexture(pixel);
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
