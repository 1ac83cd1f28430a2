using System.Globalization;

namespace Tiltwood.Boards.Making;

/// <summary>
/// A board as a text file, <c>content/boards/&lt;Scene&gt;.txt</c>: a few <c>key: value</c> lines
/// (<c>title</c>, <c>speed</c>, and optionally <c>about</c> and <c>spin</c>), a blank line, the
/// drawing (see <see cref="BoardMap"/>), and after another blank line anything at all, such as
/// the legend the shipped boards carry.
/// </summary>
public static class BoardFile
{
    public const string Folder = "boards";

    /// <summary>More than any board needs; a bigger file is refused unread.</summary>
    private const long MaxBytes = 64 * 1024;

    public static string PathOf(string content, GameLevel level) => Path.Combine(content, Folder, level.Scene + ".txt");

    public static LevelDesign Read(string path, GameLevel level)
    {
        if (!File.Exists(path))
        {
            throw new BoardException($"{path}: no such file");
        }
        if (new FileInfo(path).Length > MaxBytes)
        {
            throw new BoardException($"{path}: more than {MaxBytes / 1024} KB, not a board");
        }
        var lines = File.ReadAllText(path).Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var values = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var at = 0;
        for (; at < lines.Length && lines[at].Trim().Length > 0; at++)
        {
            var colon = lines[at].IndexOf(':', StringComparison.Ordinal);
            var key = colon < 0 ? "" : lines[at][..colon].Trim();
            if (key is not ("title" or "about" or "speed" or "spin"))
            {
                throw new BoardException($"{path}:{at + 1}: expected \"title:\", \"about:\", \"speed:\" or \"spin:\", found \"{lines[at].Trim()}\"");
            }
            if (!values.TryAdd(key, (lines[at][(colon + 1)..].Trim(), at + 1)))
            {
                throw new BoardException($"{path}:{at + 1}: \"{key}\" is given twice");
            }
        }
        var title = values.TryGetValue("title", out var t) ? t.Value : throw new BoardException($"{path}: no \"title:\" line");
        var speed = Number(path, values, "speed", null);
        var spin = Number(path, values, "spin", 0);

        var first = at + 1;
        var drawing = lines.Skip(first).TakeWhile(static l => l.Trim().Length > 0).Select(static l => l.TrimEnd()).ToList();
        if (drawing.Count == 0)
        {
            throw new BoardException($"{path}: no drawing after the blank line that ends the \"key: value\" lines");
        }
        return new LevelDesign(level, title, speed, spin, drawing, first + 1);
    }

    private static double Number(string path, Dictionary<string, (string Value, int Line)> values, string key, double? missing)
    {
        if (!values.TryGetValue(key, out var entry))
        {
            return missing ?? throw new BoardException($"{path}: no \"{key}:\" line");
        }
        if (!double.TryParse(entry.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            throw new BoardException($"{path}:{entry.Line}: \"{key}\" must be a number, not \"{entry.Value}\"");
        }
        return value;
    }
}
