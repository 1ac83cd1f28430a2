using Raylib_cs;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// One face as drawn: its own font file, then the fonts of the language in use for what it lacks
/// (a CJK face), each character taken from the first that holds it; and the raylib font of the
/// characters loaded so far, rasterized again with more (or fewer) when they change. Beside
/// characters it holds shaped glyphs by index (<see cref="GlyphKey"/>), for a language whose
/// letters take other forms as they join. Its id tells the faces' glyph keys apart: 0 for the
/// body face, 1 for the bold one.
/// </summary>
/// <remarks>The characters of its own file are given when they were read already (<paramref name="characters"/>), else read when first asked.</remarks>
internal sealed unsafe class FaceChain(int id, string path, Font font, bool own, FontCharacters? characters = null) : IDisposable
{
    /// <summary>The first glyph key: every key is above any character.</summary>
    public const int KeyBase = 0x110000;

    private readonly List<(string Path, FontCharacters? Characters)> _files = [(path, characters)];

    /// <summary>0 for the body face, 1 for the bold one.</summary>
    public int Id => id;

    /// <summary>The font as loaded now.</summary>
    public Font Font { get; private set; } = font;

    /// <summary>False for the built-in face a missing font falls back to, which takes no more characters.</summary>
    public bool CanGrow => own;

    /// <summary>The fonts tried after the face's own, in order.</summary>
    public void SetFallbacks(IEnumerable<string> paths)
    {
        _files.RemoveRange(1, _files.Count - 1);
        foreach (string p in paths)
        {
            _files.Add((p, null));
        }
    }

    /// <summary>Whether a font of the chain holds <paramref name="codepoint"/>.</summary>
    public bool Holds(int codepoint, Log log) => FileOf(codepoint, log) >= 0;

    /// <summary>Whether the chain's file <paramref name="file"/> holds <paramref name="codepoint"/>.</summary>
    public bool Holds(int file, int codepoint, Log log) => Characters(file, log).Holds(codepoint);

    /// <summary>The file of the chain at a place: 0 the face's own, then the language's.</summary>
    public string PathAt(int file) => _files[file].Path;

    /// <summary>
    /// The file a shaped text takes a character from: the language's fonts first, made for its
    /// script, then the face's own; 0 when none holds it.
    /// </summary>
    public int ShapingFileOf(int codepoint, Log log)
    {
        for (int i = 1; i <= _files.Count; i++)
        {
            int file = i % _files.Count;
            if (Characters(file, log).Holds(codepoint))
            {
                return file;
            }
        }
        return 0;
    }

    /// <summary>The key in this face of glyph <paramref name="glyph"/> of the chain's file <paramref name="file"/>, which the face holds as a character.</summary>
    public int GlyphKey(int file, int glyph) => KeyBase + (((id * 16) + file) << 16) + glyph;

    /// <summary>Rasterizes the characters again, each from the first file holding it, and replaces the font; those no file holds are left out.</summary>
    public void Rebuild(IReadOnlyCollection<int> codepoints, Log log)
    {
        if (!own)
        {
            return;
        }
        var groups = new List<int>[_files.Count];
        var byIndex = new List<int>[_files.Count];
        foreach (int c in codepoints)
        {
            if (c >= KeyBase)
            {
                int chain = (c - KeyBase) >> 16;
                // A glyph of the other face's is not this one's to load.
                if (chain / 16 == id && chain % 16 < _files.Count)
                {
                    (byIndex[chain % 16] ??= []).Add(c);
                }
                continue;
            }
            int file = FileOf(c, log);
            if (file >= 0)
            {
                (groups[file] ??= []).Add(c);
            }
        }
        var parts = new List<(nint Glyphs, int Count)>();
        try
        {
            for (int i = 0; i < groups.Length; i++)
            {
                if (groups[i] is { Count: > 0 } group && Load(_files[i].Path, [.. group], false, log) is { } part)
                {
                    parts.Add(part);
                }
                if (byIndex[i] is { Count: > 0 } keys && Load(_files[i].Path, [.. keys], true, log) is { } shaped)
                {
                    parts.Add(shaped);
                }
            }
            int total = parts.Sum(static p => p.Count);
            if (total == 0)
            {
                return;
            }
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
            int at = 0;
            foreach (var (part, count) in parts)
            {
                new ReadOnlySpan<GlyphInfo>((void*)part, count).CopyTo(new Span<GlyphInfo>(glyphs + at, count));
                at += count;
                // The glyph pictures now belong to the merged list.
                Raylib.MemFree((void*)part);
            }
            parts.Clear();
            var replaced = TextDrawer.Upload(TextDrawer.Pack(path, glyphs, total));
            // Text drawn this frame with the old atlas goes out before it is let go.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(Font);
            Font = replaced;
        }
        finally
        {
            foreach (var (part, count) in parts)
            {
                Raylib.UnloadFontData((GlyphInfo*)part, count);
            }
        }
    }

    /// <summary>Rasterizes characters of a file, or with <paramref name="byIndex"/> glyphs by their keys, which they are then known by.</summary>
    private static (nint, int)? Load(string file, int[] codepoints, bool byIndex, Log log)
    {
        ReadOnlyMemory<byte> data;
        int[] asked = codepoints;
        try
        {
            data = FontFile.Read(file);
            if (byIndex)
            {
                data = GlyphIndexFont.Of(data.Span);
                asked = [.. codepoints.Select(static k => GlyphIndexFont.Base + ((k - KeyBase) & 0xFFFF))];
            }
        }
        catch (FileReadException ex)
        {
            log.Warning($"font {file}: {ex.Message}; its characters are drawn as \"?\"");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data.Span)
        fixed (int* points = asked)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, TextDrawer.LoadSize, points, asked.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        for (int i = 0; i < codepoints.Length; i++)
        {
            glyphs[i].Value = codepoints[i];
        }
        return ((nint)glyphs, codepoints.Length);
    }

    private int FileOf(int codepoint, Log log)
    {
        for (int i = 0; i < _files.Count; i++)
        {
            if (Characters(i, log).Holds(codepoint))
            {
                return i;
            }
        }
        return -1;
    }

    private FontCharacters Characters(int index, Log log)
    {
        var (file, characters) = _files[index];
        if (characters is null)
        {
            try
            {
                characters = FontCharacters.Read(file);
            }
            catch (FileReadException ex)
            {
                log.Warning($"font {file}: {ex.Message}");
                characters = FontCharacters.None;
            }
            _files[index] = (file, characters);
        }
        return characters;
    }

    public void Dispose()
    {
        if (own)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
