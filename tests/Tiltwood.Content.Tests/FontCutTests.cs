using System.Text;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Content.Tests;

/// <summary>The shipped fonts hold every character the tables write, and the CJK ones little else.</summary>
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
            var chain = new[] { face }.Concat(table.Fonts).Select(f => FontCharacters.Read(Path.Combine(Fonts, f))).ToList();
            var missing = all.EnumerateRunes().Where(r => r.Value >= 32 && !chain.Any(c => c.Holds(r.Value))).Distinct().Select(static r => $"U+{r.Value:X4} {r}").ToList();
            Assert.True(missing.Count == 0, $"{code} with {face}: no font holds {string.Join(", ", missing)}; run tools/fontcut/cut_cjk_fonts.py");
        }
    }

    [Fact]
    public void The_cjk_fonts_are_cut_to_what_their_tables_use()
    {
        var library = TextLibrary.Of(Repository.Content);
        var latin = FontCharacters.Read(Path.Combine(Fonts, "DejaVuSans.ttf"));
        foreach (string cut in Directory.GetFiles(Fonts, "*-Tiltwood.otf"))
        {
            var users = library.Languages.Where(l => l.Fonts.Contains(Path.GetFileName(cut))).ToList();
            Assert.NotEmpty(users);
            var used = users.SelectMany(static l => (l.Name + string.Concat(l.Texts.Values)).EnumerateRunes()).Select(static r => r.Value).Where(c => !latin.Holds(c)).ToHashSet();
            var characters = FontCharacters.Read(cut);
            // ASCII and the tables' own characters, give or take the glyphs a layout feature brings in.
            Assert.InRange(characters.Count, used.Count, used.Count + 200);
        }
    }
}
