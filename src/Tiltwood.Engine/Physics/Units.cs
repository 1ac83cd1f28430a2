using System.Numerics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tiltwood.Engine.Physics;

/// <summary>
/// The one place that converts between board units, screen pixels and the physics library's
/// vector type. Board units are the units of scene files, y up; each scene gives its board's size.
/// </summary>
public static class Units
{
    /// <summary>Standard gravity in metres per second squared, for readers of acceleration values.</summary>
    public const float StandardGravity = 9.80665f;

    /// <summary>A board-unit vector as the physics library's vector (the physics world runs in board units).</summary>
    public static AetherVector2 ToPhysics(Vector2 v) => new(v.X, v.Y);

    /// <summary>A physics library vector as a board-unit vector.</summary>
    public static Vector2 FromPhysics(AetherVector2 v) => new(v.X, v.Y);
}

/// <summary>How the board is placed in a window: the board fills the largest rectangle of its shape that fits, centred.</summary>
/// <param name="PixelsPerUnit">Pixels per board unit.</param>
/// <param name="Origin">The pixel position of the board's centre.</param>
public readonly record struct ScreenMapping(float PixelsPerUnit, Vector2 Origin)
{
    /// <summary>The mapping that letterboxes a board of <paramref name="board"/> units in a window of the given pixel size.</summary>
    public static ScreenMapping Fit(int widthPixels, int heightPixels, Vector2 board)
    {
        float scale = MathF.Min(widthPixels / board.X, heightPixels / board.Y);
        return new ScreenMapping(MathF.Max(scale, 0.001f), new Vector2(widthPixels / 2f, heightPixels / 2f));
    }

    /// <summary>A board position in pixels (pixel y grows downwards).</summary>
    public Vector2 ToPixels(Vector2 board) => new(Origin.X + board.X * PixelsPerUnit, Origin.Y - board.Y * PixelsPerUnit);

    /// <summary>A pixel position on the board.</summary>
    public Vector2 ToBoard(Vector2 pixels) => new((pixels.X - Origin.X) / PixelsPerUnit, (Origin.Y - pixels.Y) / PixelsPerUnit);

    /// <summary>A board length in pixels.</summary>
    public float ToPixels(float length) => length * PixelsPerUnit;
}
