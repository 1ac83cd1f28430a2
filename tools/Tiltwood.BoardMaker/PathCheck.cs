using Tiltwood.Boards;

namespace Tiltwood.BoardMaker;

/// <summary>What the route check found on one board.</summary>
/// <param name="RouteLength">Length of the shortest route of the ball's centre from start to exit, in board units.</param>
/// <param name="AvoidsSpinners">Whether a route exists that never enters a spinner's disc.</param>
internal sealed record RouteReport(double RouteLength, bool AvoidsSpinners);

/// <summary>
/// Proves a board winnable and fair, before it is written. The ball's centre is flood-filled
/// over a 0.05 grid from its start, through every point where the ball (plus a margin) fits
/// between walls and rim and stays clear of every death hole's whole circle; obstacles are
/// ignored because they move. The exit must be reached. The fill is run again with the
/// board's narrowest allowed passage in place of the ball, so no route may depend on a gap
/// tighter than that. Obstacles are checked separately: what each can ever sweep must miss
/// the walls, the holes, the exit, the ball's start and the other obstacles.
/// </summary>
internal static class PathCheck
{
    public const double Step = 0.05;
    public const double Margin = 0.05;

    /// <summary>How close the ball's centre may come to a wall: its radius plus the margin.</summary>
    public const double BallClearance = BoardParts.BallRadius + Margin;

    /// <summary>How close the ball's centre may come to a hole's centre: the whole hole circle is out of bounds.</summary>
    public const double HoleClearance = BoardParts.HoleRadius + BallClearance;

    private const double Eps = 1e-6;
    // The autopilot's cells: the whole board, rim included (the rim's cells are never free).
    private const int Nx = Grid.Nx;
    private const int Ny = Grid.Ny;
    private const double X0 = -BoardMap.HalfWidth;
    private const double Y0 = -BoardMap.HalfHeight;

    /// <summary>Rectangles that interface elements cover on every board; nothing that matters may hide under them.</summary>
    private static readonly Rect[] InterfaceAreas =
    [
        Rect.FromCenter(BoardParts.MenuButtonPosition, BoardParts.MenuButtonSize.X, BoardParts.MenuButtonSize.Y),
        new(BoardParts.LevelLabelPosition.X, BoardParts.LevelLabelPosition.Y - 0.25, BoardParts.LevelLabelPosition.X + 2.0, BoardParts.LevelLabelPosition.Y + 0.25),
        Rect.FromCenter(BoardParts.TiltIndicatorPosition, BoardParts.TiltIndicatorRadius * 2, BoardParts.TiltIndicatorRadius * 2),
    ];

    public static RouteReport Check(LevelDesign design, BoardMap map)
    {
        var solids = map.Walls.Concat(BoardMap.FrameBoxes.Select(f => f.Box)).ToList();
        CheckPlacement(map, solids);
        CheckObstacles(map, solids);

        var loose = Fill(map, solids, BallClearance, []);
        var start = Cell(map.Start);
        if (!loose.Free[start.I, start.J])
        {
            throw new BoardException($"the ball starts where it does not fit, at ({map.Start.X}, {map.Start.Y})");
        }
        var looseLength = Route(loose, start, Cell(map.Exit));
        if (looseLength is null)
        {
            throw new BoardException("the exit cannot be reached from the ball's start");
        }

        var passage = Math.Max(BallClearance, design.MinPassage / 2);
        var strict = Fill(map, solids, passage, []);
        var strictLength = Route(strict, start, Cell(map.Exit));
        if (strictLength is null)
        {
            throw new BoardException($"the exit can only be reached through a passage narrower than {design.MinPassage:0.0}");
        }
        // Where the ball fits but a passage of the allowed width does not: the loose route must
        // not get much shorter than it would be if kept near the roomy passages.
        var nearRoomy = Near(strict.Free, passage - BallClearance + Step);
        var kept = new bool[Nx, Ny];
        for (var i = 0; i < Nx; i++)
        {
            for (var j = 0; j < Ny; j++)
            {
                kept[i, j] = loose.Free[i, j] && nearRoomy[i, j];
            }
        }
        var keptLength = Route(new Cells(kept), start, Cell(map.Exit)) ?? double.PositiveInfinity;
        if (looseLength < keptLength - 0.5)
        {
            throw new BoardException(
                $"a gap narrower than {design.MinPassage:0.0} cuts the route from {keptLength:0.0} to {looseLength:0.0}; close it or widen it");
        }

        var spinnerDiscs = map.Obstacles.Where(o => o.Kind == ObstacleKind.Spinner).Select(o => o.Sweep).ToList();
        var roundSpinners = Fill(map, solids, passage, spinnerDiscs);
        var avoids = Route(roundSpinners, start, Cell(map.Exit)) is not null;
        if (!avoids && design.NeedsLaneRoundSpinners)
        {
            throw new BoardException("an early board must leave a lane round every spinner, and this one does not");
        }
        return new RouteReport(strictLength.Value, avoids);
    }

    private static void CheckPlacement(BoardMap map, List<Rect> solids)
    {
        var circles = map.Holes.Select((h, i) => (Name: $"Hole{i + 1:00}", At: h, R: BoardParts.HoleRadius))
            .Append((Name: "Exit", At: map.Exit, R: BoardParts.ExitRadius))
            .ToList();
        foreach (var (name, at, r) in circles)
        {
            if (solids.Any(s => s.DistanceTo(at) < r - Eps))
            {
                throw new BoardException($"{name} at ({at.X}, {at.Y}) runs under a wall");
            }
            if (InterfaceAreas.Any(a => a.DistanceTo(at) < r))
            {
                throw new BoardException($"{name} at ({at.X}, {at.Y}) hides under the level label, the tilt indicator or the menu button");
            }
        }
        for (var i = 0; i < circles.Count; i++)
        {
            for (var j = i + 1; j < circles.Count; j++)
            {
                if (circles[i].At.DistanceTo(circles[j].At) < circles[i].R + circles[j].R + 0.1)
                {
                    throw new BoardException($"{circles[i].Name} and {circles[j].Name} overlap");
                }
            }
        }
        if (InterfaceAreas.Any(a => a.DistanceTo(map.Start) < BoardParts.BallRadius))
        {
            throw new BoardException("the ball starts under the level label, the tilt indicator or the menu button");
        }
    }

    private static void CheckObstacles(BoardMap map, List<Rect> solids)
    {
        var sweeps = map.Obstacles.Select(o => o.Sweep).ToList();
        for (var i = 0; i < sweeps.Count; i++)
        {
            var name = $"Obstacle{i + 1:00}";
            var sweep = sweeps[i];
            if (solids.Any(s => sweep.DistanceTo(s) < Margin - Eps))
            {
                throw new BoardException($"{name} would run through a wall somewhere on its way");
            }
            for (var h = 0; h < map.Holes.Count; h++)
            {
                if (sweep.DistanceTo(map.Holes[h]) < BoardParts.HoleRadius + 0.1)
                {
                    throw new BoardException($"{name} would pass over Hole{h + 1:00}");
                }
            }
            if (sweep.DistanceTo(map.Exit) < BoardParts.ExitRadius + 0.1)
            {
                throw new BoardException($"{name} would pass over the exit");
            }
            if (sweep.DistanceTo(map.Start) < BoardParts.BallRadius + 0.3)
            {
                throw new BoardException($"{name} would hit the ball where it starts");
            }
            for (var j = i + 1; j < sweeps.Count; j++)
            {
                if (sweep.DistanceTo(sweeps[j]) < Margin)
                {
                    throw new BoardException($"{name} and Obstacle{j + 1:00} would run through each other");
                }
            }
        }
    }

    private readonly record struct GridCell(int I, int J);

    private sealed record Cells(bool[,] Free);

    private static GridCell Cell(Vec p) => new(
        Math.Clamp((int)Math.Round((p.X - X0) / Step), 0, Nx - 1),
        Math.Clamp((int)Math.Round((p.Y - Y0) / Step), 0, Ny - 1));

    private static double X(int i) => X0 + i * Step;

    private static double Y(int j) => Y0 + j * Step;

    /// <summary>Marks where the ball's centre may be: <paramref name="clearance"/> from solids, clear of holes and of the given sweeps.</summary>
    private static Cells Fill(BoardMap map, List<Rect> solids, double clearance, List<Sweep> blocked)
    {
        var free = new bool[Nx, Ny];
        for (var i = 0; i < Nx; i++)
        {
            for (var j = 0; j < Ny; j++)
            {
                free[i, j] = true;
            }
        }
        foreach (var s in solids)
        {
            Block(free, s.Inflate(clearance), p => s.DistanceTo(p) < clearance - Eps);
        }
        foreach (var h in map.Holes)
        {
            Block(free, Rect.FromCenter(h, 2 * HoleClearance, 2 * HoleClearance), p => p.DistanceTo(h) < HoleClearance - Eps);
        }
        foreach (var sweep in blocked)
        {
            Block(free, sweep.Box.Inflate(BallClearance), p => sweep.DistanceTo(p) < BallClearance);
        }
        return new Cells(free);
    }

    /// <summary>Cells within <paramref name="distance"/> of a marked cell.</summary>
    private static bool[,] Near(bool[,] marked, double distance)
    {
        var reach = (int)Math.Ceiling(distance / Step);
        var near = new bool[Nx, Ny];
        for (var i = 0; i < Nx; i++)
        {
            for (var j = 0; j < Ny; j++)
            {
                if (!marked[i, j])
                {
                    continue;
                }
                for (var di = -reach; di <= reach; di++)
                {
                    for (var dj = -reach; dj <= reach; dj++)
                    {
                        int ni = i + di, nj = j + dj;
                        if (ni >= 0 && nj >= 0 && ni < Nx && nj < Ny && (di * di + dj * dj) * Step * Step <= distance * distance + Eps)
                        {
                            near[ni, nj] = true;
                        }
                    }
                }
            }
        }
        return near;
    }

    private static void Block(bool[,] free, Rect area, Func<Vec, bool> inside)
    {
        var i0 = Math.Max(0, (int)Math.Floor((area.MinX - X0) / Step));
        var i1 = Math.Min(Nx - 1, (int)Math.Ceiling((area.MaxX - X0) / Step));
        var j0 = Math.Max(0, (int)Math.Floor((area.MinY - Y0) / Step));
        var j1 = Math.Min(Ny - 1, (int)Math.Ceiling((area.MaxY - Y0) / Step));
        for (var i = i0; i <= i1; i++)
        {
            for (var j = j0; j <= j1; j++)
            {
                if (free[i, j] && inside(new Vec(X(i), Y(j))))
                {
                    free[i, j] = false;
                }
            }
        }
    }

    /// <summary>Shortest route over free cells, moving to any of eight neighbours without cutting a blocked corner; null when there is none.</summary>
    /// <summary>Length of the shortest route of the ball's centre between two cells, or null when there is none.</summary>
    private static double? Route(Cells cells, GridCell from, GridCell to)
    {
        var free = new bool[Nx * Ny];
        for (var i = 0; i < Nx; i++)
        {
            for (var j = 0; j < Ny; j++)
            {
                free[Grid.Index(i, j)] = cells.Free[i, j];
            }
        }
        int target = Grid.Index(to.I, to.J);
        if (!free[target])
        {
            return null;
        }
        var toGo = new float[Nx * Ny];
        PathSearch.Spread(free, [Grid.Index(from.I, from.J)], PathSearch.Neighbours, static (_, _, cells) => cells, toGo, new int[Nx * Ny], target);
        return float.IsFinite(toGo[target]) ? toGo[target] * Step : null;
    }
}
