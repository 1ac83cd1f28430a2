using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// A text as the zero-terminated UTF-8 lines raylib draws. It is re-encoded only when the string
/// changes, into a pinned buffer that grows and is kept, so drawing a text allocates nothing.
/// </summary>
internal sealed unsafe class TextBuffer
{
    private string? _source;
    private byte[] _bytes = GC.AllocateArray<byte>(64, pinned: true);
    private int[] _starts = new int[4];
    private int[] _wrapped = new int[4];
    private uint _wrapFont;
    private float _wrapSize;
    private float _wrapWidth;
    private int _length;

    /// <summary>The glyph generation of the drawer that last saw every character of this text loaded; -1 after a change.</summary>
    internal int CheckedFor { get; set; } = -1;

    /// <summary>The lines as shaped glyphs, those that need shaping (right-to-left ones), or null; made by the drawer.</summary>
    internal ShapedLine?[]? Shaped { get; set; }

    /// <summary>The face <see cref="Shaped"/> was shaped with: <see cref="FaceChain"/>'s id, or -1.</summary>
    internal int ShapedBy { get; set; } = -1;

    /// <summary>A line's UTF-8 bytes.</summary>
    internal ReadOnlySpan<byte> LineBytes(int index)
    {
        int start = _starts[index];
        int end = Array.IndexOf(_bytes, (byte)0, start, _length + 1 - start);
        return _bytes.AsSpan(start, (end < 0 ? _length : end) - start);
    }

    /// <summary>A line's text.</summary>
    internal string LineText(int index) => Encoding.UTF8.GetString(LineBytes(index));

    /// <summary>The text's UTF-8 bytes, its lines parted by zeros.</summary>
    internal ReadOnlySpan<byte> Content => _bytes.AsSpan(0, _length);

    /// <summary>The number of lines.</summary>
    public int Lines { get; private set; }

    /// <summary>Takes a new text, broken into lines at its line breaks only; the same string again costs nothing.</summary>
    public void Set(string text)
    {
        if (ReferenceEquals(text, _source) && _wrapWidth == 0f)
        {
            return;
        }
        _wrapWidth = 0f;
        _source = text;
        int count = Encoding.UTF8.GetByteCount(text) + 1;
        if (count > _bytes.Length)
        {
            _bytes = GC.AllocateArray<byte>(Math.Max(count, _bytes.Length * 2), pinned: true);
        }
        int length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[length] = 0;
        _length = length;
        CheckedFor = -1;
        ShapedBy = -1;
        Lines = 1;
        _starts[0] = 0;
        for (int i = 0; i < length; i++)
        {
            if (_bytes[i] == (byte)'\n')
            {
                _bytes[i] = 0;
                if (Lines == _starts.Length)
                {
                    Array.Resize(ref _starts, _starts.Length * 2);
                }
                _starts[Lines++] = i + 1;
            }
            else if (_bytes[i] == (byte)'\r')
            {
                _bytes[i] = (byte)' ';
            }
        }
    }

    /// <summary>Takes one line of characters that change often (a clock), without a string to allocate.</summary>
    public void SetLine(ReadOnlySpan<char> line)
    {
        _source = null;
        _wrapWidth = 0f;
        int count = Encoding.UTF8.GetByteCount(line) + 1;
        if (count > _bytes.Length)
        {
            _bytes = GC.AllocateArray<byte>(Math.Max(count, _bytes.Length * 2), pinned: true);
        }
        int length = Encoding.UTF8.GetBytes(line, _bytes);
        _bytes[length] = 0;
        _length = length;
        CheckedFor = -1;
        ShapedBy = -1;
        Lines = 1;
        _starts[0] = 0;
    }

    /// <summary>
    /// Takes a text broken into lines no wider than <paramref name="maxWidth"/> pixels at
    /// <paramref name="size"/>, at spaces (a word wider than that keeps a line of its own). The
    /// same text, face, size and width again cost nothing.
    /// </summary>
    public void SetWrapped(string text, Font font, float size, float maxWidth)
    {
        if (ReferenceEquals(text, _source) && _wrapFont == font.Texture.Id && _wrapSize == size && _wrapWidth == maxWidth)
        {
            return;
        }
        _source = null;
        Set(text);
        _wrapFont = font.Texture.Id;
        _wrapSize = size;
        _wrapWidth = maxWidth;
        int lines = Lines;
        if (_wrapped.Length < _starts.Length)
        {
            _wrapped = new int[_starts.Length];
        }
        Array.Copy(_starts, _wrapped, lines);
        Lines = 0;
        for (int l = 0; l < lines; l++)
        {
            int start = _wrapped[l];
            AddStart(start);
            int lastSpace = -1;
            for (int j = start; ; j++)
            {
                byte b = _bytes[j];
                if (b != 0 && b != (byte)' ')
                {
                    continue;
                }
                if (lastSpace > start && MeasureUpTo(font, start, j, size) > maxWidth)
                {
                    _bytes[lastSpace] = 0;
                    start = lastSpace + 1;
                    AddStart(start);
                }
                if (b == 0)
                {
                    break;
                }
                lastSpace = j;
            }
        }
    }

    private float MeasureUpTo(Font font, int start, int end, float size)
    {
        byte saved = _bytes[end];
        _bytes[end] = 0;
        float width = Raylib.MeasureTextEx(font, (sbyte*)Unsafe.AsPointer(ref _bytes[start]), size, 0f).X;
        _bytes[end] = saved;
        return width;
    }

    private void AddStart(int start)
    {
        if (Lines == _starts.Length)
        {
            Array.Resize(ref _starts, _starts.Length * 2);
        }
        _starts[Lines++] = start;
    }

    /// <summary>The zero-terminated bytes of a line.</summary>
    public sbyte* Line(int index) => (sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_bytes)) + _starts[index];
}

/// <summary>
/// The game's two faces, loaded at a size that stays sharp when drawn large, and a way to draw
/// lines of text with them. They start with ASCII, a few symbols and, where the window was told
/// them as it opened, the characters of the language's texts; the characters of the language in
/// use (<see cref="Use"/>) and any other a text brings are rasterized when first needed, from the
/// face's own font or the language's fonts after it, and a language's characters are let go when
/// another is chosen. A character no font holds is logged once and drawn as "?".
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>Line height as a share of the text size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>The size in pixels the faces are rasterized at.</summary>
    internal const int LoadSize = 96;

    /// <summary>Empty pixels round each glyph in the atlas, so filtering never reaches a neighbour's.</summary>
    internal const int Padding = 4;
    private readonly Log _log;
    private readonly FaceChain _regular;
    private readonly FaceChain _bold;
    private readonly HashSet<int> _missing = [];
    private HashSet<int> _loaded;
    private int _generation;
    private TextShaper? _shaper;
    private bool _noShaper;

    /// <summary>Uploads faces rasterized by <see cref="Rasterize"/>; needs the window.</summary>
    public TextDrawer(Glyphs? regular, Glyphs? bold, Log log)
    {
        _log = log;
        _loaded = [.. regular?.Codepoints ?? Codepoints()];
        var (font, own) = Upload(regular, log);
        _regular = new FaceChain(0, regular?.Path ?? "", font, own, regular?.Characters);
        if (bold is null && own)
        {
            _bold = _regular;
        }
        else
        {
            var (boldFont, ownBold) = Upload(bold, log);
            _bold = new FaceChain(1, bold?.Path ?? "", boldFont, ownBold, bold?.Characters);
        }
    }

    /// <summary>Every size measured and drawn is this many times the size asked for: the player's text size.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The body face.</summary>
    public Font Regular => _regular.Font;

    /// <summary>The face of headings and captions.</summary>
    public Font Bold => _bold.Font;

    /// <summary>How many characters the faces hold now, for tests and the debug log.</summary>
    internal int Loaded => _loaded.Count;

    /// <summary>Whether texts are shaped now, for tests and the debug log.</summary>
    internal bool Shapes => _shaper is not null;

    /// <summary>
    /// Takes a language: its fonts are tried after each face's own, and the faces hold Latin-1 and
    /// the characters of <paramref name="texts"/> from now on, nothing of a language used before.
    /// A language written right to left has its lines shaped (<see cref="TextShaper"/>), and the
    /// faces hold the shaped glyphs of its texts instead of their letters.
    /// </summary>
    public void Use(IReadOnlyList<string> fonts, IEnumerable<string> texts, bool rightToLeft = false)
    {
        _regular.SetFallbacks(fonts);
        if (_bold != _regular)
        {
            _bold.SetFallbacks(fonts);
        }
        if (rightToLeft && _regular.CanGrow)
        {
            if (_shaper is null && !_noShaper)
            {
                try
                {
                    _shaper = NewShaper(_log);
                    _log.Debug("texts are shaped right to left");
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
                {
                    // A release without the shaper's library still shows the language, its letters unjoined.
                    _noShaper = true;
                    _log.Warning($"texts are not shaped: the shaper's library cannot be loaded ({ex.Message})");
                }
            }
        }
        else
        {
            _shaper?.Dispose();
            _shaper = null;
        }
        var wanted = new HashSet<int>(Codepoints());
        // The numbers filled into the texts' placeholders, shaped ahead as they stand in a right-to-left line.
        foreach (string text in _shaper is null ? texts : texts.Append("\u0627 0123456789 .,:%+-"))
        {
            if (_shaper is not null && BidiLine.HasRightToLeft(text))
            {
                foreach (string line in text.Split('\n'))
                {
                    wanted.UnionWith(_shaper.Shape(line, _regular).Keys);
                    if (_bold != _regular)
                    {
                        wanted.UnionWith(_shaper.Shape(line, _bold).Keys);
                    }
                }
                continue;
            }
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && !wanted.Contains(rune.Value) && Drawable(rune.Value))
                {
                    wanted.Add(rune.Value);
                }
            }
        }
        if (!wanted.SetEquals(_loaded))
        {
            Rebuild(wanted);
        }
    }

    // The shaper's library is loaded only by this call, made when a right-to-left language is chosen.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TextShaper NewShaper(Log log) => new(log);

    /// <summary>Loads what the faces lack of a text's characters, once per change of the text; shapes its right-to-left lines with a face.</summary>
    private void Ensure(TextBuffer text, FaceChain face)
    {
        if (text.CheckedFor == _generation && (_shaper is null || text.ShapedBy == face.Id))
        {
            return;
        }
        text.CheckedFor = _generation;
        text.Shaped = null;
        text.ShapedBy = face.Id;
        HashSet<int>? wanted = null;
        for (int i = 0; i < text.Lines; i++)
        {
            var bytes = text.LineBytes(i);
            // Only a line with a character from U+0580 on (a lead byte of 0xD6 or more) can read right to left.
            if (_shaper is not null && bytes.IndexOfAnyInRange((byte)0xD6, (byte)0xFF) >= 0 && text.LineText(i) is var line && BidiLine.HasRightToLeft(line))
            {
                var shaped = _shaper.Shape(line, face);
                (text.Shaped ??= new ShapedLine?[text.Lines])[i] = shaped;
                foreach (int key in shaped.Keys)
                {
                    if (!_loaded.Contains(key))
                    {
                        (wanted ??= [.. _loaded]).Add(key);
                    }
                }
                continue;
            }
            while (!bytes.IsEmpty)
            {
                System.Text.Rune.DecodeFromUtf8(bytes, out var rune, out int used);
                bytes = bytes[Math.Max(used, 1)..];
                int c = rune.Value;
                if (c >= 32 && !_loaded.Contains(c) && Drawable(c))
                {
                    (wanted ??= [.. _loaded]).Add(c);
                }
            }
        }
        if (wanted is not null)
        {
            Rebuild(wanted);
            text.CheckedFor = _generation;
        }
    }

    /// <summary>A line's width in pixels at <paramref name="size"/>: shaped, or as raylib measures its characters.</summary>
    private static float LineWidth(Font font, TextBuffer text, int line, float size) =>
        text.Shaped?[line] is { } shaped ? shaped.Width * size : Raylib.MeasureTextEx(font, text.Line(line), size, 0f).X;

    /// <summary>Draws a line from its left end at <paramref name="at"/>: its shaped glyphs one by one, or its characters.</summary>
    private static void DrawLine(Font font, TextBuffer text, int line, Vector2 at, float size, Color color)
    {
        if (text.Shaped?[line] is not { } shaped)
        {
            Raylib.DrawTextEx(font, text.Line(line), at, size, 0f, color);
            return;
        }
        for (int g = 0; g < shaped.Keys.Length; g++)
        {
            Raylib.DrawTextCodepoint(font, shaped.Keys[g], at + (new Vector2(shaped.X[g], shaped.Y[g]) * size), size, color);
        }
    }

    /// <summary>Whether a font of the body face's chain holds a character; one none holds is logged, once.</summary>
    private bool Drawable(int codepoint)
    {
        if (_missing.Contains(codepoint) || !_regular.CanGrow)
        {
            return false;
        }
        if (_regular.Holds(codepoint, _log))
        {
            return true;
        }
        _missing.Add(codepoint);
        _log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no font holds the character U+{codepoint:X4}; it is drawn as \"?\""));
        return false;
    }

    private void Rebuild(HashSet<int> codepoints)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _regular.Rebuild(codepoints, _log);
        if (_bold != _regular)
        {
            _bold.Rebuild(codepoints, _log);
        }
        _loaded = codepoints;
        _generation++;
        _log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"glyphs: {codepoints.Count} characters rasterized in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms"));
    }

    /// <summary>A face's glyphs and atlas in memory, before there is a window to upload them to.</summary>
    internal sealed class Glyphs(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas, string? problem, int[]? codepoints = null, FontCharacters? characters = null)
    {
        public string Path { get; } = path;

        /// <summary>The characters the font file holds, as read while rasterizing; null when not read.</summary>
        public FontCharacters? Characters { get; } = characters;

        /// <summary>The characters rasterized, in the order of <see cref="Info"/>; null for a face that could not be read.</summary>
        public int[]? Codepoints { get; } = codepoints;

        public GlyphInfo* Info { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;

        /// <summary>Why the face could not be read, or null.</summary>
        public string? Problem { get; } = problem;

        public void Unload()
        {
            if (Problem is null)
            {
                Raylib.UnloadImage(Atlas);
                Raylib.UnloadFontData(Info, Count);
                Raylib.MemFree(Recs);
            }
        }
    }

    /// <summary>The bold face beside a regular one, by the fonts folder's naming.</summary>
    public static string BoldBeside(string regularPath) => Path.Combine(Path.GetDirectoryName(regularPath) ?? "", "DejaVuSans-Bold.ttf");

    /// <summary>
    /// Reads and rasterizes a face: <see cref="Codepoints"/> and those characters of
    /// <paramref name="texts"/> its font holds. Needs no window, so it runs while the window opens.
    /// </summary>
    public static Glyphs Rasterize(string path, IEnumerable<string>? texts = null)
    {
        ReadOnlyMemory<byte> data;
        try
        {
            // Checked before raylib sees it: the rasterizer trusts every offset in the file.
            data = FontFile.Read(path);
        }
        catch (FileReadException ex)
        {
            return new Glyphs(path, null, null, 0, default, ex.Problem == JsonFileProblem.Missing ? "not found" : ex.Place.Length == 0 ? ex.Detail : $"{ex.Place}: {ex.Detail}");
        }
        int[] codepoints = Codepoints();
        // Read here, off the window's thread, once: the face asks it again for every character a text brings.
        var held = FontCharacters.Of(data.Span);
        if (texts is not null)
        {
            var wanted = new HashSet<int>(codepoints);
            foreach (string text in texts)
            {
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value >= 32 && held.Holds(rune.Value))
                    {
                        wanted.Add(rune.Value);
                    }
                }
            }
            codepoints = [.. codepoints, .. wanted.Except(codepoints).Order()];
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data.Span)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, LoadSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return new Glyphs(path, null, null, 0, default, "not a font raylib can read");
        }
        return Pack(path, glyphs, codepoints.Length, codepoints, held);
    }

    /// <summary>Packs rasterized glyphs into their atlas, which takes their pictures.</summary>
    internal static Glyphs Pack(string path, GlyphInfo* glyphs, int count, int[]? codepoints = null, FontCharacters? characters = null)
    {
        // The atlas is white with the glyphs in its alpha, so one byte a pixel holds it.
        var atlas = FontAtlas.Pack(glyphs, count, Padding, out var recs);
        // Text is drawn from the atlas alone; each glyph's own picture would only take memory.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Mipmaps keep small captions smooth, as the atlas is drawn far below its loaded size.
        Raylib.ImageMipmaps(ref atlas);
        return new Glyphs(path, glyphs, recs, count, atlas, null, codepoints, characters);
    }

    /// <summary>Uploads packed glyphs as a font; needs the window.</summary>
    internal static Font Upload(Glyphs glyphs)
    {
        var texture = CoverageTexture.Load(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = LoadSize,
            GlyphCount = glyphs.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = glyphs.Recs,
            Glyphs = glyphs.Info,
        };
    }

    private static (Font, bool) Upload(Glyphs? glyphs, Log log)
    {
        if (glyphs is null)
        {
            return (Raylib.GetFontDefault(), false);
        }
        if (glyphs.Problem is { } problem)
        {
            log.Warning($"font {glyphs.Path}: {problem}; texts use the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        return (Upload(glyphs), true);
    }

    /// <summary>
    /// The characters the faces always hold: ASCII and a few symbols. The rest of Latin-1 is
    /// rasterized only for a language or a text that uses it: English needs one letter of it, and
    /// every glyph takes room in the atlas.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        // Dashes, quotes, bullet, ellipsis, euro, arrows, stars and ticks that texts and captions may use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715]);
        return [.. list];
    }

    /// <summary>The width in pixels of the widest line of a text.</summary>
    public float Width(Font font, TextBuffer text, float size)
    {
        size *= Scale;
        font = Ensure(font, text);
        float widest = 0f;
        for (int i = 0; i < text.Lines; i++)
        {
            widest = MathF.Max(widest, LineWidth(font, text, i, size));
        }
        return widest;
    }

    /// <summary>
    /// The size to ask for so that a text is no wider than <paramref name="room"/> pixels: <paramref name="size"/>,
    /// or less where the text at the player's size would not fit.
    /// </summary>
    public float Fit(Font font, TextBuffer text, float size, float room)
    {
        float width = Width(font, text, size);
        return width > room && width > 0f ? size * room / width : size;
    }

    /// <summary>
    /// Draws a text about an anchor: lines of <paramref name="size"/> pixels, the block centred
    /// on the anchor's height and each line aligned to it; with a soft shadow when asked.
    /// </summary>
    public void Draw(Font font, TextBuffer text, Vector2 anchor, float size, TextAlign align, Color color, float shadow)
    {
        size *= Scale;
        if (size < 1f || color.A == 0)
        {
            return;
        }
        font = Ensure(font, text);
        float lineHeight = size * LineSpacing;
        float top = anchor.Y - (lineHeight * text.Lines / 2f) + ((lineHeight - size) / 2f);
        for (int i = 0; i < text.Lines; i++)
        {
            float x = anchor.X;
            if (align != TextAlign.Left)
            {
                float w = LineWidth(font, text, i, size);
                x -= align == TextAlign.Center ? w / 2f : w;
            }
            var at = new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight)));
            if (shadow > 0f)
            {
                var dark = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
                DrawLine(font, text, i, at + new Vector2(shadow, shadow), size, dark);
            }
            DrawLine(font, text, i, at, size, color);
        }
    }

    /// <summary>Ensures a text's characters, and the face handed in as it is after that: loading them replaces the font.</summary>
    private Font Ensure(Font font, TextBuffer text)
    {
        bool bold = font.Texture.Id == Bold.Texture.Id;
        var face = bold ? _bold : _regular;
        if (text.CheckedFor == _generation && (_shaper is null || text.ShapedBy == face.Id))
        {
            return font;
        }
        bool regular = font.Texture.Id == Regular.Texture.Id;
        Ensure(text, face);
        return bold ? Bold : regular ? Regular : font;
    }

    public void Dispose()
    {
        _shaper?.Dispose();
        _regular.Dispose();
        if (_bold != _regular)
        {
            _bold.Dispose();
        }
    }
}
