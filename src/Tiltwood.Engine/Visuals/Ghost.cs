using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Visuals;

/// <summary>
/// A moving object of a second runtime drawn translucent just under an object of this one, such
/// as a replayed run's ball under the player's. The game shows and hides it; the second runtime
/// is only ever drawn, at its own point between physics steps.
/// </summary>
public sealed class Ghost
{
    /// <summary>The runtime the ghost plays in, or null while none is shown.</summary>
    public GameRuntime? Runtime { get; private set; }

    /// <summary>The ghost's object, in <see cref="Runtime"/>.</summary>
    public GameObject? Object { get; private set; }

    /// <summary>The object of this runtime the ghost is drawn under.</summary>
    public GameObject? Beneath { get; private set; }

    /// <summary>A word drawn above the ghost (whose run it is), or null for none.</summary>
    public string? Label { get; set; }

    /// <summary>Shows <paramref name="ghost"/> of <paramref name="runtime"/> under <paramref name="beneath"/> from the next frame drawn.</summary>
    public void Show(GameRuntime runtime, GameObject ghost, GameObject beneath)
    {
        Runtime = runtime;
        Object = ghost;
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
