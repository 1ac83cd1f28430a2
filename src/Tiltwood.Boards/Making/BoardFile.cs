using System.Globalization;
using System.Text;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Boards.Making;

/// <summary>
/// A board as a text file, <c>content/boards/&lt;Scene&gt;.txt</c>: a few <c>key: value</c> lines
/// (<c>title</c>, <c>speed</c>, and optionally <c>about</c>, <c>spin</c> and <c>par</c>), a blank line, the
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
        return Parse(ReadText(path), path, level);
    }

    /// <summary>
    /// A board file's text, read without trusting it through the one bounded reader: a regular
    /// file of at most 64 KB of UTF-8 without control characters.
    /// </summary>
    public static string ReadText(string path)
    {
        ReadOnlyMemory<byte> bytes;
        try
        {
            bytes = Tiltwood.Engine.Storage.BoundedFile.Read(path, "board file", MaxBytes);
        }
        catch (Tiltwood.Engine.Storage.FileReadException e)
        {
            throw new BoardException(e.Message);
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
        {
            throw new BoardException($"{path}: not a board file (not UTF-8 text)");
        }
        string text = System.Text.Encoding.UTF8.GetString(bytes.Span);
        int bad = text.AsSpan().IndexOfAnyInRange('\0', '\u0008');
        if (bad < 0)
        {
            bad = text.AsSpan().IndexOfAnyInRange('\u000e', '\u001f');
        }
        if (bad >= 0)
        {
            int line = text.AsSpan(0, bad).Count('\n') + 1;
            throw new BoardException($"{path}:{line}: not a board file (a control character, 0x{(int)text[bad]:x2})");
        }
        return text;
    }

    /// <summary>Reads a board file's text; <paramref name="path"/> names it in what is wrong with it.</summary>
    public static LevelDesign Parse(string text, string path, GameLevel level)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var values = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var at = 0;
        for (; at < lines.Length && lines[at].Trim().Length > 0; at++)
        {
            var colon = lines[at].IndexOf(':', StringComparison.Ordinal);
            var key = colon < 0 ? "" : lines[at][..colon].Trim();
            if (key is not ("title" or "about" or "speed" or "spin" or "par"))
            {
                // Only a word is quoted back: the line may be from a file that is no board at all.
                string found = key.Length is > 0 and <= 16 && key.All(char.IsAsciiLetter) ? $"found \"{key}:\"" : "found another line";
                throw new BoardException($"{path}:{at + 1}: expected \"title:\", \"about:\", \"speed:\", \"spin:\" or \"par:\", {found}");
            }
            if (!values.TryAdd(key, (lines[at][(colon + 1)..].Trim(), at + 1)))
            {
                throw new BoardException($"{path}:{at + 1}: \"{key}\" is given twice");
            }
        }
        var title = values.TryGetValue("title", out var t) ? t.Value : throw new BoardException($"{path}: no \"title:\" line");
        var speed = Number(path, values, "speed", null);
        var spin = Number(path, values, "spin", 0);
        ParTimes? par = null;
        if (values.TryGetValue("par", out var p))
        {
            par = ParTimes.Parse(p.Value, out string? problem) ?? throw new BoardException($"{path}:{p.Line}: {problem}");
        }

        var first = at + 1;
        var drawing = lines.Skip(first).TakeWhile(static l => l.Trim().Length > 0).Select(static l => l.TrimEnd()).ToList();
        if (drawing.Count == 0)
        {
            throw new BoardException($"{path}: no drawing after the blank line that ends the \"key: value\" lines");
        }
        return new LevelDesign(level, title, speed, spin, drawing, first + 1)
        {
            About = values.TryGetValue("about", out var about) ? about.Value : "",
            Par = par,
        };
    }

    /// <summary>
    /// A board file's text: <c>title</c>, <c>about</c> when there is one, <c>speed</c>,
    /// <c>spin</c> and <c>par</c> when there is one, a blank line and the drawing. Line breaks in a
    /// field become spaces.
    /// </summary>
    public static string Format(string title, string about, double speed, double spin, ParTimes? par, IEnumerable<string> drawing)
    {
        static string Line(string value) => value.Replace('\r', ' ').Replace('\n', ' ').Trim();
        var text = new System.Text.StringBuilder();
        text.Append("title: ").Append(Line(title)).Append('\n');
        if (Line(about).Length > 0)
        {
            text.Append("about: ").Append(Line(about)).Append('\n');
        }
        text.Append(CultureInfo.InvariantCulture, $"speed: {speed:0.###}\n");
        text.Append(CultureInfo.InvariantCulture, $"spin: {spin:0.###}\n");
        if (par is not null)
        {
            text.Append("par: ").Append(par.ToString()).Append('\n');
        }
        text.Append('\n');
        foreach (string row in drawing)
        {
            text.Append(row).Append('\n');
        }
        return text.ToString();
    }

    private static double Number(string path, Dictionary<string, (string Value, int Line)> values, string key, double? missing)
    {
        if (!values.TryGetValue(key, out var entry))
        {
            return missing ?? throw new BoardException($"{path}: no \"{key}:\" line");
        }
        if (!double.TryParse(entry.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            throw new BoardException($"{path}:{entry.Line}: \"{key}\" must be a number, not \"{JsonFile.Printable(entry.Value)}\"");
        }
        return value;
    }
}

/// <summary>Writes a board file's <c>par:</c> line, leaving every other line as it is.</summary>
public static class BoardFilePar
{
    /// <summary>
    /// Sets the par of the board file at <paramref name="path"/>: replaces its <c>par:</c> line, or
    /// adds one after the last <c>key: value</c> line; true when the file changed.
    /// </summary>
    public static bool Set(string path, ParTimes par)
    {
        var text = BoardFile.ReadText(path);
        string newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n').ToList();
        int end = lines.FindIndex(static l => l.Trim().Length == 0);
        end = end < 0 ? lines.Count : end;
        string line = $"par: {par}";
        int at = lines.FindIndex(0, end, static l => l.Split(':')[0].Trim() == "par");
        if (at >= 0)
        {
            if (lines[at] == line)
            {
                return false;
            }
            lines[at] = line;
        }
        else
        {
            lines.Insert(end, line);
        }
        Tiltwood.Engine.Storage.AtomicFile.WriteText(path, string.Join(newline, lines));
        return true;
    }
}
