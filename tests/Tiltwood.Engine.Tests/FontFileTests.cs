/*
 * Exercises FontFile's checks and TextDrawer.Rasterize with whole, damaged and unsuitable font
 * files. Damage takes a fault by name and plants it in a copy of a shipped face, using Record,
 * Table and FirstUnicodeMap to find the bytes to change. The expected messages show that the
 * planted fault is the one reported. Other tests put odd files in a temporary folder, which
 * Dispose removes, and check which letters a rasterized face holds.
 */
using System.Buffers.Binary;
using System.Text;
using Tiltwood.Engine.Hosting.Window.Rendering;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Tests;

/// <summary>A font is walked table by table before the rasterizer, which trusts every offset in it, is given it.</summary>
public sealed class FontFileTests : IDisposable
{
    /// <summary>
    /// Shared by the tests, so Damage edits a clone and never this array.
    /// </summary>
    private static readonly byte[] Sans = File.ReadAllBytes(Path.Combine(Repository.Content, "fonts", "DejaVuSans.ttf"));
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-font-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_faces_pass(string face) =>
        Assert.Null(FontFile.Check(File.ReadAllBytes(Path.Combine(Repository.Content, "fonts", face))));

    /// <summary>
    /// Pairs a fault's name with part of the message it must give. The name must match a case in
    /// Damage, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "cut to 5000 bytes", "run past the end of the file" },
        { "20 KB of random bytes", "not a TrueType or OpenType font" },
        { "empty", "the file is empty" },
        { "a collection", "a collection of fonts" },
        { "no cmap", "the required table 'cmap' is missing" },
        { "loca past glyf", "loca: glyph" },
        { "a character mapped past the glyphs", "cmap: a character maps to glyph" },
        { "a composite made of itself", "is made of itself" },
        { "a line of no height", "hhea: the ascent is not above the descent" },
        { "format 4 search fields", "search fields do not match" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_naming_its_table(string damage, string expected)
    {
        var problem = FontFile.Check(Damage(damage));
        Assert.NotNull(problem);
        // Place and detail are joined first, so an expected text such as 'loca: glyph' can span
        // both.
        Assert.Contains(expected, $"{problem.Value.Place}: {problem.Value.Detail}", StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_face_never_reaches_the_rasterizer_and_says_why()
    {
        string cut = Path.Combine(_dir, "cut.ttf");
        File.WriteAllBytes(cut, Sans[..5000]);
        string fifo = Path.Combine(_dir, "fifo.ttf");
        // Opening a named pipe to read normally blocks until a writer comes, and none does here,
        // so a pipe has to be refused without waiting on it.
        Assert.Equal(0, ChildProcess.Run("mkfifo", [fifo]).ExitCode);
        Directory.CreateDirectory(Path.Combine(_dir, "folder.ttf"));

        foreach (var (path, expected) in new[]
        {
            (cut, "run past the end of the file"),
            (fifo, "is not a regular file"),
            (Path.Combine(_dir, "folder.ttf"), "is a folder, not a file"),
        })
        {
            var glyphs = TextDrawer.Rasterize(path);
            Assert.NotNull(glyphs.Problem);
            Assert.Contains(expected, glyphs.Problem, StringComparison.Ordinal);
        }
        // The intact face must still load; otherwise refusing everything would pass.
        var whole = TextDrawer.Rasterize(Path.Combine(Repository.Content, "fonts", "DejaVuSans.ttf"));
        Assert.Null(whole.Problem);
        whole.Unload();
    }

    [Fact]
    public void A_face_is_rasterized_with_the_letters_of_the_texts_it_holds_and_not_those_it_lacks()
    {
        var glyphs = TextDrawer.Rasterize(Path.Combine(Repository.Content, "fonts", "DejaVuSans.ttf"), ["Zażółć gęślą jaźń", "Привет", "スタート"]);
        try
        {
            Assert.Null(glyphs.Problem);
            var held = glyphs.Codepoints!;
            Assert.Equal(glyphs.Count, held.Length);
            // The requested texts repeat letters, such as the two 'т' sounds' neighbours and plain
            // Latin ones, yet a codepoint may be held only once.
            Assert.Equal(held.Length, held.Distinct().Count());
            Assert.All(new[] { 'A', 'z', 'ż', 'ł', 'ń', 'П', 'в' }, c => Assert.Contains(c, held));
            // DejaVu has no kana: those come from the language's own font, in a rasterizing of their own.
            Assert.DoesNotContain('ス', held);
        }
        finally
        {
            glyphs.Unload();
        }
    }

    [Fact]
    public void A_font_larger_than_any_face_is_not_read_past_the_limit()
    {
        string huge = Path.Combine(_dir, "huge.ttf");
        using (var file = File.Create(huge))
        {
            // Sets the length without writing any content; one byte over the limit is the smallest
            // size that must be refused.
            file.SetLength(FontFile.MaxBytes + 1);
        }
        var error = Assert.Throws<FileReadException>(() => FontFile.Read(huge));
        Assert.Equal(JsonFileProblem.TooLarge, error.Problem);
    }

    /// <summary>DejaVu Sans with one fault planted.</summary>
    internal static byte[] Damage(string damage)
    {
        byte[] font = (byte[])Sans.Clone();
        switch (damage)
        {
            case "cut to 5000 bytes":
                return font[..5000];
            case "20 KB of random bytes":
                var random = new byte[20_000];
                // The fixed seed gives the same bytes on each run with the same runtime.
                new Random(31).NextBytes(random);
                return random;
            case "empty":
                return [];
            // The first four bytes are the file's signature, and 'ttcf' is the one that marks a
            // collection.
            case "a collection":
                "ttcf"u8.CopyTo(font);
                return font;
            case "no cmap":
                // Only the tag in the table's record changes. The table's bytes stay in place, but
                // nothing is called cmap any more.
                Encoding.ASCII.GetBytes("cmaq").CopyTo(font, Record(font, "cmap"));
                return font;
            case "loca past glyf":
                var (loca, _) = Table(font, "loca");
                // The 16-bit field at offset 50 of head tells the width of loca's entries: 1 for
                // 32-bit offsets, 0 for 16-bit ones.
                bool longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50)) == 1;
                if (longLoca)
                {
                    // Byte 40 is entry 10 at four bytes each, just as byte 20 is entry 10 at two
                    // bytes each in the short form.
                    BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 40), 0x7FFFFFF0);
                }
                else
                {
                    // Short entries hold half the offset, so 0xFFFF stands for byte 131070.
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(loca + 20), 0xFFFF);
                }
                return font;
            case "a character mapped past the glyphs":
                // Every format 4 segment's delta pushed far off, so some character lands past the last glyph.
                var (cmap, _) = Table(font, "cmap");
                int at = FirstUnicodeMap(font, cmap);
                // The field holds twice the segment count, which is also the length in bytes of
                // each per-segment array; hence the division by 2 in the loop.
                int segments2 = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at + 6));
                for (int s = 0; s < segments2 / 2; s++)
                {
                    // The deltas start after the 14-byte header, the end codes, two bytes of
                    // padding and the start codes: 16 + 2 * segments2.
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 16 + (2 * segments2) + (2 * s)), 0x7000);
                    // A range offset of 0 makes the glyph the character plus the delta, modulo
                    // 65536. 'A', 0x41, then maps to 0x7041, glyph 28737.
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 16 + (3 * segments2) + (2 * s)), 0);
                }
                return font;
            case "a composite made of itself":
                return SelfComposite(font);
            case "a line of no height":
                var (hhea, _) = Table(font, "hhea");
                // Ascent at 4 and descent at 6 both become 0, so neither is above the other.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(hhea + 4), 0);
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(hhea + 6), 0);
                return font;
            case "format 4 search fields":
                var (map, _) = Table(font, "cmap");
                int map4 = FirstUnicodeMap(font, map);
                // The search range at offset 8 must be twice the largest power of two not above
                // the segment count. 0xFFFE is no power of two, so it can't match any count.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(map4 + 8), 0xFFFE);
                return font;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Returns where the table's 16-byte directory record starts, not the table itself. Records
    /// follow the 12-byte header, so the second is at 28. A missing tag throws, which keeps a fault
    /// from being planted in the wrong place.
    /// </summary>
    private static int Record(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            if (Encoding.ASCII.GetString(font, 12 + (16 * i), 4) == tag)
            {
                return 12 + (16 * i);
            }
        }
        throw new ArgumentException(tag);
    }

    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int record = Record(font, tag);
        // A record holds the tag, a checksum, the offset and the length, four bytes each, all
        // big-endian.
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
    }

    /// <summary>
    /// Walks the 8-byte encoding records after cmap's 4-byte header. The last four bytes of each
    /// give a subtable's offset, counted from the start of cmap and not of the file. The first
    /// subtable of format 4 is taken, whatever its platform.
    /// </summary>
    private static int FirstUnicodeMap(byte[] font, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + (8 * i) + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at)) == 4)
            {
                return at;
            }
        }
        throw new ArgumentException("no format 4 map");
    }

    // The first composite glyph's first component made to name the glyph itself.
    private static byte[] SelfComposite(byte[] font)
    {
        var (loca, _) = Table(font, "loca");
        var (glyf, _) = Table(font, "glyf");
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50)) == 1;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "maxp").Offset + 4));
        for (int g = 0; g < glyphs; g++)
        {
            // Entry g and the one after it bound the glyph's data within glyf; short entries are
            // doubled to get bytes.
            long start = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + (4 * g))) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + (2 * g))) * 2L;
            long end = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + (4 * g) + 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + (2 * g) + 2)) * 2L;
            int at = glyf + (int)start;
            // Equal bounds mean a glyph without an outline, with no header to read. A negative
            // contour count marks a composite.
            if (end > start && BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at)) < 0)
            {
                // The glyph's header takes 10 bytes and the component's flags 2, so the
                // component's glyph index is at 12.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)g);
                return font;
            }
        }
        throw new ArgumentException("no composite glyph");
    }
}
