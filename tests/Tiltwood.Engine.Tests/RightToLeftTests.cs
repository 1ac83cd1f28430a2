using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Rendering;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Tests.Support;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Tests;

/// <summary>A right-to-left language: the order its lines are drawn in, their shaped glyphs, and its panels mirrored.</summary>
public sealed unsafe class RightToLeftTests
{
    private static readonly string Fonts = Path.Combine(Repository.Content, "fonts");
    private static readonly string Sans = Path.Combine(Fonts, "DejaVuSans.ttf");

    /// <summary>A line as it stands on screen from left to right: each run in turn, a right-to-left one backwards.</summary>
    private static string Visual(string line)
    {
        var runs = new List<BidiRun>();
        BidiLine.VisualRuns(line, runs);
        return string.Concat(runs.Select(r => r.RightToLeft ? new string([.. line.Substring(r.Start, r.Length).Reverse()]) : line.Substring(r.Start, r.Length)));
    }

    public static TheoryData<string, string> Lines() => new()
    {
        // Arabic letters read right to left.
        { "ابت", "تبا" },
        // A number keeps its digits in order, on the left of the word before it; a time's separators stay inside it.
        { "ابت 12", "12 تبا" },
        { "الزمن 0:06.5", "0:06.5 نمزلا" },
        // A Latin word between Arabic ones, spaces taking the paragraph's direction.
        { "ابت Tiltwood ثج", "جث Tiltwood تبا" },
        // Latin words and a number after them stay one left-to-right run.
        { "ابت WASD 2", "WASD 2 تبا" },
        // Brackets round a number take the direction of the words round them; the sign after it too.
        { "ابت (1)", ")1( تبا" },
        { "ابت 100 %", "% 100 تبا" },
        // A space at the end stands at the line's end, on the left.
        { "ابت ", " تبا" },
        // A line with no right-to-left letter stands as it is.
        { "Ctrl + 5", "Ctrl + 5" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_stands_on_screen_in_the_order_of_the_bidirectional_rules(string line, string onScreen)
    {
        Assert.Equal(onScreen, Visual(line));
    }

    /// <summary>
    /// The shaper joins letters: beh then teh give teh's final and beh's initial form, lam and alef
    /// their ligature, each the glyph the font's own presentation form maps to; and a glyph asked
    /// for by index through the glyph-index copy of the font is the same picture raylib draws for
    /// that presentation form by its character.
    /// </summary>
    [Fact]
    public void Arabic_is_shaped_into_joined_forms_drawn_by_glyph_index()
    {
        var log = new Log(quiet: true);
        var chain = new FaceChain(0, Sans, default, own: false);
        using var shaper = new TextShaper(log);
        byte[] data = File.ReadAllBytes(Sans);
        using var blob = HarfBuzzSharp.Blob.FromFile(Sans);
        using var face = new HarfBuzzSharp.Face(blob, 0);
        using var font = new HarfBuzzSharp.Font(face);
        int Glyph(int codepoint) => font.TryGetGlyph((uint)codepoint, out uint glyph) ? (int)glyph : -1;

        var joined = shaper.Shape("بت", chain);
        Assert.Equal([chain.GlyphKey(0, Glyph(0xFE96)), chain.GlyphKey(0, Glyph(0xFE91))], joined.Keys);
        Assert.True(joined.X[0] < joined.X[1]);
        var ligature = shaper.Shape("لا", chain);
        Assert.Equal([chain.GlyphKey(0, Glyph(0xFEFB))], ligature.Keys);

        byte[] copy = GlyphIndexFont.Of(data);
        Assert.Equal(Pixels(data, 0xFEFB), Pixels(copy, GlyphIndexFont.Base + Glyph(0xFEFB)));
    }

    private static byte[] Pixels(byte[] font, int codepoint)
    {
        int[] points = [codepoint];
        GlyphInfo* glyph;
        fixed (byte* bytes = font)
        fixed (int* p = points)
        {
            glyph = Raylib.LoadFontData(bytes, font.Length, 48, p, 1, FontType.Default);
        }
        try
        {
            var image = glyph[0].Image;
            Assert.True(image.Width > 4 && image.Height > 4);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
        }
        finally
        {
            Raylib.UnloadFontData(glyph, 1);
        }
    }

    private sealed class Card(bool mirrors) : Panel
    {
        protected override string TitleKey => "card.title";

        protected override bool MirrorsRightToLeft => mirrors;

        public Card Fill()
        {
            AddText("Note", new Vector2(-3f, 1f), 0.4f, "card.note", TextAlign.Left);
            AddButton("Less", new Vector2(-2f, 0f), new Vector2(1f, 0.5f), "card.less", () => { });
            Add(new PanelItem("Cell", PanelItemKind.Cell, new Vector2(-4f, -1f), new Vector2(0.3f), ""));
            return this;
        }
    }

    /// <summary>In a right-to-left language a panel's items change sides and a left-aligned text lines up on the right; a board's cells, and a panel that keeps its layout, do not.</summary>
    [Fact]
    public void A_panel_is_mirrored_while_the_language_reads_right_to_left()
    {
        using var content = new TestContent();
        string folder = Path.Combine(content.Root, TextLibrary.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "en.json"), """{ "format": 1, "language": "en", "name": "English", "numbers": { "decimal": "." }, "texts": { "card.title": "Card", "card.note": "Note", "card.less": "-" } }""");
        File.WriteAllText(Path.Combine(folder, "ar.json"), """{ "format": 1, "language": "ar", "name": "العربية", "direction": "rtl", "numbers": { "decimal": "." }, "texts": { "card.title": "بطاقة", "card.note": "ملاحظة", "card.less": "-" } }""");
        var texts = new Texts(TextLibrary.Of(content.Root), new Log(quiet: true));
        var card = new Card(mirrors: true).Fill();
        var kept = new Card(mirrors: false).Fill();
        texts.Use("ar");
        card.Relabel(texts);
        kept.Relabel(texts);
        Assert.Equal((new Vector2(3f, 1f), TextAlign.Right), (card.Find("Note")!.Centre, card.Find("Note")!.Align));
        Assert.Equal(new Vector2(2f, 0f), card.Find("Less")!.Centre);
        Assert.Equal(new Vector2(-4f, -1f), card.Find("Cell")!.Centre);
        Assert.Equal((new Vector2(-3f, 1f), TextAlign.Left), (kept.Find("Note")!.Centre, kept.Find("Note")!.Align));

        texts.Use("en");
        card.Relabel(texts);
        Assert.Equal((new Vector2(-3f, 1f), TextAlign.Left), (card.Find("Note")!.Centre, card.Find("Note")!.Align));
    }
}
