using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Visuals;

/// <summary>
/// A moving object of a second runtime drawn translucent just under an object of this one, with
/// an optional word above it. The game shows and hides it; the second runtime is only ever drawn,
/// at its own point between physics steps.
/// </summary>
public sealed class ScreenEcho
{
    /// <summary>The runtime the echoed object plays in, or null while none is shown.</summary>
    public GameRuntime? Runtime { get; private set; }

    /// <summary>The echoed object, in <see cref="Runtime"/>.</summary>
    public GameObject? Object { get; private set; }

    /// <summary>The object of this runtime the echo is drawn under.</summary>
    public GameObject? Beneath { get; private set; }

    /// <summary>A word drawn above the echo, or null for none.</summary>
    public string? Label { get; set; }

    /// <summary>How opaque the echo is drawn, 0 to 1.</summary>
    public float Opacity { get; init; } = 0.4f;

    /// <summary>Shows <paramref name="echoed"/> of <paramref name="runtime"/> under <paramref name="beneath"/> from the next frame drawn.</summary>
    public void Show(GameRuntime runtime, GameObject echoed, GameObject beneath)
    {
        Runtime = runtime;
        Object = echoed;
        Beneath = beneath;
    }

    /// <summary>Shows nothing from the next frame drawn.</summary>
    public void Hide()
    {
        Runtime = null;
        Object = null;
        Beneath = null;
    }
}
