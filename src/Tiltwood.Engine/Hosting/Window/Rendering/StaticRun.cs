using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>A run of neighbouring draw items that cannot change on their own, painted once into one texture.</summary>
internal sealed class StaticRun
{
    /// <summary>The first item of the run in the draw list.</summary>
    public int First { get; set; }

    /// <summary>The last item of the run in the draw list.</summary>
    public int Last { get; set; }

    /// <summary>The painting is up to date.</summary>
    public bool Valid { get; set; }

    /// <summary>Something of it was shown when last painted; else it is neither painted nor drawn.</summary>
    public bool Shown { get; set; }

    /// <summary>Window pixels to repaint in a painting otherwise up to date, or null for none.</summary>
    public Rectangle? Touched { get; private set; }

    /// <summary>Adds window pixels to repaint.</summary>
    public void Touch(Rectangle pixels)
    {
        if (Touched is not { } t)
        {
            Touched = pixels;
            return;
        }
        float x = MathF.Min(t.X, pixels.X);
        float y = MathF.Min(t.Y, pixels.Y);
        Touched = new Rectangle(x, y, MathF.Max(t.X + t.Width, pixels.X + pixels.Width) - x, MathF.Max(t.Y + t.Height, pixels.Y + pixels.Height) - y);
    }

    /// <summary>Forgets the pixels to repaint, once painted.</summary>
    public void Untouch() => Touched = null;
}
