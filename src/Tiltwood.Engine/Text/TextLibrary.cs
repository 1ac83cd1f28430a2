using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Text;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Text;

/// <summary>
/// The language tables of a content folder (<c>text/*.json</c>): English, which holds every key
/// and is what a missing text falls back to, and the translations; plus the pseudo-language that
/// shows what a longer, accented translation would do to every panel.
/// </summary>
public sealed class TextLibrary
{
    /// <summary>The folder of the tables inside a content folder.</summary>
    public const string FolderName = "text";

    /// <summary>The language every key is written in first, and the fallback.</summary>
    public const string EnglishCode = "en";

    /// <summary>The pseudo-language's tag: English accented and 40% longer, for testing layouts.</summary>
    public const string PseudoCode = "en-XA";

    /// <summary>Most language files a folder may hold.</summary>
    public const int MaxLanguages = 64;

    private readonly FrozenDictionary<string, string> _files;
    private readonly ConcurrentDictionary<string, LanguageTable> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lazy<LanguageTable> _pseudo;

    private TextLibrary(string folder, LanguageTable english, IReadOnlyList<(string Code, string Path)> files)
    {
        Folder = folder;
        English = english;
        Codes = [.. files.Select(static f => f.Code)];
        _files = files.ToFrozenDictionary(static f => f.Code, static f => f.Path, StringComparer.OrdinalIgnoreCase);
        _loaded[english.Code] = english;
        _pseudo = new Lazy<LanguageTable>(() => PseudoLocale.Of(english));
    }

    /// <summary>The tables' folder.</summary>
    public string Folder { get; }

    /// <summary>The tags of the languages a player can choose, English first, then by tag; only English is read until another is asked for.</summary>
    public IReadOnlyList<string> Codes { get; }

    /// <summary>Every language's table, each read now if it was not before (for the check and the tests).</summary>
    /// <exception cref="SceneFormatException">A table is unreadable or invalid; every problem is named.</exception>
    public IReadOnlyList<LanguageTable> Languages
    {
        get
        {
            var problems = new List<string>();
            var tables = new List<LanguageTable>();
            foreach (string code in Codes)
            {
                try
                {
                    tables.Add(Find(code)!);
                }
                catch (SceneFormatException ex)
                {
                    problems.AddRange(ex.Problems);
                }
            }
            return problems.Count == 0 ? tables : throw new SceneFormatException(problems);
        }
    }

    /// <summary>The English table.</summary>
    public LanguageTable English { get; }

    /// <summary>The pseudo-language made from English.</summary>
    public LanguageTable Pseudo => _pseudo.Value;

    /// <summary>The table of a tag (the pseudo-language's too), read on first use; null for a language there is no table of.</summary>
    /// <exception cref="SceneFormatException">The table is unreadable or invalid; every problem is named.</exception>
    public LanguageTable? Find(string code)
    {
        if (code.Equals(PseudoCode, StringComparison.OrdinalIgnoreCase))
        {
            return Pseudo;
        }
        if (_loaded.TryGetValue(code, out var table))
        {
            return table;
        }
        return _files.TryGetValue(code, out string? path) ? _loaded.GetOrAdd(code, LanguageTable.Load(path)) : null;
    }

    /// <summary>The tables of a content folder; a folder without tables has an empty English one. Only English is read now, the others when they are asked for.</summary>
    /// <exception cref="SceneFormatException">The English table is missing (where there are others), unreadable or invalid.</exception>
    public static TextLibrary Of(string contentRoot)
    {
        string folder = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(folder))
        {
            return new TextLibrary(folder, LanguageTable.Empty(EnglishCode), []);
        }
        var files = Directory.EnumerateFiles(folder, "*.json").Take(MaxLanguages + 1).Order(StringComparer.Ordinal).ToList();
        if (files.Count > MaxLanguages)
        {
            throw new SceneFormatException([$"{folder}: more than {MaxLanguages} language tables"]);
        }
        var named = files.Select(static f => (Code: Path.GetFileNameWithoutExtension(f), Path: f))
            .OrderBy(static f => f.Code == EnglishCode ? "" : f.Code, StringComparer.Ordinal).ToList();
        if (named.Count == 0)
        {
            return new TextLibrary(folder, LanguageTable.Empty(EnglishCode), []);
        }
        if (named[0].Code != EnglishCode)
        {
            throw new SceneFormatException([$"{folder}: no {EnglishCode}.json, the table every other one falls back to"]);
        }
        return new TextLibrary(folder, LanguageTable.Load(named[0].Path), named);
    }

    /// <summary>
    /// What <c>check</c> reports of the translations: a key a language lacks (English is shown
    /// instead), a key English does not have, a text whose placeholders are not English's, and a
    /// font a table names that the fonts folder lacks.
    /// </summary>
    public IReadOnlyList<string> Problems(string fontsFolder)
    {
        var problems = new List<string>();
        IReadOnlyList<LanguageTable> languages;
        try
        {
            languages = Languages;
        }
        catch (SceneFormatException ex)
        {
            return ex.Problems;
        }
        foreach (var table in languages)
        {
            foreach (string font in table.Fonts)
            {
                if (!File.Exists(Path.Combine(fontsFolder, font)))
                {
                    problems.Add($"{table.Path}: the font {font} is not in {fontsFolder}");
                }
            }
            if (table == English)
            {
                continue;
            }
            foreach (var (key, english) in English.Texts.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                if (!table.Texts.TryGetValue(key, out string? text))
                {
                    problems.Add($"{table.Path}: no text for \"{key}\"; English is shown (\"{english}\")");
                }
                else if (Placeholders(text) != Placeholders(english))
                {
                    problems.Add($"{table.Path}: \"{key}\" has the placeholders {Placeholders(text)}, English has {Placeholders(english)}");
                }
            }
            foreach (string key in table.Texts.Keys.Where(k => !English.Texts.ContainsKey(k)).Order(StringComparer.Ordinal))
            {
                problems.Add($"{table.Path}: \"{key}\" is no key of {EnglishCode}.json");
            }
        }
        return problems;
    }

    /// <summary>The placeholders a text holds, "{0}{1}" in order of number, for comparing translations.</summary>
    internal static string Placeholders(string text)
    {
        var found = new SortedSet<int>();
        for (int i = 0; i + 2 < text.Length; i++)
        {
            if (text[i] == '{' && char.IsAsciiDigit(text[i + 1]) && text[i + 2] == '}')
            {
                found.Add(text[i + 1] - '0');
            }
        }
        var s = new StringBuilder();
        foreach (int n in found)
        {
            s.Append('{').Append(n).Append('}');
        }
        return s.Length == 0 ? "none" : s.ToString();
    }
}
