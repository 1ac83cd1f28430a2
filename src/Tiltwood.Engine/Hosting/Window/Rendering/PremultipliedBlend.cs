using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The blending for painting a picture that is kept and drawn later: colour over, alpha accumulated,
/// so the picture holds premultiplied colour and is drawn with <see cref="BlendMode.AlphaPremultiply"/>.
/// </summary>
internal static class PremultipliedBlend
{
    // GL blend factors and equation.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Starts this blending; <see cref="Raylib.EndBlendMode"/> ends it.</summary>
    public static void Begin()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
