using System.Buffers.Binary;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// raylib rasterizes a glyph by its character only, while a shaper hands out glyph indices (a
/// letter's joined form, a ligature, which have no character of their own). A copy of a font whose
/// character map sends U+F0000 + n to glyph n, every glyph of the font, lets raylib rasterize a
/// glyph by its index. Made from a font <see cref="Visuals.FontFile.Check"/> passed.
/// </summary>
internal static class GlyphIndexFont
{
    /// <summary>The character that stands for glyph 0 in the copy: the first of the last plane but one, all private.</summary>
    public const int Base = 0xF0000;

    /// <summary>The copy: the font's bytes with a map of one group appended, and the table directory pointing at it.</summary>
    public static byte[] Of(ReadOnlySpan<byte> font)
    {
        int glyphs = Math.Min(GlyphCount(font), 0xFFFD);
        int cmap = Record(font, "cmap"u8);
        int at = (font.Length + 3) & ~3;
        var copy = new byte[at + 40];
        font.CopyTo(copy);
        var map = copy.AsSpan(at);
        // Version 0 and one map: Microsoft's full Unicode (3, 10), a format 12 map of one group.
        BinaryPrimitives.WriteUInt16BigEndian(map[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(map[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(map[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(map[8..], 12);
        BinaryPrimitives.WriteUInt16BigEndian(map[12..], 12);
        BinaryPrimitives.WriteUInt32BigEndian(map[16..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(map[24..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(map[28..], Base);
        BinaryPrimitives.WriteUInt32BigEndian(map[32..], (uint)(Base + glyphs - 1));
        if (cmap >= 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(cmap + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(cmap + 12), 40);
        }
        return copy;
    }

    /// <summary>How many glyphs the font holds (its <c>maxp</c> table).</summary>
    public static int GlyphCount(ReadOnlySpan<byte> font) => Record(font, "maxp"u8) is >= 0 and var r ? BinaryPrimitives.ReadUInt16BigEndian(font[(Offset(font, r) + 4)..]) : 0;

    /// <summary>
    /// The font's line height in its units: ascender less descender of its <c>hhea</c> table, which
    /// raylib scales to the pixel size asked for, so a shaper's units divided by it are pixels at size 1.
    /// </summary>
    public static int LineHeight(ReadOnlySpan<byte> font)
    {
        if (Record(font, "hhea"u8) is not (>= 0 and var r))
        {
            return 1;
        }
        int hhea = Offset(font, r);
        int height = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        return Math.Max(1, height);
    }

    private static int Offset(ReadOnlySpan<byte> font, int record) => (int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);

    /// <summary>Where a table's record stands in the directory, or -1.</summary>
    private static int Record(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (16 * i);
            if (font.Slice(record, 4).SequenceEqual(tag))
            {
                return record;
            }
        }
        return -1;
    }
}
