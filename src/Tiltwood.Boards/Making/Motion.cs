using System.Numerics;

namespace Tiltwood.Boards.Making;

/// <summary>How an obstacle moves.</summary>
public enum ObstacleKind
{
    /// <summary>Patrols along x between -6 and 6 (MoveLeftRight).</summary>
    LeftRight,

    /// <summary>Patrols along y between -3 and 3 (MoveUpDown).</summary>
    UpDown,

    /// <summary>Spins about its centre (Rotate).</summary>
    Spinner,

    /// <summary>Spins while it patrols along x (Rotate and MoveLeftRight).</summary>
    PatrolSpinner,
}

/// <summary>How a mover of a drawn board moves: what its scene object's components will make of it.</summary>
public sealed record Motion(ObstacleKind Kind, double DegreesPerSec)
{
    /// <summary>How far past a patrol bound one long frame may carry a left-right patrol.</summary>
    public const float LeftRightOvershoot = 0.05f;

    /// <summary>How far past a patrol bound one long frame may carry an up-down patrol (it moves twice as fast).</summary>
    public const float UpDownOvershoot = 0.1f;

    public bool Spins => Kind is ObstacleKind.Spinner or ObstacleKind.PatrolSpinner;

    /// <summary>
    /// Everything the mover can ever cover, given the fixed patrol bounds of the game code: a
    /// box for the patrols, a disc for a spinner; a patrolling spinner sweeps a box as tall as its disc.
    /// </summary>
    public Solid Sweep(Mover mover)
    {
        var at = mover.Position;
        var size = mover.Shapes[0].Max - mover.Shapes[0].Min;
        float spin = mover.Shapes[0].Reach();
        float beatX = MoverTrack.BeatX;
        float beatY = MoverTrack.BeatY;
        return Kind switch
        {
            ObstacleKind.LeftRight => BoardDrawing.Rect(
                MathF.Min(at.X, -beatX) - (size.X / 2) - LeftRightOvershoot, at.Y - (size.Y / 2),
                MathF.Max(at.X, beatX) + (size.X / 2) + LeftRightOvershoot, at.Y + (size.Y / 2)),
            ObstacleKind.UpDown => BoardDrawing.Rect(
                at.X - (size.X / 2), MathF.Min(at.Y, -beatY) - (size.Y / 2) - UpDownOvershoot,
                at.X + (size.X / 2), MathF.Max(at.Y, beatY) + (size.Y / 2) + UpDownOvershoot),
            ObstacleKind.Spinner => Solid.Circle(at, spin),
            _ => BoardDrawing.Rect(
                MathF.Min(at.X, -beatX) - spin - LeftRightOvershoot, at.Y - spin,
                MathF.Max(at.X, beatX) + spin + LeftRightOvershoot, at.Y + spin),
        };
    }
}
