namespace Tiltwood.BoardMaker;

/// <summary>How an obstacle moves.</summary>
internal enum ObstacleKind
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

/// <summary>A moving obstacle as placed on the board at load.</summary>
internal sealed record Obstacle(ObstacleKind Kind, Vec Position, double Width, double Height, double DegreesPerSec)
{
    /// <summary>How far past a patrol bound one long frame may carry a left-right patrol.</summary>
    public const double LeftRightOvershoot = 0.05;

    /// <summary>How far past a patrol bound one long frame may carry an up-down patrol (it moves twice as fast).</summary>
    public const double UpDownOvershoot = 0.1;

    /// <summary>Half the diagonal: the radius of the disc a spinning bar sweeps.</summary>
    public double SpinRadius => Math.Sqrt(Width * Width + Height * Height) / 2;

    /// <summary>Everything the obstacle can ever cover, given the fixed patrol bounds of the game code.</summary>
    public Sweep Sweep => Kind switch
    {
        ObstacleKind.LeftRight => Sweep.OfRect(new Rect(
            Math.Min(Position.X, -6) - Width / 2 - LeftRightOvershoot, Position.Y - Height / 2,
            Math.Max(Position.X, 6) + Width / 2 + LeftRightOvershoot, Position.Y + Height / 2)),
        ObstacleKind.UpDown => Sweep.OfRect(new Rect(
            Position.X - Width / 2, Math.Min(Position.Y, -3) - Height / 2 - UpDownOvershoot,
            Position.X + Width / 2, Math.Max(Position.Y, 3) + Height / 2 + UpDownOvershoot)),
        ObstacleKind.Spinner => Sweep.OfDisc(Position, SpinRadius),
        ObstacleKind.PatrolSpinner => Sweep.OfRect(new Rect(
            Math.Min(Position.X, -6) - SpinRadius - LeftRightOvershoot, Position.Y - SpinRadius,
            Math.Max(Position.X, 6) + SpinRadius + LeftRightOvershoot, Position.Y + SpinRadius)),
        _ => throw new InvalidOperationException(Kind.ToString()),
    };
}

/// <summary>
/// A board drawn as text: 36 columns by 20 rows of half-unit cells covering the whole
/// 18 x 10 board, top row first. The outermost ring is the rim and must be '#'.
/// <code>
///   #  wall             .  floor           B  ball start
///   o  death hole       X  exit
///   h  left-right patrol       v  up-down patrol
///   r  spinning bar            s  spinning bar that also patrols left-right
/// </code>
/// Touching cells of one letter form one piece: a hole sits at the centre of its cells, and
/// an obstacle is the box of its cells shrunk by 0.1 on every side, so that a patrol drawn
/// across a whole street still slides freely. Walls are merged into as few boxes as the
/// drawing allows; a wall that touches the rim is stretched to meet the 0.3 frame.
/// </summary>
internal sealed class BoardMap
{
    public const int Columns = 36;
    public const int Rows = 20;
    public const double CellSize = 0.5;
    public const double FrameThickness = 0.3;
    public const double HalfWidth = 9;
    public const double HalfHeight = 5;
    public const double InnerHalfWidth = HalfWidth - FrameThickness;
    public const double InnerHalfHeight = HalfHeight - FrameThickness;
    public const double ObstacleInset = 0.1;

    private BoardMap(List<Rect> walls, List<Vec> holes, Vec exit, Vec start, List<Obstacle> obstacles)
    {
        Walls = walls;
        Holes = holes;
        Exit = exit;
        Start = start;
        Obstacles = obstacles;
    }

    /// <summary>Inner walls, in reading order of their top-left cell.</summary>
    public IReadOnlyList<Rect> Walls { get; }

    /// <summary>Death hole centres, in reading order.</summary>
    public IReadOnlyList<Vec> Holes { get; }

    public Vec Exit { get; }

    public Vec Start { get; }

    /// <summary>Obstacles, in reading order.</summary>
    public IReadOnlyList<Obstacle> Obstacles { get; }

    /// <summary>The four rim boxes, inside the board's edge.</summary>
    public static IReadOnlyList<(string Name, Rect Box)> FrameBoxes { get; } =
    [
        ("FrameTop", new Rect(-HalfWidth, InnerHalfHeight, HalfWidth, HalfHeight)),
        ("FrameBottom", new Rect(-HalfWidth, -HalfHeight, HalfWidth, -InnerHalfHeight)),
        ("FrameLeft", new Rect(-HalfWidth, -InnerHalfHeight, -InnerHalfWidth, InnerHalfHeight)),
        ("FrameRight", new Rect(InnerHalfWidth, -InnerHalfHeight, HalfWidth, InnerHalfHeight)),
    ];

    /// <summary>
    /// Parses a drawing whose first row is line <paramref name="firstLine"/> of its file; spinners
    /// turn at <paramref name="spin"/> degrees a second, alternating direction.
    /// </summary>
    public static BoardMap Parse(IReadOnlyList<string> drawing, int firstLine, double spin)
    {
        var lines = drawing.ToArray();
        if (lines.Length != Rows)
        {
            throw new BoardException($"the drawing from line {firstLine} has {lines.Length} rows, not {Rows}");
        }
        for (var r = 0; r < Rows; r++)
        {
            if (lines[r].Length != Columns)
            {
                throw new BoardException($"line {firstLine + r} is {lines[r].Length} cells wide, not {Columns}");
            }
            for (var c = 0; c < Columns; c++)
            {
                var ch = lines[r][c];
                var rim = r == 0 || c == 0 || r == Rows - 1 || c == Columns - 1;
                if (rim && ch != '#')
                {
                    throw new BoardException($"the rim is open at line {firstLine + r}, column {c + 1}");
                }
                if ("#.oXBhvrs".IndexOf(ch, StringComparison.Ordinal) < 0)
                {
                    throw new BoardException($"unknown cell '{ch}' at line {firstLine + r}, column {c + 1}");
                }
            }
        }

        var walls = MergeWalls(lines);
        var holes = Groups(lines, 'o', firstLine).Select(g => Single(g, "a death hole", firstLine)).ToList();
        var exits = Groups(lines, 'X', firstLine);
        var starts = Groups(lines, 'B', firstLine);
        if (exits.Count != 1)
        {
            throw new BoardException($"the board has {exits.Count} exits; it needs exactly one");
        }
        if (starts.Count != 1)
        {
            throw new BoardException($"the board has {starts.Count} ball starts; it needs exactly one");
        }

        var obstacles = new List<(int Row, int Col, Obstacle Obstacle)>();
        foreach (var (letter, kind) in new[]
                 {
                     ('h', ObstacleKind.LeftRight), ('v', ObstacleKind.UpDown),
                     ('r', ObstacleKind.Spinner), ('s', ObstacleKind.PatrolSpinner),
                 })
        {
            foreach (var g in Groups(lines, letter, firstLine))
            {
                var box = g.Box;
                var size = new Vec(box.Width - 2 * ObstacleInset, box.Height - 2 * ObstacleInset);
                obstacles.Add((g.Row, g.Col, new Obstacle(kind, box.Center, size.X, size.Y, 0)));
            }
        }
        obstacles.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Col.CompareTo(b.Col));
        var spinners = 0;
        var placed = obstacles.Select(o =>
        {
            if (o.Obstacle.Kind is ObstacleKind.Spinner or ObstacleKind.PatrolSpinner)
            {
                var sign = spinners++ % 2 == 0 ? 1 : -1;
                return o.Obstacle with { DegreesPerSec = sign * spin };
            }
            return o.Obstacle;
        }).ToList();

        return new BoardMap(walls, holes, Single(exits[0], "the exit", firstLine), Single(starts[0], "the ball start", firstLine), placed);
    }

    private static Vec Single(Group g, string what, int firstLine)
    {
        var box = g.Box;
        if (box.Width > 2 * CellSize + 1e-9 || box.Height > 2 * CellSize + 1e-9 || g.Cells != (int)Math.Round(box.Width * box.Height / (CellSize * CellSize)))
        {
            throw new BoardException($"{what} at line {firstLine + g.Row}, column {g.Col + 1} is not a block of at most 2 x 2 cells (two pieces touching?)");
        }
        return box.Center;
    }

    private static double Left(int col) => -HalfWidth + col * CellSize;

    private static double Top(int row) => HalfHeight - row * CellSize;

    private static Rect CellBox(int row0, int col0, int row1, int col1) =>
        new(Left(col0), Top(row1 + 1), Left(col1 + 1), Top(row0));

    private sealed record Group(int Row, int Col, Rect Box, int Cells);

    private static List<Group> Groups(string[] lines, char letter, int firstLine)
    {
        var seen = new bool[Rows, Columns];
        var groups = new List<Group>();
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (lines[r][c] != letter || seen[r, c])
                {
                    continue;
                }
                int minR = r, maxR = r, minC = c, maxC = c, count = 0;
                var stack = new Stack<(int R, int C)>();
                stack.Push((r, c));
                seen[r, c] = true;
                while (stack.Count > 0)
                {
                    var (cr, cc) = stack.Pop();
                    count++;
                    minR = Math.Min(minR, cr);
                    maxR = Math.Max(maxR, cr);
                    minC = Math.Min(minC, cc);
                    maxC = Math.Max(maxC, cc);
                    foreach (var (nr, nc) in new[] { (cr - 1, cc), (cr + 1, cc), (cr, cc - 1), (cr, cc + 1) })
                    {
                        if (nr >= 0 && nr < Rows && nc >= 0 && nc < Columns && !seen[nr, nc] && lines[nr][nc] == letter)
                        {
                            seen[nr, nc] = true;
                            stack.Push((nr, nc));
                        }
                    }
                }
                var box = CellBox(minR, minC, maxR, maxC);
                if (count != (maxR - minR + 1) * (maxC - minC + 1))
                {
                    throw new BoardException($"the '{letter}' piece at line {firstLine + r}, column {c + 1} is not a rectangle");
                }
                groups.Add(new Group(minR, minC, box, count));
            }
        }
        return groups;
    }

    /// <summary>Runs of wall cells in each row, stacked into boxes while the next row repeats the run.</summary>
    private static List<Rect> MergeWalls(string[] lines)
    {
        var done = new List<(int Row, int Col, Rect Box)>();
        var open = new Dictionary<(int C0, int C1), int>();
        for (var r = 1; r <= Rows - 1; r++)
        {
            var runs = new HashSet<(int C0, int C1)>();
            if (r < Rows - 1)
            {
                for (var c = 1; c < Columns - 1; c++)
                {
                    if (lines[r][c] != '#')
                    {
                        continue;
                    }
                    var c0 = c;
                    while (c + 1 < Columns - 1 && lines[r][c + 1] == '#')
                    {
                        c++;
                    }
                    runs.Add((c0, c));
                }
            }
            foreach (var (span, row0) in open.ToList())
            {
                if (!runs.Contains(span))
                {
                    done.Add((row0, span.C0, CellBox(row0, span.C0, r - 1, span.C1)));
                    open.Remove(span);
                }
            }
            foreach (var span in runs)
            {
                open.TryAdd(span, r);
            }
        }
        done.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Col.CompareTo(b.Col));
        return done.Select(d => MeetFrame(d.Box)).ToList();
    }

    private static Rect MeetFrame(Rect box)
    {
        const double eps = 1e-9;
        var inner = HalfWidth - CellSize;
        var innerY = HalfHeight - CellSize;
        return new Rect(
            box.MinX <= -inner + eps ? -InnerHalfWidth : box.MinX,
            box.MinY <= -innerY + eps ? -InnerHalfHeight : box.MinY,
            box.MaxX >= inner - eps ? InnerHalfWidth : box.MaxX,
            box.MaxY >= innerY - eps ? InnerHalfHeight : box.MaxY);
    }
}

/// <summary>A board that breaks one of the rules every board follows.</summary>
internal sealed class BoardException(string message) : Exception(message);
