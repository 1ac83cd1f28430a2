using System.Numerics;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The vertex buffers the painters fill for each shape, one set shared by all of them, so that
/// drawing allocates nothing. <see cref="Board"/> holds a shape's corners in board units,
/// <see cref="Pixels"/> the same on screen, <see cref="Uv"/> their texture coordinates, and
/// <see cref="A"/> and <see cref="B"/> the offset outlines of rims, bands and shadows.
/// </summary>
internal sealed class Scratch
{
    /// <summary>Most corners of one shape.</summary>
    public const int Capacity = 160;

    public Vector2[] Board { get; } = new Vector2[Capacity];

    public Vector2[] Pixels { get; } = new Vector2[Capacity];

    public Vector2[] Uv { get; } = new Vector2[Capacity];

    public Vector2[] A { get; } = new Vector2[Capacity];

    public Vector2[] B { get; } = new Vector2[Capacity];
}
