/*
 * Walks a font's tables in place and reports the first problem found. Read loads the bytes and
 * passes them to Check, which runs a Walk over them; a failed test throws BadFontException, which
 * Check turns into a place and a detail, and Read into a FileReadException. Run fixes the order:
 * directory, table sizes, glyph count, metrics, character maps, then outlines. The glyph count
 * comes before the maps and outlines because both hold glyph numbers against it. Reads rely on
 * size tests made before them, so a new read needs its own test first.
 */
using System.Buffers.Binary;
using System.Globalization;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Visuals;

/// <summary>
/// A font file read and checked before the rasterizer sees it. The rasterizer trusts every offset
/// and count in the file, so a cut or damaged font makes it read outside the file and crash the
/// process: here the tables it follows are walked first (the table directory, the character map,
/// the glyph locations, metrics and outlines), every offset and count is held against the table it
/// lies in, and a font that fails is refused with one line naming its table and problem.
/// </summary>
public static class FontFile
{
    /// <summary>The largest font file accepted (a face with every CJK character is about 20 MB).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    // A glyph's box may be this many times the line's height (ascent to descent): enough for any
    // real glyph, and it bounds the picture the rasterizer allocates for one.
    private const int LargestBoxInLines = 8;
    /// <summary>
    /// Bounds the recursion of CheckGlyph: a glyph checked from CheckOutlines is at level 0 and
    /// each step into a component adds one, so level 8 is accepted and level 9 refused.
    /// </summary>
    private const int DeepestComposite = 8;

    /// <summary>Reads <paramref name="path"/> through <see cref="BoundedFile"/> and checks it.</summary>
    /// <exception cref="FileReadException">The file is missing, not a regular file, unreadable, too large or not a usable font.</exception>
    public static ReadOnlyMemory<byte> Read(string path)
    {
        var data = BoundedFile.Read(path, "font", MaxBytes);
        if (Check(data.Span) is { } problem)
        {
            throw new FileReadException(path, JsonFileProblem.Invalid, problem.Place, problem.Detail);
        }
        return data;
    }

    /// <summary>Why <paramref name="data"/> is not a font the rasterizer can read safely, or null when it is.</summary>
    public static (string Place, string Detail)? Check(ReadOnlySpan<byte> data)
    {
        try
        {
            // The walk returns nothing: coming back without an exception is what says the font
            // passed.
            new Walk(data).Run();
            return null;
        }
        catch (BadFontException ex)
        {
            return (ex.Place, ex.Message);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Every read is checked against its table first; this only backs that up.
            return ("", "a table runs past the end of the file");
        }
    }

    /// <summary>
    /// Carries the place apart from the message, so Check can return the two separately; it is
    /// private and caught there, so callers of Check never see it.
    /// </summary>
    private sealed class BadFontException(string place, string detail) : Exception(detail)
    {
        public string Place { get; } = place;
    }

    /// <summary>
    /// A ref struct because it holds a span over the caller's bytes: it lives on the stack for one
    /// check and copies nothing.
    /// </summary>
    private ref struct Walk(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        /// <summary>
        /// Zero until Run reads it from 'maxp'. Glyph and CheckGlyph compare against it, so running
        /// them earlier would refuse every glyph number.
        /// </summary>
        private int _glyphs;

        public void Run()
        {
            // The header is 12 bytes, and the reads at 0 and 4 below depend on this test.
            if (_data.Length < 12)
            {
                throw Bad("", _data.Length == 0 ? "the file is empty" : "too short to be a font");
            }
            uint version = U32(0);
            // Tested before the general version check, so that a collection gets a message that
            // tells the user what to give instead.
            if (version == 0x74746366)
            {
                throw Bad("", "a collection of fonts; give a file of one face");
            }
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
            {
                throw Bad("", "not a TrueType or OpenType font");
            }
            int count = U16(4);
            // Each directory record is 16 bytes after the 12-byte header: 10 tables need 172
            // bytes. Table reads the records without testing them again.
            if (12 + (16 * count) > _data.Length)
            {
                throw Bad("table directory", "runs past the end of the file");
            }
            var cmap = Table(count, "cmap");
            var head = Table(count, "head");
            var hhea = Table(count, "hhea");
            var hmtx = Table(count, "hmtx");
            var maxp = Table(count, "maxp");
            var glyf = Table(count, "glyf");
            var loca = Table(count, "loca");
            var cff = Table(count, "CFF ");
            // Table gives length 0 for a table that is absent, so an empty one is reported as
            // missing too. The outline tables are left out of this list because a font may have
            // either kind; they are decided at the end of Run.
            foreach (var (table, name) in new[] { (cmap, "cmap"), (head, "head"), (hhea, "hhea"), (hmtx, "hmtx"), (maxp, "maxp") })
            {
                if (table.Length == 0)
                {
                    throw Bad("", $"the required table '{name}' is missing");
                }
            }
            // These sizes reach the last field read from each table: the location format at 50 in
            // 'head', the glyph count at 4 in 'maxp', the metric count at 34 in 'hhea'. They must
            // come before those reads, since U16 and S16 know only the file's bounds, not the
            // table's.
            Need(head, 54, "head");
            Need(maxp, 6, "maxp");
            Need(hhea, 36, "hhea");
            _glyphs = U16(maxp.Offset + 4);
            if (_glyphs == 0)
            {
                throw Bad("maxp", "the font has no glyphs");
            }
            // The descent is signed and usually negative: an ascent of 800 and a descent of -200
            // give 1000. The result scales the limits on advances and glyph boxes, so it must be
            // positive.
            int lineHeight = S16(hhea.Offset + 4) - S16(hhea.Offset + 6);
            if (lineHeight <= 0)
            {
                throw Bad("hhea", "the ascent is not above the descent");
            }
            int longMetrics = U16(hhea.Offset + 34);
            // More metrics than glyphs would also make the count of remaining glyphs below
            // negative, and the size asked of 'hmtx' too small.
            if (longMetrics == 0 || longMetrics > _glyphs)
            {
                throw Bad("hhea", string.Create(CultureInfo.InvariantCulture, $"{longMetrics} metrics for {_glyphs} glyphs"));
            }
            // Four bytes (advance and side bearing) for each long metric, then two (a bearing
            // alone) for each remaining glyph: 100 glyphs with 90 long metrics need 360 + 20 = 380
            // bytes.
            Need(hmtx, (4L * longMetrics) + (2L * (_glyphs - longMetrics)), "hmtx");
            for (int m = 0; m < longMetrics; m++)
            {
                // The rasterizer makes a picture as wide as the space's advance.
                if (U16(hmtx.Offset + (4 * m)) > LargestBoxInLines * lineHeight)
                {
                    throw Bad("hmtx", string.Create(CultureInfo.InvariantCulture, $"glyph {m} advances far more than a line's height"));
                }
            }
            // Needs _glyphs, which is set above.
            CheckCmap(cmap);
            // One of the two tables is enough to go in, so a font with half of the pair is refused
            // by CheckOutlines, which names the missing half, even if it has a 'CFF ' table.
            if (glyf.Length > 0 || loca.Length > 0)
            {
                CheckOutlines(head, loca, glyf, lineHeight);
            }
            else if (cff.Length == 0)
            {
                throw Bad("", "neither glyph outlines ('glyf' and 'loca') nor a 'CFF ' table");
            }
        }

        /// <summary>
        /// Gives the first record with the tag, or (0, 0) when there is none, which callers
        /// recognise by the zero length. Tags are four characters, so the trailing space of "CFF "
        /// is part of the match.
        /// </summary>
        private readonly (int Offset, int Length) Table(int count, string tag)
        {
            for (int i = 0; i < count; i++)
            {
                int record = 12 + (16 * i);
                if (_data[record] == tag[0] && _data[record + 1] == tag[1] && _data[record + 2] == tag[2] && _data[record + 3] == tag[3])
                {
                    uint offset = U32(record + 8);
                    uint length = U32(record + 12);
                    // The length is held against what is left after the offset: in a file of 1000
                    // bytes, 200 bytes at 900 are refused because only 100 remain. Passing also
                    // means both values fit the int casts below.
                    if (offset > _data.Length || length > _data.Length - offset)
                    {
                        throw Bad($"table '{tag.TrimEnd()}'", string.Create(CultureInfo.InvariantCulture,
                            $"{length} bytes at {offset} run past the end of the file ({_data.Length} bytes)"));
                    }
                    return ((int)offset, (int)length);
                }
            }
            return (0, 0);
        }

        private void CheckCmap((int Offset, int Length) cmap)
        {
            // Two steps: the first makes the map count readable, the second covers the 8-byte
            // records it announces, so 3 maps need 28 bytes.
            Need(cmap, 4, "cmap");
            int count = U16(cmap.Offset + 2);
            Need(cmap, 4 + (8L * count), "cmap");
            for (int i = 0; i < count; i++)
            {
                int record = cmap.Offset + 4 + (8 * i);
                int platform = U16(record);
                int encoding = U16(record + 2);
                uint offset = U32(record + 4);
                // The maps the rasterizer reads: Unicode, and Windows' Unicode ones.
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    // Offsets count from the start of 'cmap'. Leaving at least 4 bytes after the
                    // offset lets CheckMap read the format before it knows the map's size.
                    if (offset > cmap.Length - 4)
                    {
                        throw Bad("cmap", "a character map lies outside the table");
                    }
                    CheckMap(cmap.Offset + (int)offset, cmap.Offset + cmap.Length);
                }
            }
        }

        /// <summary>
        /// Takes absolute positions in the file, with end being the end of the whole 'cmap' table;
        /// the map's own length field is not consulted. Each format tests its fixed header first,
        /// then the arrays whose size that header gives, then the glyph numbers.
        /// </summary>
        private readonly void CheckMap(int at, int end)
        {
            int format = U16(at);
            switch (format)
            {
                case 0:
                    // A 6-byte header and one glyph byte for each of 256 characters.
                    Within(at, 262, end);
                    for (int c = 0; c < 256; c++)
                    {
                        Glyph(_data[at + 6 + c]);
                    }
                    break;
                case 4:
                    Within(at, 14, end);
                    // The file stores the segment count doubled, which is also the size in bytes
                    // of each of the four arrays, so the offsets below use it directly.
                    int segments2 = U16(at + 6);
                    int segments = segments2 / 2;
                    if (segments == 0 || segments2 % 2 != 0)
                    {
                        throw Bad("cmap", "a format 4 map has no segments");
                    }
                    // 14 bytes of header, four 2-byte arrays and 2 bytes of padding between the
                    // end codes and the start codes: 3 segments take 40 bytes.
                    Within(at, 16 + (8 * segments), end);
                    // The rasterizer's search steps by these three, so they must be what the count makes them.
                    int selector = (int)Math.Log2(segments);
                    // Twice the largest power of two not above the segment count. For 39 segments
                    // the selector is 5, the range 64 and the remaining field 78 - 64 = 14.
                    int range = 2 << selector;
                    if (U16(at + 8) != range || U16(at + 10) != selector || U16(at + 12) != segments2 - range)
                    {
                        throw Bad("cmap", "a format 4 map's search fields do not match its segment count");
                    }
                    // Starts at -1 so that the first segment may begin at character 0.
                    int previousEnd = -1;
                    for (int s = 0; s < segments; s++)
                    {
                        int endCode = U16(at + 14 + (2 * s));
                        int startCode = U16(at + 16 + segments2 + (2 * s));
                        // Strictly rising segments also bound the work: the character loop below
                        // visits a character at most once, so no more than 65,536 in the whole
                        // map.
                        if (startCode <= previousEnd)
                        {
                            throw Bad("cmap", "a format 4 map's segments overlap or are out of order");
                        }
                        previousEnd = endCode;
                        int delta = U16(at + 16 + (2 * segments2) + (2 * s));
                        int rangeAt = at + 16 + (3 * segments2) + (2 * s);
                        int rangeOffset = U16(rangeAt);
                        if (startCode > endCode)
                        {
                            throw Bad("cmap", "a format 4 segment ends before it starts");
                        }
                        // The counter is an int, so a segment ending at 0xFFFF still ends the
                        // loop.
                        for (int c = startCode; c <= endCode; c++)
                        {
                            if (rangeOffset == 0)
                            {
                                // The delta is added modulo 65,536, which lets it act as a
                                // negative number: character 65 with delta 65500 gives 65565,
                                // which wraps to glyph 29.
                                Glyph((c + delta) & 0xFFFF);
                                continue;
                            }
                            // The range offset counts from its own place in the array, not from
                            // the map's start. With the entry at 100, an offset of 20 and the
                            // third character of the segment, the glyph number lies at 100 + 20 +
                            // 4 = 124. That may be past the four arrays, hence a test for each
                            // item.
                            int item = rangeAt + rangeOffset + (2 * (c - startCode));
                            Within(item, 2, end);
                            Glyph(U16(item));
                        }
                    }
                    break;
                case 6:
                    Within(at, 10, end);
                    // The first character code, stored just before this count, is not read: only
                    // the glyph numbers can point outside the font.
                    int entries = U16(at + 8);
                    Within(at, 10 + (2 * entries), end);
                    for (int e = 0; e < entries; e++)
                    {
                        Glyph(U16(at + 10 + (2 * e)));
                    }
                    break;
                case 12 or 13:
                    Within(at, 16, end);
                    // Held as a long so that 12 times a huge count does not overflow before the
                    // test. Once it passes, the groups fit in the table and an int counter is
                    // enough.
                    long groups = U32(at + 12);
                    Within(at, 16 + (12 * groups), end);
                    for (int g = 0; g < groups; g++)
                    {
                        int group = at + 16 + (12 * g);
                        uint first = U32(group);
                        uint last = U32(group + 4);
                        uint glyph = U32(group + 8);
                        if (first > last || last > 0x10FFFF)
                        {
                            throw Bad("cmap", "a character group is out of order");
                        }
                        Glyph(format == 13 ? glyph : glyph + (last - first));
                    }
                    break;
                default:
                    // The rasterizer maps nothing through other formats: no glyph, no harm.
                    break;
            }
        }

        /// <summary>
        /// Turns the location table into start offsets that are known to lie in order within
        /// 'glyf', then checks each glyph's outline between its start and the next one.
        /// </summary>
        private void CheckOutlines((int Offset, int Length) head, (int Offset, int Length) loca, (int Offset, int Length) glyf, int lineHeight)
        {
            if (glyf.Length == 0 || loca.Length == 0)
            {
                throw Bad("", $"the table '{(glyf.Length == 0 ? "glyf" : "loca")}' is missing");
            }
            int format = S16(head.Offset + 50);
            if (format is not (0 or 1))
            {
                throw Bad("head", "the glyph location format is neither short nor long");
            }
            // One entry more than there are glyphs, because a glyph ends where the next one
            // starts: 100 glyphs need 202 bytes in the short format and 404 in the long.
            Need(loca, (_glyphs + 1L) * (format == 0 ? 2 : 4), "loca");
            var starts = new int[_glyphs + 1];
            for (int g = 0; g <= _glyphs; g++)
            {
                // The short format stores half the offset, so an entry of 150 means byte 300.
                long start = format == 0 ? U16(loca.Offset + (2 * g)) * 2L : U32(loca.Offset + (4 * g));
                // A start equal to the table's length is allowed, as the last entry normally is,
                // and so is one equal to the start before it, which marks an empty glyph.
                if (start > glyf.Length || (g > 0 && start < starts[g - 1]))
                {
                    // Entry g is also the end of glyph g - 1, so the message names that glyph; the
                    // maximum keeps the first entry from naming glyph -1.
                    throw Bad("loca", string.Create(CultureInfo.InvariantCulture, $"glyph {Math.Max(g - 1, 0)} lies outside the glyph table or out of order"));
                }
                starts[g] = (int)start;
            }
            // Shared by all the calls below, so a glyph already checked as another's component is
            // not walked again.
            var depth = new sbyte[_glyphs];
            for (int g = 0; g < _glyphs; g++)
            {
                CheckGlyph(glyf.Offset, starts, g, depth, lineHeight, 0);
            }
        }

        // depth: 0 unchecked, -1 being checked (a component that comes back to it is a loop), else how deep it nests plus one.
        private readonly int CheckGlyph(int glyf, int[] starts, int g, sbyte[] depth, int lineHeight, int level)
        {
            if (level > DeepestComposite)
            {
                throw Bad("glyf", string.Create(CultureInfo.InvariantCulture, $"glyph {g}'s components nest too deep"));
            }
            if (depth[g] > 0)
            {
                return depth[g];
            }
            if (depth[g] < 0)
            {
                throw Bad("glyf", string.Create(CultureInfo.InvariantCulture, $"glyph {g} is made of itself"));
            }
            int at = glyf + starts[g];
            int end = glyf + starts[g + 1];
            // Equal offsets mean a glyph without an outline, such as a space. It is recorded as 1,
            // since 0 would mean unchecked.
            if (end == at)
            {
                depth[g] = 1;
                return 1;
            }
            string place = string.Create(CultureInfo.InvariantCulture, $"glyf, glyph {g}");
            // The header holds the contour count and the four edges of the box, two bytes each.
            if (end - at < 10)
            {
                throw Bad(place, "too short for its header");
            }
            int contours = S16(at);
            int width = S16(at + 6) - S16(at + 2);
            int height = S16(at + 8) - S16(at + 4);
            // With a line height of 1000, a box up to 8000 units wide or tall passes. A
            // composite's box comes from its own header and is held to the same limit.
            if (width < 0 || height < 0 || width > LargestBoxInLines * lineHeight || height > LargestBoxInLines * lineHeight)
            {
                throw Bad(place, "its box is inside out or far larger than a line");
            }
            int p = at + 10;
            // A negative count marks a composite glyph, built from other glyphs, and the component
            // loop below handles it.
            if (contours >= 0)
            {
                CheckSimple(place, p, end, contours);
                depth[g] = 1;
                return 1;
            }
            // Set before the components are followed, so that a path leading back here meets the
            // -1 and is refused instead of recursing again.
            depth[g] = -1;
            int deepest = 0;
            const int Words = 0x1, Scale = 0x8, More = 0x20, XyScale = 0x40, TwoByTwo = 0x80;
            int flags;
            do
            {
                Inside(place, p, 4, end);
                flags = U16(p);
                int component = U16(p + 2);
                // Must come before the recursion, which uses the number as an index into starts
                // and depth.
                if (component >= _glyphs)
                {
                    throw Bad(place, "a component names a glyph the font does not have");
                }
                // Flags and glyph number take 4 bytes, the two arguments 4 or 2, and the optional
                // transform 2, 4 or 8: word arguments with separate x and y scales make 4 + 4 + 4
                // = 12. The test after it confirms that the record just stepped over was inside
                // the glyph.
                p += 4 + ((flags & Words) != 0 ? 4 : 2) + ((flags & Scale) != 0 ? 2 : (flags & XyScale) != 0 ? 4 : (flags & TwoByTwo) != 0 ? 8 : 0);
                Inside(place, p, 0, end);
                deepest = Math.Max(deepest, CheckGlyph(glyf, starts, component, depth, lineHeight, level + 1));
            }
            while ((flags & More) != 0);
            // Replaces the -1 mark: a composite made only of simple glyphs gets 2.
            depth[g] = (sbyte)(deepest + 1);
            return deepest + 1;
        }

        /// <summary>
        /// Measures a simple outline without decoding it: the contour ends give the number of
        /// points, the flags give the number of coordinate bytes, and the total must fit before the
        /// glyph's end.
        /// </summary>
        private readonly void CheckSimple(string place, int p, int end, int contours)
        {
            // The extra 2 bytes are the length of the instructions, read after the contour ends.
            Inside(place, p, (2 * contours) + 2, end);
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                // The file gives the index of the contour's last point, so adding one gives the
                // points so far: ends 3 and 7 make 4, then 8 points.
                int last = U16(p + (2 * c)) + 1;
                if (last < points || (c > 0 && last == points))
                {
                    throw Bad(place, "its contours' ends are out of order");
                }
                points = last;
            }
            p += 2 * contours;
            p += 2 + U16(p);
            Inside(place, p, 0, end);
            // Flags, each maybe repeated, then the x and the y of each point in one or two bytes or none.
            int xBytes = 0, yBytes = 0;
            for (int i = 0; i < points;)
            {
                Inside(place, p, 1, end);
                byte flag = _data[p++];
                int times = 1;
                if ((flag & 0x8) != 0)
                {
                    Inside(place, p, 1, end);
                    times += _data[p++];
                }
                // A repeat that runs past the last point is cut, so coordinates are counted only
                // for points the glyph has: with 2 points left, a flag repeated for 5 counts
                // twice.
                times = Math.Min(times, points - i);
                // Bit 0x2 means one byte for x; without it, 0x10 means x is unchanged and takes
                // none, and otherwise it takes two. The y line does the same with 0x4 and 0x20.
                // Four points with only 0x2 set need 4 bytes of x and 8 of y.
                xBytes += times * ((flag & 0x2) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2);
                yBytes += times * ((flag & 0x4) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2);
                i += times;
            }
            Inside(place, p, xBytes + yBytes, end);
        }

        /// <summary>
        /// Valid numbers run from 0 to _glyphs - 1. The parameter is a long so that it takes both
        /// the 16-bit and the 32-bit numbers of the map formats.
        /// </summary>
        private readonly void Glyph(long index)
        {
            if (index >= _glyphs)
            {
                throw Bad("cmap", string.Create(CultureInfo.InvariantCulture, $"a character maps to glyph {index}; the font has {_glyphs}"));
            }
        }

        private static void Need((int Offset, int Length) table, long bytes, string name)
        {
            if (table.Length < bytes)
            {
                throw Bad(name, string.Create(CultureInfo.InvariantCulture, $"{table.Length} bytes long; it needs {bytes}"));
            }
        }

        /// <summary>
        /// The byte count is a long, so the sum is computed in 64 bits and a large count cannot
        /// wrap to a small position.
        /// </summary>
        private static void Within(int at, long bytes, int end)
        {
            if (at + bytes > end)
            {
                throw Bad("cmap", "a character map runs past the end of its table");
            }
        }

        /// <summary>
        /// With a count of 0 it tests only that the position has not passed the end; standing
        /// exactly at the end is allowed.
        /// </summary>
        private static void Inside(string place, int at, long bytes, int end)
        {
            if (at + bytes > end)
            {
                throw Bad(place, "its outline runs past the glyph's end");
            }
        }

        /// <summary>
        /// Font files are big-endian. Slice throws ArgumentOutOfRangeException outside the file,
        /// which Check catches; staying inside the right table is up to the caller.
        /// </summary>
        private readonly int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Slice(at, 2));

        private readonly int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Slice(at, 2));

        private readonly uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Slice(at, 4));

        private static BadFontException Bad(string place, string detail) => new(place, detail);
    }
}
