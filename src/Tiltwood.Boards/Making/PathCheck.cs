using System.Numerics;

namespace Tiltwood.Boards.Making;

/// <summary>What the route check found on one board.</summary>
/// <param name="RouteLength">Length of the shortest route of the ball's centre from start to exit, in board units.</param>
/// <param name="AvoidsSpinners">Whether a route exists that never enters a spinner's disc.</param>
public sealed record RouteReport(double RouteLength, bool AvoidsSpinners);

/// <summary>
/// Proves a board winnable and fair, before it is written. The ball's centre is flood-filled
/// over the autopilot's grid from its start, through every cell where the ball (plus a margin)
/// fits between walls and rim and stays clear of every death hole's whole circle; obstacles are
/// ignored because they move. The exit must be reached. The fill is run again with the
/// board's narrowest allowed passage in place of the ball, so no route may depend on a gap
/// tighter than that. Obstacles are checked separately: what each can ever sweep must miss
/// the walls, the holes, the exit, the ball's start and the other obstacles.
/// </summary>
public static class PathCheck
{
    public const float Margin = 0.05f;

    /// <summary>How close the ball's centre may come to a wall: its radius plus the margin.</summary>
    public const float BallClearance = (float)BoardParts.BallRadius + Margin;

    /// <summary>How close the ball's centre may come to a hole's centre: the whole hole circle is out of bounds.</summary>
    public const float HoleClearance = (float)BoardParts.HoleRadius + BallClearance;

    /// <summary>What a distance measured on the grid's cells may be short by and still count: a passage exactly as wide as allowed is allowed.</summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// What the interface covers on every board, as (name, lower left, upper right): all of it lies on
    /// the top rim, so it covers no floor and nothing that matters can hide under it. The clock runs
    /// right of the tilt indicator as far as "9:59.9    best 9:59.9    silver 9:59.9" reaches.
    /// </summary>
    public static IReadOnlyList<(string Name, Vector2 Min, Vector2 Max)> InterfaceAreas { get; } =
    [
        ("the menu button", BoardParts.MenuButtonPosition - (BoardParts.MenuButtonSize / 2), BoardParts.MenuButtonPosition + (BoardParts.MenuButtonSize / 2)),
        ("the level label", BoardParts.LevelLabelPosition - new Vector2(0, 0.2f), BoardParts.LevelLabelPosition + new Vector2(2.0f, 0.2f)),
        ("the tilt indicator", BoardParts.TiltIndicatorPosition - new Vector2((float)BoardParts.TiltIndicatorRadius), BoardParts.TiltIndicatorPosition + new Vector2((float)BoardParts.TiltIndicatorRadius)),
        ("the clock", BoardParts.ClockPosition - new Vector2(0f, 0.18f), BoardParts.ClockPosition + new Vector2(7.3f, 0.22f)),
    ];

    private static readonly Solid[] InterfaceSolids =
        [.. InterfaceAreas.Select(static a => BoardDrawing.Rect(a.Min.X, a.Min.Y, a.Max.X, a.Max.Y))];

    public static RouteReport Check(LevelDesign design, DrawnBoard drawn)
    {
        var board = drawn.Board;
        CheckPlacement(board);
        var sweeps = board.Movers.Select((m, i) => drawn.Motions[i].Sweep(m)).ToList();
        CheckObstacles(board, sweeps);

        var clearances = new Clearances(board);
        var loose = Fill(board, clearances, BallClearance, []);
        int start = Grid.IndexOf(board.BallStart);
        int exit = Grid.IndexOf(board.Exit);
        if (!loose[start])
        {
            throw new BoardException(BoardRules.StartDoesNotFit, $"{board.BallStart.X}", $"{board.BallStart.Y}");
        }
        var looseLength = Route(loose, start, exit);
        if (looseLength is null)
        {
            throw new BoardException(BoardRules.ExitUnreachable);
        }

        var passage = MathF.Max(BallClearance, (float)design.MinPassage / 2);
        var strict = Fill(board, clearances, passage, []);
        var strictLength = Route(strict, start, exit);
        if (strictLength is null)
        {
            throw new BoardException(BoardRules.NarrowPassage, $"{design.MinPassage:0.0}");
        }
        // Where the ball fits but a passage of the allowed width does not: the loose route must
        // not get much shorter than it would be if kept near the roomy passages.
        var nearRoomy = Near(strict, passage - BallClearance + Grid.Cell);
        var kept = new bool[loose.Length];
        for (int k = 0; k < kept.Length; k++)
        {
            kept[k] = loose[k] && nearRoomy[k];
        }
        var keptLength = Route(kept, start, exit) ?? double.PositiveInfinity;
        if (looseLength < keptLength - 0.5)
        {
            throw new BoardException(BoardRules.GapCutsRoute, $"{design.MinPassage:0.0}", $"{keptLength:0.0}", $"{looseLength:0.0}");
        }

        var spinnerDiscs = sweeps.Where((_, i) => drawn.Motions[i].Kind == ObstacleKind.Spinner).ToList();
        var roundSpinners = Fill(board, clearances, passage, spinnerDiscs);
        var avoids = Route(roundSpinners, start, exit) is not null;
        if (!avoids && design.NeedsLaneRoundSpinners)
        {
            throw new BoardException(BoardRules.LaneRoundSpinners);
        }
        return new RouteReport(strictLength.Value, avoids);
    }

    private static void CheckPlacement(Board board)
    {
        var circles = board.Holes.Select(h => (h.Name, At: h.Center, R: (float)BoardParts.HoleRadius))
            .Append((Name: "Exit", At: board.Exit, R: (float)BoardParts.ExitRadius))
            .ToList();
        foreach (var (name, at, r) in circles)
        {
            if (board.Walls.Any(s => s.Distance(at) < r - Eps))
            {
                throw new BoardException(BoardRules.UnderWall, name, $"{at.X}", $"{at.Y}");
            }
            if (InterfaceSolids.Any(a => a.Distance(at) < r))
            {
                throw new BoardException(BoardRules.UnderInterface, name, $"{at.X}", $"{at.Y}");
            }
        }
        for (var i = 0; i < circles.Count; i++)
        {
            for (var j = i + 1; j < circles.Count; j++)
            {
                if (Vector2.Distance(circles[i].At, circles[j].At) < circles[i].R + circles[j].R + 0.1f)
                {
                    throw new BoardException(BoardRules.Overlap, circles[i].Name, circles[j].Name);
                }
            }
        }
        if (InterfaceSolids.Any(a => a.Distance(board.BallStart) < board.BallRadius))
        {
            throw new BoardException(BoardRules.StartUnderInterface);
        }
    }

    private static void CheckObstacles(Board board, List<Solid> sweeps)
    {
        for (var i = 0; i < sweeps.Count; i++)
        {
            var name = board.Movers[i].Name;
            var sweep = sweeps[i];
            if (board.Walls.Any(s => sweep.Distance(s) < Margin - Eps))
            {
                throw new BoardException(BoardRules.MoverThroughWall, name);
            }
            foreach (var hole in board.Holes)
            {
                if (sweep.Distance(hole.Center) < BoardParts.HoleRadius + 0.1)
                {
                    throw new BoardException(BoardRules.MoverOverHole, name, hole.Name);
                }
            }
            if (sweep.Distance(board.Exit) < BoardParts.ExitRadius + 0.1)
            {
                throw new BoardException(BoardRules.MoverOverExit, name);
            }
            if (sweep.Distance(board.BallStart) < board.BallRadius + 0.3f)
            {
                throw new BoardException(BoardRules.MoverHitsBall, name);
            }
            for (var j = i + 1; j < sweeps.Count; j++)
            {
                if (sweep.Distance(sweeps[j]) < Margin)
                {
                    throw new BoardException(BoardRules.MoversCross, name, board.Movers[j].Name);
                }
            }
        }
    }

    /// <summary>
    /// The cells where the ball's centre may be: <paramref name="clearance"/> from walls and rim,
    /// out of every hole's whole circle, and out of the given sweeps.
    /// </summary>
    private static bool[] Fill(Board board, Clearances clearances, float clearance, List<Solid> blocked)
    {
        // The grid measures holes from their killing distance; the whole circle is out of bounds here.
        float holeSlack = board.Holes.Count == 0 ? 0f : HoleClearance - board.Holes.Min(static h => h.KillDistance);
        var free = new bool[Grid.Nx * Grid.Ny];
        for (int k = 0; k < free.Length; k++)
        {
            free[k] = clearances.Walls[k] >= clearance - Eps && clearances.HoleSlack[k] >= holeSlack - Eps;
        }
        foreach (var sweep in blocked)
        {
            for (int k = 0; k < free.Length; k++)
            {
                if (free[k] && sweep.BoundsDistance(Grid.Center(k)) < BallClearance && sweep.Distance(Grid.Center(k)) < BallClearance)
                {
                    free[k] = false;
                }
            }
        }
        return free;
    }

    /// <summary>Cells within <paramref name="distance"/> of a marked cell.</summary>
    private static bool[] Near(bool[] marked, float distance)
    {
        var reach = (int)MathF.Ceiling(distance / Grid.Cell);
        var near = new bool[marked.Length];
        for (int k = 0; k < marked.Length; k++)
        {
            if (!marked[k])
            {
                continue;
            }
            int i = k % Grid.Nx;
            int j = k / Grid.Nx;
            for (var di = -reach; di <= reach; di++)
            {
                for (var dj = -reach; dj <= reach; dj++)
                {
                    int ni = i + di, nj = j + dj;
                    if (ni >= 0 && nj >= 0 && ni < Grid.Nx && nj < Grid.Ny && (di * di + dj * dj) * Grid.Cell * Grid.Cell <= (distance * distance) + Eps)
                    {
                        near[Grid.Index(ni, nj)] = true;
                    }
                }
            }
        }
        return near;
    }

    /// <summary>Length of the shortest route of the ball's centre between two cells over the free ones, or null when there is none.</summary>
    private static double? Route(bool[] free, int from, int to)
    {
        if (!free[to])
        {
            return null;
        }
        var toGo = new float[free.Length];
        PathSearch.Spread(free, [from], PathSearch.Neighbours, default(CellsMoved), toGo, new int[free.Length], to);
        return float.IsFinite(toGo[to]) ? toGo[to] * Grid.Cell : null;
    }

    /// <summary>A move's length in cells.</summary>
    private readonly struct CellsMoved : PathSearch.IMoveCost
    {
        public float Of(int from, int to, float cells) => cells;
    }
}
