/*
 * Compares the characters that the language tables write with those the shipped font files hold.
 * Each test gathers a language's name and texts from TextLibrary and asks FontCharacters about the
 * fonts the table lists. The first two look for missing characters, the third for cut fonts that
 * hold too many or that no language uses.
 */
using System.Text;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Content.Tests;

/// <summary>The shipped fonts hold every character the tables write, and the cut ones little else.</summary>
public sealed class FontCutTests
{
    private static readonly string Fonts = Path.Combine(Repository.Content, "fonts");

    public static TheoryData<string> Languages() => TextTests.Languages();

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_a_language_is_in_a_font_both_faces_draw_it_with(string code)
    {
        var table = TextLibrary.Of(Repository.Content).Find(code)!;
        string all = table.Name + string.Concat(table.Texts.Values);
        foreach (string face in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
        {
            // The face comes first and the table's own fonts after it; a character is covered as
            // soon as one of them holds it.
            var chain = new[] { face }.Concat(table.Fonts).Select(f => FontCharacters.Read(Path.Combine(Fonts, f))).ToList();
            // Goes by runes, so a character outside the basic plane counts once and not as two
            // surrogates. Values under 32, such as line breaks, are left out because they need no
            // glyph.
            var missing = all.EnumerateRunes().Where(r => r.Value >= 32 && !chain.Any(c => c.Holds(r.Value))).Distinct().Select(static r => $"U+{r.Value:X4} {r}").ToList();
            Assert.True(missing.Count == 0, $"{code} with {face}: no font holds {string.Join(", ", missing)}; run tools/fontcut/cut_fonts.py");
        }
    }

    /// <summary>A right-to-left language's letters are shaped from its own font, which must hold every one of them.</summary>
    [Fact]
    public void A_right_to_left_language_s_own_font_holds_every_letter_it_shapes()
    {
        var rightToLeft = TextLibrary.Of(Repository.Content).Languages.Where(static l => l.RightToLeft).ToList();
        // Without a right-to-left language the loop below would pass without checking anything.
        Assert.NotEmpty(rightToLeft);
        foreach (var table in rightToLeft)
        {
            var own = FontCharacters.Read(Path.Combine(Fonts, table.Fonts[0]));
            // Letters from U+0590 up are checked against the first listed font alone, with no
            // other font to fall back on; Latin letters, digits and punctuation are left out.
            var missing = (table.Name + string.Concat(table.Texts.Values)).Where(static c => c >= 0x0590 && char.IsLetter(c)).Distinct().Where(c => !own.Holds(c)).Select(static c => $"U+{(int)c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{table.Code}: {table.Fonts[0]} lacks {string.Join(", ", missing)}; run tools/fontcut/cut_fonts.py");
        }
    }

    [Fact]
    public void The_cut_fonts_hold_what_their_tables_use_and_little_else()
    {
        var library = TextLibrary.Of(Repository.Content);
        var latin = FontCharacters.Read(Path.Combine(Fonts, "DejaVuSans.ttf"));
        foreach (string cut in Directory.GetFiles(Fonts, "*-Tiltwood.*"))
        {
            var users = library.Languages.Where(l => l.Fonts.Contains(Path.GetFileName(cut))).ToList();
            // A cut font that no table lists fails here.
            Assert.NotEmpty(users);
            var written = users.SelectMany(static l => (l.Name + string.Concat(l.Texts.Values)).EnumerateRunes()).Select(static r => r.Value).ToHashSet();
            // Its count is held between two bounds. If the tables write 300 characters, none of
            // them ASCII and 250 of them not in DejaVuSans, the cut must hold 250 to 300 + 94 +
            // 200 = 594.
            var characters = FontCharacters.Read(cut);
            // What only the cut draws, at least; at most the tables' characters and ASCII, give or take the glyphs a layout feature brings in.
            Assert.InRange(characters.Count, written.Count(c => !latin.Holds(c)), written.Union(Enumerable.Range(0x21, 0x5E)).Count() + 200);
        }
    }
}
