using Raylib_cs;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// One face as drawn: its own font file, then the fonts of the language in use for what it lacks
/// (a CJK face), each character taken from the first that holds it; and the raylib font of the
/// characters loaded so far, rasterized again with more (or fewer) when they change.
/// </summary>
internal sealed unsafe class FaceChain(string path, Font font, bool own) : IDisposable
{
    private readonly List<(string Path, FontCharacters? Characters)> _files = [(path, null)];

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

    /// <summary>Rasterizes the characters again, each from the first file holding it, and replaces the font; those no file holds are left out.</summary>
    public void Rebuild(IReadOnlyCollection<int> codepoints, Log log)
    {
        if (!own)
        {
            return;
        }
        var groups = new List<int>[_files.Count];
        foreach (int c in codepoints)
        {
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
                if (groups[i] is { Count: > 0 } group && Load(_files[i].Path, [.. group], log) is { } part)
                {
                    parts.Add(part);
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

    private static (nint, int)? Load(string file, int[] codepoints, Log log)
    {
        ReadOnlyMemory<byte> data;
        try
        {
            data = FontFile.Read(file);
        }
        catch (FileReadException ex)
        {
            log.Warning($"font {file}: {ex.Message}; its characters are drawn as \"?\"");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data.Span)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, TextDrawer.LoadSize, points, codepoints.Length, FontType.Default);
        }
        return glyphs is null ? null : ((nint)glyphs, codepoints.Length);
    }

    private int FileOf(int codepoint, Log log)
    {
        for (int i = 0; i < _files.Count; i++)
        {
            var (file, characters) = _files[i];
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
                _files[i] = (file, characters);
            }
            if (characters.Holds(codepoint))
            {
                return i;
            }
        }
        return -1;
    }

    public void Dispose()
    {
        if (own)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
