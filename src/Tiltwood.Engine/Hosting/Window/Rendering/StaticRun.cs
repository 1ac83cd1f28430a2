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
}
