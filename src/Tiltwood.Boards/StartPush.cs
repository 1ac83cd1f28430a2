using System.Numerics;
using Tiltwood.Engine;

namespace Tiltwood.Boards;

/// <summary>Where a push from the start ended: the hole the ball fell into and when, or null and null.</summary>
public sealed record StartPushResult(Vector2 Tilt, string? Hole, double? At)
{
    /// <summary>The push's direction as a compass point of the board: "E", "NE", "N" … (up is north).</summary>
    public string Direction => StartPush.Name(Tilt);
}

/// <summary>
/// A fair start: a player who holds a full tilt in any of the eight directions from the board's
/// first frame for a second, and then lets go, does not lose the ball to a hole, neither while
/// holding nor while the ball rolls on after it. Played in the game itself, as verify plays.
/// </summary>
public static class StartPush
{
    /// <summary>How long the tilt is held from the first frame.</summary>
    public const double HoldSeconds = 1.0;

    /// <summary>How long the ball is watched after the tilt is let go; it has rolled out well before.</summary>
    public const double RollSeconds = 3.0;

    /// <summary>The eight pushes, full on each axis as keys give them (a diagonal is full on both), east first, anticlockwise.</summary>
    public static IReadOnlyList<Vector2> Directions { get; } =
        [new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1)];

    private static readonly string[] Names = ["E", "NE", "N", "NW", "W", "SW", "S", "SE"];

    public static string Name(Vector2 tilt)
    {
        for (int i = 0; i < Directions.Count; i++)
        {
            if (Directions[i] == tilt)
            {
                return Names[i];
            }
        }
        return $"({tilt.X}, {tilt.Y})";
    }

    /// <summary>Plays one push in <paramref name="runtime"/>, a fresh game with the board just loaded.</summary>
    public static StartPushResult Play(GameRuntime runtime, Board board, Vector2 tilt)
    {
        var ball = runtime.Objects.First(o => o.Name == board.BallName && !o.IsDestroyed);
        double end = HoldSeconds + RollSeconds;
        while (runtime.Time.Now < end && !ball.IsDestroyed)
        {
            var held = runtime.Time.Now < HoldSeconds ? tilt : Vector2.Zero;
            runtime.Input.Acceleration = new Vector3(held, -1f);
            runtime.RunFrame(BoardRun.FrameTime);
            var p = ball.Transform.Position;
            var (hole, distance) = board.NearestHole(new Vector2(p.X, p.Y));
            if (hole is not null && distance < hole.KillDistance)
            {
                return new StartPushResult(tilt, hole.Name, runtime.Time.Now);
            }
        }
        return new StartPushResult(tilt, null, null);
    }
}
