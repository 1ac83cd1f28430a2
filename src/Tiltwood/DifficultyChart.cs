/*
 * Draws a list of scene names and points as one SVG text and writes it to a file. CheckWritable
 * tests the path on its own, so it can run before the points exist. Write passes the text from Svg
 * to AtomicFile. Svg takes its scale from the highest points, then appends grid, bars and average
 * lines in that order, because SVG paints later elements over earlier ones. Numbers are formatted
 * with the invariant culture, since SVG needs a decimal point.
 */
using System.Globalization;
using System.Text;
using Tiltwood.Boards;
using Tiltwood.Engine.Storage;

namespace Tiltwood;

/// <summary>
/// A bar chart of the boards' difficulty, as an SVG picture: one bar a board in the game's order,
/// the four quarters in four shades of wood, each quarter's average as a line across it.
/// </summary>
internal static class DifficultyChart
{
    /// <summary>
    /// In pixels; the four margins leave a plot 888 wide and 308 high.
    /// </summary>
    private const int Width = 960;
    private const int Height = 400;
    private const int Left = 56;
    private const int Right = 16;
    private const int Top = 48;
    private const int Bottom = 44;

    private static readonly string[] Shades = ["#d9b47a", "#c0904f", "#9c6b35", "#6f4a24"];

    /// <summary>Refuses, before anything is played, a chart file that could not be written.</summary>
    public static void CheckWritable(string path)
    {
        // The full path gives a bare file name its folder; a root path has none and is refused.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            throw new UsageException($"{path}: the folder does not exist");
        }
        if (Directory.Exists(path) || (File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.Device)))
        {
            throw new UsageException($"{path}: not a regular file");
        }
    }

    public static void Write(string path, IReadOnlyList<(string Scene, double Points)> boards) =>
        AtomicFile.WriteText(path, Svg(boards));

    /// <summary>
    /// The list needs at least one board, as Max throws on an empty one.
    /// </summary>
    public static string Svg(IReadOnlyList<(string Scene, double Points)> boards)
    {
        var inv = CultureInfo.InvariantCulture;
        // Rounded up to an even number so that the last grid line, in steps of 2, is the plot's
        // top: 7.3 gives 8. The minimum of 1 avoids dividing by zero when all points are 0.
        double top = Math.Max(1, Math.Ceiling(boards.Max(static b => b.Points) / 2) * 2);
        double plotWidth = Width - Left - Right;
        double plotHeight = Height - Top - Bottom;
        double slot = plotWidth / boards.Count;
        // SVG's y grows downwards, so 0 points lie at 356 and the top value at 48.
        double Y(double points) => Top + plotHeight - (points / top * plotHeight);

        var svg = new StringBuilder();
        svg.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" font-family=\"DejaVu Sans, sans-serif\">\n");
        svg.Append(inv, $"  <rect width=\"{Width}\" height=\"{Height}\" fill=\"#fbf4e6\"/>\n");
        svg.Append(inv, $"  <text x=\"{Left}\" y=\"28\" font-size=\"18\" fill=\"#3b2a17\">Difficulty of the {boards.Count} boards (points, from tiltwood verify)</text>\n");
        for (double p = 0; p <= top; p += 2)
        {
            svg.Append(inv, $"  <line x1=\"{Left}\" y1=\"{Y(p):0.#}\" x2=\"{Width - Right}\" y2=\"{Y(p):0.#}\" stroke=\"#e3d5bd\"/>\n");
            svg.Append(inv, $"  <text x=\"{Left - 8}\" y=\"{Y(p) + 4:0.#}\" font-size=\"12\" text-anchor=\"end\" fill=\"#3b2a17\">{p:0}</text>\n");
        }
        // Whole division leaves the remainder to the last quarter: 10 boards split 2, 2, 2, 4. The
        // minimum of 1 keeps i / quarter valid below four boards.
        int quarter = Math.Max(1, boards.Count / 4);
        for (int i = 0; i < boards.Count; i++)
        {
            var (scene, points) = boards[i];
            // A bar fills the middle 70% of its slot.
            double x = Left + (i * slot) + (slot * 0.15);
            string shade = Shades[Math.Min(3, i / quarter)];
            svg.Append(inv, $"  <rect x=\"{x:0.#}\" y=\"{Y(points):0.#}\" width=\"{slot * 0.7:0.#}\" height=\"{Y(0) - Y(points):0.#}\" fill=\"{shade}\"><title>{scene}: {points:0.0}</title></rect>\n");
            svg.Append(inv, $"  <text x=\"{x + (slot * 0.35):0.#}\" y=\"{Height - Bottom + 16}\" font-size=\"11\" text-anchor=\"middle\" fill=\"#3b2a17\">{i + 1}</text>\n");
        }
        // With fewer than four boards the first condition ends the loop early, as Average throws
        // on an empty part.
        for (int q = 0; q * quarter < boards.Count && q < 4; q++)
        {
            var part = boards.Skip(q * quarter).Take(q == 3 ? boards.Count : quarter).ToList();
            double mean = part.Average(static b => b.Points);
            double x1 = Left + (q * quarter * slot);
            double x2 = x1 + (part.Count * slot);
            svg.Append(inv, $"  <line x1=\"{x1:0.#}\" y1=\"{Y(mean):0.#}\" x2=\"{x2:0.#}\" y2=\"{Y(mean):0.#}\" stroke=\"#2b1d0e\" stroke-width=\"2\" stroke-dasharray=\"6 4\"/>\n");
            svg.Append(inv, $"  <text x=\"{(x1 + x2) / 2:0.#}\" y=\"{Y(mean) - 6:0.#}\" font-size=\"12\" text-anchor=\"middle\" fill=\"#2b1d0e\">quarter {q + 1}: {mean:0.0}</text>\n");
        }
        svg.Append(inv, $"  <text x=\"{Left + (plotWidth / 2):0.#}\" y=\"{Height - 8}\" font-size=\"12\" text-anchor=\"middle\" fill=\"#3b2a17\">board</text>\n");
        svg.Append("</svg>\n");
        return svg.ToString();
    }
}
