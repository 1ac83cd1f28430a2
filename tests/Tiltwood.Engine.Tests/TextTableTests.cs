/*
 * Checks the translation tables from file to shown text: lookup with fallback, number format,
 * refusal of bad files, the completeness check, pseudo texts and the choice of the system's
 * language. Each test writes JSON tables with Table, then reads them either through TextLibrary
 * directly or through Open, which wraps the library in a Texts and gathers its log in _log. The
 * English table must be written first, because TextLibrary.Of reads it at once, while the other
 * languages are read only when asked for.
 */
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Tests.Support;
using Tiltwood.Engine.Text;

namespace Tiltwood.Engine.Tests;

public sealed class TextTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the tables or log lines of
    /// another.
    /// </summary>
    private readonly TestContent _content = new();
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_content.Root, recursive: true);

    private string Folder => Path.Combine(_content.Root, TextLibrary.FolderName);

    /// <summary>
    /// Writes one valid table. The code serves as both file name and "language", since a mismatch
    /// is refused, and texts is the raw inside of a JSON object. In the $$ literal single braces
    /// are plain JSON and only double ones insert a value.
    /// </summary>
    private void Table(string code, string texts, string decimalSeparator = ".", string name = "Name")
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, code + ".json"),
            $$"""{ "format": 1, "language": "{{code}}", "name": "{{name}}", "numbers": { "decimal": "{{decimalSeparator}}" }, "texts": { {{texts}} } }""");
    }

    private Texts Open()
    {
        var log = new Log(quiet: true);
        log.LineWritten += (_, line) => _log.Add(line);
        return new Texts(TextLibrary.Of(_content.Root), log);
    }

    [Fact]
    public void A_text_comes_in_the_language_in_use_and_falls_back_to_English_then_to_its_key_each_logged_once()
    {
        Table("en", """ "a.one": "One", "a.two": "Two {0} of {1}", "a.only": "English only" """);
        Table("de", """ "a.one": "Eins", "a.two": "{1}: {0}" """, ",", "Deutsch");
        var texts = Open();
        Assert.Equal("One", texts["a.one"]);
        int changes = 0;
        texts.Changed += () => changes++;
        texts.Use("de");
        Assert.Equal(1, changes);
        // Format fills placeholders by number, not by order: the German "{1}: {0}" with "A" and
        // "B" gives "B: A". The missing "a.only" comes from English, and "a.none", found nowhere,
        // comes back as its own key.
        Assert.Equal(("Eins", "B: A", "English only", "a.none"), (texts["a.one"], texts.Format("a.two", "A", "B"), texts["a.only"], texts["a.none"]));
        // A second lookup of the same missing key, which must not add a second line to the log.
        Assert.Equal("English only", texts["a.only"]);
        Assert.Single(_log, static l => l.Contains("no de text for \"a.only\"", StringComparison.Ordinal));
        Assert.Single(_log, static l => l.Contains("no text for \"a.none\" in any language", StringComparison.Ordinal));
        texts.Use("de");
        Assert.Equal(1, changes);
        // An unknown language falls back to English. That is a real change from "de", so Changed
        // fires a second time, whereas choosing "de" again did not raise it.
        texts.Use("xx");
        Assert.Equal(("One", 2), (texts["a.one"], changes));
        Assert.Contains(_log, static l => l.Contains("no texts in the language \"xx\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Digits are not grouped (12345.678 gives "12345,678"), and with 0 decimals the separator is
    /// left out. The pseudo language uses a comma although no table is written for it.
    /// </summary>
    [Theory]
    [InlineData("en", 1.0, 2, "1.00")]
    [InlineData("de", 1.0, 2, "1,00")]
    [InlineData("de", -0.125, 1, "-0,1")]
    [InlineData("de", 100.0, 0, "100")]
    [InlineData("de", 12345.678, 3, "12345,678")]
    [InlineData(TextLibrary.PseudoCode, 0.5, 2, "0,50")]
    public void Numbers_are_written_with_the_language_s_decimal_separator(string language, double value, int decimals, string written)
    {
        Table("en", """ "a.one": "One" """);
        Table("de", """ "a.one": "Eins" """, ",");
        var texts = Open();
        texts.Use(language);
        Assert.Equal(written, texts.Number(value, decimals));
    }

    [Theory]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "." }, "texts": { "Bad Key": "x" } }""", "\"texts\", \"Bad Key\": a key is dotted words")]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "." }, "texts": { "a.b": 3 } }""", "\"texts\", \"a.b\": expected a string")]
    [InlineData("""{ "format": 1, "language": "fr", "name": "D", "numbers": { "decimal": "." }, "texts": { } }""", "\"language\": the file of \"fr\" must be named fr.json")]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "1" }, "texts": { } }""", "\"decimal\": expected one character that is not a digit")]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "." }, "fonts": ["../x.ttf"], "texts": { } }""", "\"fonts\": expected file names in the fonts folder")]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "." }, "direction": "up", "texts": { } }""", "\"direction\": expected \"ltr\" or \"rtl\", not \"up\"")]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "." } }""", "\"texts\": missing")]
    [InlineData("""{ "format": 2, "language": "de" }""", "version 2 is not supported")]
    [InlineData("""{ "format": 1, "language": "de", "name": "D", "numbers": { "decimal": "." }, "texts": { }, "extra": 1 }""", "\"extra\": unknown key")]
    public void A_bad_table_is_one_line_naming_the_file_and_the_place(string json, string problem)
    {
        Table("en", """ "a.one": "One" """);
        // Written directly, since Table can only make well-formed tables. It relies on the call
        // above having created the folder.
        File.WriteAllText(Path.Combine(Folder, "de.json"), json);
        // Only English is read as the game starts; a translation when it is chosen, and by the check.
        var library = TextLibrary.Of(_content.Root);
        // Exactly one problem is allowed. The "format": 2 case also lacks its name, numbers and
        // texts, yet reports only the version, so a wrong version ends the checking.
        string line = Assert.Single(Assert.Throws<SceneFormatException>(() => library.Languages).Problems);
        Assert.Contains(Path.Combine(Folder, "de.json"), line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        // Problems returns the line that Languages throws, so the check can report a damaged table
        // without an exception.
        Assert.Equal([line], library.Problems(Path.Combine(_content.Root, "fonts")));
        // Chosen in the game, the damaged table costs its language, not the game: English, with the problem logged.
        var texts = Open();
        texts.Use("de");
        Assert.Equal(("en", "One"), (texts.Language.Code, texts["a.one"]));
        Assert.Contains(_log, l => l.Contains(problem, StringComparison.Ordinal) && l.Contains("using English", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_longer_than_a_panel_holds_is_refused_and_a_huge_file_is_not_read()
    {
        Table("en", $$""" "a.one": "{{new string('x', LanguageTable.MaxTextLength + 1)}}" """);
        Assert.Contains("longer than 400 characters", Assert.Single(Assert.Throws<SceneFormatException>(() => TextLibrary.Of(_content.Root)).Problems), StringComparison.Ordinal);
        // A file of spaces is not valid JSON either, so getting "larger than" shows that the size
        // is tested before any parsing.
        File.WriteAllText(Path.Combine(Folder, "en.json"), new string(' ', (int)LanguageTable.Kind.MaxBytes + 1));
        Assert.Contains("larger than", Assert.Single(Assert.Throws<SceneFormatException>(() => TextLibrary.Of(_content.Root)).Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void The_check_names_every_missing_or_unknown_key_and_every_placeholder_a_translation_drops()
    {
        Table("en", """ "a.one": "One", "a.two": "Two {0}", "a.three": "Three" """);
        Table("de", """ "a.one": "Eins", "a.two": "Zwei", "a.four": "Vier" """);
        var library = TextLibrary.Of(_content.Root);
        string de = Path.Combine(Folder, "de.json");
        // The order is part of the check: missing keys come first, then lost placeholders, then
        // unknown keys. That is why "a.three" stands before "a.two" although English lists it
        // later.
        Assert.Equal(
            [
                $"{de}: no text for \"a.three\"; English is shown (\"Three\")",
                $"{de}: \"a.two\" has the placeholders none, English has {{0}}",
                $"{de}: \"a.four\" is no key of en.json",
            ],
            library.Problems(Path.Combine(_content.Root, "fonts")));
    }

    [Fact]
    public void Pseudo_texts_are_accented_and_40_percent_longer_and_keep_their_placeholders()
    {
        Table("en", """ "a.two": "Board {0} is locked" """);
        var texts = Open();
        texts.Use(TextLibrary.PseudoCode);
        string pseudo = texts.Format("a.two", "7");
        Assert.StartsWith("[Ɓöáŕđ 7 íš ĺöçķéđ", pseudo, StringComparison.Ordinal);
        // The English text has 19 characters, and 19 * 1.4 = 26.6, so at least 27 are needed, even
        // though "7" is two characters shorter than "{0}".
        Assert.True(pseudo.Length >= "Board {0} is locked".Length * 1.4, pseudo);
        Assert.DoesNotContain(pseudo, static c => c is >= 'a' and <= 'z' && c is not ('f' or 'j' or 'p' or 'q' or 'v' or 'x'));
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, and that over LANG. LANGUAGE is a list tried in order, so
    /// "pt:es" gives "es" as there is no "pt" table, but it is ignored when the locale is C. A
    /// language without a table gives English.
    /// </summary>
    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de")]
    [InlineData("LANG=de_AT.UTF-8@euro", "de")]
    [InlineData("LANG=fr_CA.UTF-8 LC_MESSAGES=pl_PL.UTF-8", "pl")]
    [InlineData("LANG=fr_FR.UTF-8 LC_MESSAGES=pl_PL.UTF-8 LC_ALL=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=zh_CN.UTF-8", "zh-Hans")]
    [InlineData("LANG=ar_EG.UTF-8", "ar")]
    [InlineData("LANG=zh_TW.UTF-8", "zh-Hans")]
    [InlineData("LANG=pt_BR.UTF-8 LANGUAGE=pt:es", "es")]
    [InlineData("LANG=C.UTF-8 LANGUAGE=de", "en")]
    [InlineData("LC_ALL=C LANG=de_DE.UTF-8", "en")]
    [InlineData("LANG=nl_NL.UTF-8", "en")]
    [InlineData("LANG=en-XA", "en")]
    [InlineData("", "en")]
    public void The_system_s_language_comes_from_the_locale_variables(string environment, string picked)
    {
        Table("en", """ "a.one": "One" """);
        foreach (string code in new[] { "ar", "de", "es", "fr", "ja", "pl", "zh-Hans" })
        {
            Table(code, """ "a.one": "x" """);
        }
        // Turns the case's text into a lookup that stands in for the real environment, so the
        // machine's own locale has no effect. An unset variable reads as null, and the empty case
        // gives no variables at all.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static v => v.Split('=')).ToDictionary(static v => v[0], static v => v[1]);
        var library = TextLibrary.Of(_content.Root);
        Assert.Equal(picked, SystemLanguage.Pick(library, SystemLanguage.FromEnvironment(variables.GetValueOrDefault)));
    }
}
