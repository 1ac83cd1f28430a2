using System.Numerics;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>The painters the window knows; a look names one and gives it colours and measures.</summary>
public enum LookPainter
{
    /// <summary>A flat fill.</summary>
    Flat,

    /// <summary>A slab of grained wood: lit bevelled edges, or light falling off towards its edge.</summary>
    Slab,

    /// <summary>A disc sunk into the surface: its lip's shadow, the inner wall, darkness at the bottom.</summary>
    Pit,

    /// <summary>A disc with a bright rim, lit from inside, with a pulsing glow.</summary>
    Cup,

    /// <summary>A shiny sphere with a glint.</summary>
    Sphere,

    /// <summary>Brushed metal: a riveted bar, a plate, or a steel ball.</summary>
    Metal,

    /// <summary>A flat panel with rounded corners, shaded top to bottom.</summary>
    Panel,
}

/// <summary>The soft shadow a look casts down and to the right, away from the light.</summary>
/// <param name="Offset">How far it falls, right and down, in board units (a sphere's in radii).</param>
/// <param name="Spread">The width of its soft edge in board units (a sphere's: the shadow's diameter in radii).</param>
/// <param name="Alpha">Its darkness, 0 to 1.</param>
public sealed record LookShadow(Vector2 Offset, float Spread, float Alpha);

/// <summary>Edges lit where they face the light and darkened where they face away.</summary>
/// <param name="Width">The lit band's width inside the edge, in board units.</param>
/// <param name="Light">How strongly the band is lit or darkened, 0 to 1.</param>
public sealed record LookBevel(float Width, float Light);

/// <summary>Light falling off towards the edge.</summary>
/// <param name="Width">The darkening band's width inside the edge, in board units.</param>
/// <param name="Alpha">The darkness at the edge, 0 to 1.</param>
public sealed record LookFalloff(float Width, float Alpha);

/// <summary>
/// A named look from the content's looks file: which painter dresses the shape, its colour (the
/// sprite's colour unless the sprite gives one) and the painter's measures.
/// </summary>
public sealed record Look(string Name, LookPainter Painter, Rgba Color)
{
    /// <summary>The shadow it casts; null for none.</summary>
    public LookShadow? Shadow { get; init; }

    /// <summary>A slab's lit edges; null for none.</summary>
    public LookBevel? Bevel { get; init; }

    /// <summary>A slab's darkening towards its edge; null for none.</summary>
    public LookFalloff? Falloff { get; init; }

    /// <summary>A panel's corner radius in board units.</summary>
    public float Corner { get; init; }

    /// <summary>Seconds per pulse of a cup's glow; 0 for no glow.</summary>
    public float Pulse { get; init; }
}
