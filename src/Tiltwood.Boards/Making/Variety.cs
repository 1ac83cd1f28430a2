using System.Globalization;

namespace Tiltwood.Boards.Making;

/// <summary>
/// What keeps the boards of a game from repeating one another, judged over all of them at once:
/// no two boards share more than half of their wall cells (cells walled on both, over cells walled
/// on either, the rim left out), and the starts and the exits spread over the board. For the
/// spread the board is cut into nine regions, three rows (top, middle, bottom) by three columns
/// (left, centre, right); no region holds more than a quarter of the starts, nor more than a
/// quarter of the exits, and no board has its exit in the region it starts in.
/// </summary>
public static class Variety
{
    /// <summary>The largest share of wall cells two boards may have in common.</summary>
    public const double MostSharedWalls = 0.5;

    private static readonly string[] RowNames = ["top", "middle", "bottom"];
    private static readonly string[] ColumnNames = ["left", "centre", "right"];

    /// <summary>Every way the boards break the rules; none when they keep them.</summary>
    public static IReadOnlyList<string> Problems(IReadOnlyList<LevelDesign> designs)
    {
        var problems = new List<string>();
        var walls = designs.Select(static d => Cells(d, '#')).ToList();
        for (int a = 0; a < designs.Count; a++)
        {
            for (int b = a + 1; b < designs.Count; b++)
            {
                double shared = SharedWalls(walls[a], walls[b]);
                if (shared > MostSharedWalls)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture,
                        $"levels {designs[a].Number} and {designs[b].Number} share {shared:P0} of their wall cells, more than {MostSharedWalls:P0}"));
                }
            }
        }

        int most = (designs.Count + 3) / 4;
        foreach (var (what, piece) in new[] { ("starts", 'B'), ("exits", 'X') })
        {
            foreach (var crowd in designs.GroupBy(d => RegionOf(d, piece)).Where(g => g.Count() > most))
            {
                problems.Add($"{crowd.Count()} boards have their {what[..^1]} {Name(crowd.Key)}, more than a quarter of the {designs.Count}: levels {string.Join(", ", crowd.Select(static d => d.Number))}");
            }
        }
        foreach (var design in designs.Where(static d => RegionOf(d, 'B') == RegionOf(d, 'X')))
        {
            problems.Add($"level {design.Number} has its exit {Name(RegionOf(design, 'X'))}, where the ball starts");
        }
        return problems;
    }

    /// <summary>How many boards start and end in each region, as lines of a small table.</summary>
    public static IReadOnlyList<string> Report(IReadOnlyList<LevelDesign> designs)
    {
        var lines = new List<string> { $"{"starts / exits",-14} {ColumnNames[0],-8} {ColumnNames[1],-8} {ColumnNames[2],-8}" };
        for (int row = 0; row < 3; row++)
        {
            var cells = Enumerable.Range(0, 3).Select(col =>
            {
                int region = (row * 3) + col;
                return $"{designs.Count(d => RegionOf(d, 'B') == region)} / {designs.Count(d => RegionOf(d, 'X') == region)}";
            });
            lines.Add($"{RowNames[row],-14} {string.Join(" ", cells.Select(static c => $"{c,-8}"))}".TrimEnd());
        }
        return lines;
    }

    /// <summary>Cells walled on both over cells walled on either.</summary>
    public static double SharedWalls(HashSet<(int Row, int Col)> a, HashSet<(int Row, int Col)> b)
    {
        int both = a.Count(b.Contains);
        int either = a.Count + b.Count - both;
        return either == 0 ? 0 : (double)both / either;
    }

    /// <summary>The region, 0 (top left) to 8 (bottom right), of the centre of a board's cells of one kind.</summary>
    public static int RegionOf(LevelDesign design, char piece)
    {
        var cells = Cells(design, piece);
        if (cells.Count == 0)
        {
            return -1;
        }
        double row = cells.Average(static c => c.Row);
        double col = cells.Average(static c => c.Col);
        int inner = BoardDrawing.Rows - 2;
        int across = BoardDrawing.Columns - 2;
        int r = Math.Clamp((int)((row - 1 + 0.5) * 3 / inner), 0, 2);
        int c = Math.Clamp((int)((col - 1 + 0.5) * 3 / across), 0, 2);
        return (r * 3) + c;
    }

    private static string Name(int region) => region < 0 ? "nowhere" : $"{RowNames[region / 3]} {ColumnNames[region % 3]}";

    private static HashSet<(int Row, int Col)> Cells(LevelDesign design, char piece)
    {
        var cells = new HashSet<(int, int)>();
        for (int r = 1; r < Math.Min(design.Drawing.Count, BoardDrawing.Rows) - 1; r++)
        {
            string line = design.Drawing[r];
            for (int c = 1; c < Math.Min(line.Length, BoardDrawing.Columns) - 1; c++)
            {
                if (line[c] == piece)
                {
                    cells.Add((r, c));
                }
            }
        }
        return cells;
    }
}
