using System.Numerics;

namespace Tiltwood.Boards.Making;

/// <summary>
/// A drawn board: the board itself, as the boards library models it (walls with the rim's four
/// boxes first, holes, exit, ball start and movers, all in reading order), and how each mover moves.
/// </summary>
public sealed record DrawnBoard(Board Board, IReadOnlyList<Motion> Motions)
{
    /// <summary>The inner walls: the board's walls after the rim.</summary>
    public IEnumerable<Solid> InnerWalls => Board.Walls.Skip(BoardDrawing.Frame.Count);
}

/// <summary>
/// Reads a board drawn as text: 36 columns by 20 rows of half-unit cells covering the whole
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
public static class BoardDrawing
{
    public const int Columns = 36;
    public const int Rows = 20;
    public const float CellSize = 0.5f;
    public const float FrameThickness = 0.3f;
    public const float InnerHalfWidth = Board.HalfWidth - FrameThickness;
    public const float InnerHalfHeight = Board.HalfHeight - FrameThickness;

    /// <summary>The top rim fills its row of cells: the level label, the tilt indicator, the clock and the menu button sit on it, over no floor.</summary>
    public const float TopFrameThickness = CellSize;
    public const float ObstacleInset = 0.1f;

    /// <summary>The four rim boxes, inside the board's edge.</summary>
    public static IReadOnlyList<(string Name, Solid Box)> Frame { get; } =
    [
        ("FrameTop", Rect(-Board.HalfWidth, Board.HalfHeight - TopFrameThickness, Board.HalfWidth, Board.HalfHeight)),
        ("FrameBottom", Rect(-Board.HalfWidth, -Board.HalfHeight, Board.HalfWidth, -InnerHalfHeight)),
        ("FrameLeft", Rect(-Board.HalfWidth, -InnerHalfHeight, -InnerHalfWidth, InnerHalfHeight)),
        ("FrameRight", Rect(InnerHalfWidth, -InnerHalfHeight, Board.HalfWidth, InnerHalfHeight)),
    ];

    /// <summary>An axis-aligned box by its edges.</summary>
    public static Solid Rect(float minX, float minY, float maxX, float maxY) =>
        Solid.Box(new Vector2((minX + maxX) / 2, (minY + maxY) / 2), new Vector2(maxX - minX, maxY - minY));

    /// <summary>Where a box's centre is.</summary>
    public static Vector2 CenterOf(Solid box) => (box.Min + box.Max) / 2;

    /// <summary>
    /// Reads the drawing of <paramref name="scene"/> whose first row is line <paramref name="firstLine"/>
    /// of its file; spinners turn at <paramref name="spin"/> degrees a second, alternating direction.
    /// </summary>
    public static DrawnBoard Parse(string scene, IReadOnlyList<string> drawing, int firstLine, double spin)
    {
        var lines = drawing.ToArray();
        if (lines.Length != Rows)
        {
            throw new BoardException(BoardRules.RowCount, $"{firstLine}", $"{lines.Length}", $"{Rows}");
        }
        for (var r = 0; r < Rows; r++)
        {
            if (lines[r].Length != Columns)
            {
                throw new BoardException(BoardRules.RowWidth, $"{firstLine + r}", $"{lines[r].Length}", $"{Columns}");
            }
            for (var c = 0; c < Columns; c++)
            {
                var ch = lines[r][c];
                var rim = r == 0 || c == 0 || r == Rows - 1 || c == Columns - 1;
                if (rim && ch != '#')
                {
                    throw new BoardException(BoardRules.RimOpen, $"{firstLine + r}", $"{c + 1}");
                }
                if ("#.oXBhvrs".IndexOf(ch, StringComparison.Ordinal) < 0)
                {
                    throw new BoardException(BoardRules.UnknownCell, $"{ch}", $"{firstLine + r}", $"{c + 1}");
                }
            }
        }

        var holes = Groups(lines, 'o', firstLine).Select(g => Single(g, BoardRules.HoleNotBlock, firstLine)).ToList();
        var exits = Groups(lines, 'X', firstLine);
        var starts = Groups(lines, 'B', firstLine);
        if (exits.Count != 1)
        {
            throw new BoardException(BoardRules.ExitCount, $"{exits.Count}");
        }
        if (starts.Count != 1)
        {
            throw new BoardException(BoardRules.StartCount, $"{starts.Count}");
        }

        var board = new Board(
            scene, BoardParts.BallName, Single(starts[0], BoardRules.StartNotBlock, firstLine), (float)BoardParts.BallRadius, (float)BoardParts.BallDamping,
            Single(exits[0], BoardRules.ExitNotBlock, firstLine), (float)BoardParts.ExitTriggerRadius + (float)BoardParts.BallRadius);
        board.Walls.AddRange(Frame.Select(static f => f.Box));
        board.Walls.AddRange(MergeWalls(lines));
        board.Holes.AddRange(holes.Select((at, i) => new Hole($"Hole{i + 1:00}", at, (float)BoardParts.HoleTriggerRadius + (float)BoardParts.BallRadius, (float)BoardParts.HoleRadius)));

        var obstacles = new List<(Group Cells, ObstacleKind Kind)>();
        foreach (var (letter, kind) in new[]
                 {
                     ('h', ObstacleKind.LeftRight), ('v', ObstacleKind.UpDown),
                     ('r', ObstacleKind.Spinner), ('s', ObstacleKind.PatrolSpinner),
                 })
        {
            obstacles.AddRange(Groups(lines, letter, firstLine).Select(g => (g, kind)));
        }
        obstacles.Sort(static (a, b) => a.Cells.Row != b.Cells.Row ? a.Cells.Row.CompareTo(b.Cells.Row) : a.Cells.Col.CompareTo(b.Cells.Col));
        var motions = new List<Motion>();
        foreach (var (cells, kind) in obstacles)
        {
            var size = cells.Box.Max - cells.Box.Min - new Vector2(2 * ObstacleInset);
            board.Movers.Add(new Mover($"Obstacle{board.Movers.Count + 1:00}", [Solid.Box(Vector2.Zero, size)], CenterOf(cells.Box), 0f));
            var motion = new Motion(kind, 0);
            motions.Add(motion.Spins ? motion with { DegreesPerSec = (motions.Count(static m => m.Spins) % 2 == 0 ? 1 : -1) * spin } : motion);
        }
        return new DrawnBoard(board, motions);
    }

    private static Vector2 Single(Group g, BoardRule rule, int firstLine)
    {
        var size = g.Box.Max - g.Box.Min;
        if (size.X > (2 * CellSize) + 1e-4f || size.Y > (2 * CellSize) + 1e-4f || g.Cells != (int)MathF.Round(size.X * size.Y / (CellSize * CellSize)))
        {
            throw new BoardException(rule, $"{firstLine + g.Row}", $"{g.Col + 1}");
        }
        return CenterOf(g.Box);
    }

    private static float Left(int col) => -Board.HalfWidth + (col * CellSize);

    private static float Top(int row) => Board.HalfHeight - (row * CellSize);

    private static Solid CellBox(int row0, int col0, int row1, int col1) =>
        Rect(Left(col0), Top(row1 + 1), Left(col1 + 1), Top(row0));

    private sealed record Group(int Row, int Col, Solid Box, int Cells);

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
                if (count != (maxR - minR + 1) * (maxC - minC + 1))
                {
                    throw new BoardException(BoardRules.NotRectangle, $"{letter}", $"{firstLine + r}", $"{c + 1}");
                }
                groups.Add(new Group(minR, minC, CellBox(minR, minC, maxR, maxC), count));
            }
        }
        return groups;
    }

    /// <summary>Runs of wall cells in each row, stacked into boxes while the next row repeats the run.</summary>
    private static List<Solid> MergeWalls(string[] lines)
    {
        var done = new List<(int Row, int Col, int LastRow, int LastCol)>();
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
                    done.Add((row0, span.C0, r - 1, span.C1));
                    open.Remove(span);
                }
            }
            foreach (var span in runs)
            {
                open.TryAdd(span, r);
            }
        }
        done.Sort(static (a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Col.CompareTo(b.Col));
        return [.. done.Select(static d => MeetFrame(d.Row, d.Col, d.LastRow, d.LastCol))];
    }

    /// <summary>The box of a run of wall cells, stretched to meet the frame where it touches the rim.</summary>
    private static Solid MeetFrame(int row0, int col0, int row1, int col1) => Rect(
        col0 == 1 ? -InnerHalfWidth : Left(col0),
        row1 == Rows - 2 ? -InnerHalfHeight : Top(row1 + 1),
        col1 == Columns - 2 ? InnerHalfWidth : Left(col1 + 1),
        Top(row0));
}

/// <summary>
/// A board that breaks one of the rules every board follows, or a board file or scene the board
/// maker cannot take. A rule broken carries its <see cref="BoardRule"/> and arguments, so the game
/// can say it in the player's language; the message is the board maker's English.
/// </summary>
public sealed class BoardException : Exception
{
    /// <summary>A file or a scene the board maker cannot take, said in English only.</summary>
    public BoardException(string message)
        : base(message)
    {
    }

    /// <summary>A rule broken, with the arguments its text takes.</summary>
    public BoardException(BoardRule rule, params string[] args)
        : this(null, rule, args)
    {
    }

    /// <summary>A rule broken by the board <paramref name="where"/> names (a file, "your board"), which the message starts with.</summary>
    public BoardException(string? where, BoardRule rule, params string[] args)
        : base(where is null ? rule.Say(args) : $"{where}: {rule.Say(args)}")
    {
        Rule = rule;
        Arguments = args;
    }

    /// <summary>The rule broken, or null for a file or scene the maker cannot take.</summary>
    public BoardRule? Rule { get; }

    /// <summary>The strings the rule's text takes.</summary>
    public IReadOnlyList<string> Arguments { get; } = [];
}
