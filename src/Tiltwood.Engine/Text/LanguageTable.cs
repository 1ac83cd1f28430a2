using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Text;

/// <summary>
/// One language's texts, read from <c>text/CODE.json</c> in the content folder: its name in its
/// own language, how it writes numbers, the fonts its script needs beside the Latin one, and every
/// text by key. The format is documented in docs/text-format.md.
/// </summary>
public sealed partial class LanguageTable
{
    /// <summary>The table format this build reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>What a language file may hold.</summary>
    public static readonly JsonFileKind Kind = new("language table", 256 * 1024, MaxDepth: 4, HandEdited: true);

    /// <summary>Longest text of a table, in characters; no panel holds more.</summary>
    public const int MaxTextLength = 400;

    internal LanguageTable(string path, string code, string name, char decimalSeparator, ImmutableArray<string> fonts, FrozenDictionary<string, string> texts, bool rightToLeft = false)
    {
        RightToLeft = rightToLeft;
        Path = path;
        Code = code;
        Name = name;
        DecimalSeparator = decimalSeparator;
        Fonts = fonts;
        Texts = texts;
    }

    /// <summary>The file, for messages.</summary>
    public string Path { get; }

    /// <summary>The language's tag: <c>en</c>, <c>de</c>, <c>zh-Hans</c>; the file's name without <c>.json</c>.</summary>
    public string Code { get; }

    /// <summary>The language's name as its speakers write it ("Deutsch"), for the options.</summary>
    public string Name { get; }

    /// <summary>The character between a number's whole part and its fraction.</summary>
    public char DecimalSeparator { get; }

    /// <summary>Font files (in the content's fonts folder) tried, in order, after the Latin face for a character it lacks.</summary>
    public ImmutableArray<string> Fonts { get; }

    /// <summary>Whether the language is written right to left (Arabic): its lines are shaped and its panels mirrored.</summary>
    public bool RightToLeft { get; }

    /// <summary>Every text, by key.</summary>
    public FrozenDictionary<string, string> Texts { get; }

    /// <summary>What the language shows: every text and its own name (in the language choice).</summary>
    public IEnumerable<string> Shown => Texts.Values.Append(Name);

    /// <summary>True for a key as the tables write them: dotted camelCase words, "pause.restartBoard".</summary>
    public static bool IsKey(string key) => key.Length <= 64 && KeyPattern().IsMatch(key);

    /// <summary>An empty table of a language, for a content folder without texts.</summary>
    public static LanguageTable Empty(string code) => new("", code, code, '.', [], FrozenDictionary<string, string>.Empty);

    /// <summary>Reads a language file.</summary>
    /// <exception cref="SceneFormatException">The file is missing, unreadable or invalid; every problem is named.</exception>
    public static LanguageTable Load(string path) =>
        VersionedFile.Load(path, Kind, FormatVersion, FormatVersion, (root, _, _) =>
        {
            string code = System.IO.Path.GetFileNameWithoutExtension(path);
            string? language = root.String("language", required: true);
            if (language is not null && language != code)
            {
                root.Problem("language", $"the file of \"{JsonFile.Printable(language)}\" must be named {JsonFile.Printable(language)}.json");
            }
            string name = root.String("name", required: true) ?? code;
            char separator = '.';
            if (root.Section("numbers", required: true) is { } numbers)
            {
                string? d = numbers.String("decimal", required: true);
                if (d is { Length: 1 } && !char.IsAsciiDigit(d[0]))
                {
                    separator = d[0];
                }
                else if (d is not null)
                {
                    numbers.Problem("decimal", "expected one character that is not a digit");
                }
                numbers.RejectUnknown();
            }
            bool rightToLeft = false;
            if (root.String("direction") is { } direction)
            {
                if (direction is not ("ltr" or "rtl"))
                {
                    root.Problem("direction", $"expected \"ltr\" or \"rtl\", not \"{JsonFile.Printable(direction)}\"");
                }
                rightToLeft = direction == "rtl";
            }
            var fonts = ImmutableArray.CreateBuilder<string>();
            if (root.Raw("fonts") is { } list)
            {
                if (list.ValueKind != System.Text.Json.JsonValueKind.Array)
                {
                    root.Problem("fonts", "expected a list of font file names");
                }
                else
                {
                    foreach (var font in list.EnumerateArray())
                    {
                        string? file = font.ValueKind == System.Text.Json.JsonValueKind.String ? font.GetString() : null;
                        if (file is null || file.Length == 0 || file.Length > 100 || file.IndexOfAny(['/', '\\', ':']) >= 0 || file.StartsWith('.'))
                        {
                            root.Problem("fonts", "expected file names in the fonts folder");
                            break;
                        }
                        fonts.Add(file);
                    }
                }
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.Section("texts", required: true) is { } section)
            {
                foreach (string key in section.Keys().ToList())
                {
                    string? text = section.String(key);
                    if (!IsKey(key))
                    {
                        section.Problem(key, "a key is dotted words of letters and digits, each starting with a small letter: \"pause.restartBoard\"");
                    }
                    else if (text is { Length: > MaxTextLength })
                    {
                        section.Problem(key, $"longer than {MaxTextLength} characters");
                    }
                    else if (text is not null)
                    {
                        texts[key] = text;
                    }
                }
            }
            return new LanguageTable(path, code, name, separator, fonts.ToImmutable(), texts.ToFrozenDictionary(StringComparer.Ordinal), rightToLeft);
        });

    [GeneratedRegex("^[a-z][A-Za-z0-9]*(\\.[a-z][A-Za-z0-9]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();
}
