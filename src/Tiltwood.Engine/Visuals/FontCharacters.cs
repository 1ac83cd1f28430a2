using System.Buffers.Binary;

namespace Tiltwood.Engine.Visuals;

/// <summary>
/// The characters a font has glyphs for, from its character map (a Unicode map of format 4 or
/// 12): so the game draws each character with the first face that holds it, knows which it
/// cannot draw at all, and a test can hold a cut font against the texts it was cut for.
/// </summary>
public sealed class FontCharacters
{
    private readonly (int First, int Last)[] _ranges;

    private FontCharacters((int First, int Last)[] ranges) => _ranges = ranges;

    /// <summary>A font of no characters, for one that cannot be read.</summary>
    public static FontCharacters None { get; } = new([]);

    /// <summary>The characters of <paramref name="path"/>, read and checked by <see cref="FontFile.Read"/>.</summary>
    /// <exception cref="Storage.FileReadException">The file is missing, unreadable or not a usable font.</exception>
    public static FontCharacters Read(string path) => Of(FontFile.Read(path).Span);

    /// <summary>The characters of a font <see cref="FontFile.Check"/> passed; a font without a Unicode map has none.</summary>
    public static FontCharacters Of(ReadOnlySpan<byte> font)
    {
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (16 * i);
            if (font.Slice(record, 4).SequenceEqual("cmap"u8))
            {
                cmap = (int)U32(font, record + 8);
            }
        }
        if (cmap < 0)
        {
            return new FontCharacters([]);
        }
        // The fullest Unicode map: a format 12 map covers every plane, a format 4 one the first.
        int best = -1;
        int bestFormat = 0;
        int maps = U16(font, cmap + 2);
        for (int i = 0; i < maps; i++)
        {
            int platform = U16(font, cmap + 4 + (8 * i));
            int encoding = U16(font, cmap + 6 + (8 * i));
            int at = cmap + (int)U32(font, cmap + 8 + (8 * i));
            int format = U16(font, at);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = at;
                bestFormat = format;
            }
        }
        var ranges = new List<(int, int)>();
        if (bestFormat == 12)
        {
            uint groups = U32(font, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)(12 * g);
                ranges.Add(((int)U32(font, at), (int)U32(font, at + 4)));
            }
        }
        else if (bestFormat == 4)
        {
            int segments = U16(font, best + 6) / 2;
            int ends = best + 14;
            int starts = ends + (2 * segments) + 2;
            int deltas = starts + (2 * segments);
            int offsets = deltas + (2 * segments);
            for (int s = 0; s < segments; s++)
            {
                int first = U16(font, starts + (2 * s));
                int last = U16(font, ends + (2 * s));
                if (first == 0xFFFF)
                {
                    continue;
                }
                int delta = U16(font, deltas + (2 * s));
                int offset = U16(font, offsets + (2 * s));
                int at = offsets + (2 * s) + offset;
                int run = -1;
                for (int c = first; c <= last; c++)
                {
                    // Without an offset every character of the segment has a glyph unless it lands on glyph 0.
                    bool has = offset == 0 ? ((c + delta) & 0xFFFF) != 0 : U16(font, at + (2 * (c - first))) != 0;
                    if (has && run < 0)
                    {
                        run = c;
                    }
                    else if (!has && run >= 0)
                    {
                        ranges.Add((run, c - 1));
                        run = -1;
                    }
                }
                if (run >= 0)
                {
                    ranges.Add((run, last));
                }
            }
        }
        ranges.Sort();
        return new FontCharacters([.. ranges]);
    }

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Holds(int codepoint)
    {
        int lo = 0;
        int hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (codepoint < _ranges[mid].First)
            {
                hi = mid - 1;
            }
            else if (codepoint > _ranges[mid].Last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>How many characters the font holds.</summary>
    public int Count => _ranges.Sum(static r => r.Last - r.First + 1);

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
}
