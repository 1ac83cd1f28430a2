using HarfBuzzSharp;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// A line of text as shaped glyphs in the order they stand on screen: each glyph's key in the atlas
/// (<see cref="FaceChain.GlyphKey"/>) and where it stands, in pixels at text size 1 from the line's
/// start and its top; and the line's width.
/// </summary>
internal sealed class ShapedLine(int[] keys, float[] x, float[] y, float width)
{
    public int[] Keys { get; } = keys;

    public float[] X { get; } = x;

    public float[] Y { get; } = y;

    public float Width { get; } = width;
}

/// <summary>
/// Shapes the lines of a right-to-left language with HarfBuzz: the bidirectional order of their
/// runs (<see cref="BidiLine"/>), then each run of one font shaped into joined forms, ligatures
/// and marks set where they belong. Made only while such a language is in use, so the shaper and
/// its native library cost nothing otherwise.
/// </summary>
internal sealed unsafe class TextShaper(Log log) : IDisposable
{
    private readonly Dictionary<string, Shaping?> _fonts = new(StringComparer.Ordinal);
    private readonly HarfBuzzSharp.Buffer _buffer = new();
    private readonly List<BidiRun> _runs = [];
    private readonly List<int> _keys = [];
    private readonly List<float> _x = [];
    private readonly List<float> _y = [];

    /// <summary>Shapes one line with the fonts of a face, each run with the first of them holding its characters.</summary>
    public ShapedLine Shape(string line, FaceChain chain)
    {
        _keys.Clear();
        _x.Clear();
        _y.Clear();
        float pen = 0f;
        BidiLine.VisualRuns(line, _runs);
        foreach (var run in _runs)
        {
            // A run's stretches of one font, in the order they stand on screen.
            int start = run.Start;
            int end = run.Start + run.Length;
            var pieces = new List<(int Start, int Length, int File)>();
            int file = -1;
            int from = start;
            for (int i = start; i < end; i++)
            {
                // A space goes with the letters before it, where their font has one.
                int f = char.IsWhiteSpace(line[i]) && file >= 0 && chain.Holds(file, line[i], log) ? file : chain.ShapingFileOf(line[i], log);
                if (f != file && i > from && file >= 0)
                {
                    pieces.Add((from, i - from, file));
                    from = i;
                }
                file = f;
            }
            pieces.Add((from, end - from, file));
            if (run.RightToLeft)
            {
                pieces.Reverse();
            }
            foreach (var (at, length, f) in pieces)
            {
                pen = Add(line, at, length, run.RightToLeft, chain, Math.Max(f, 0), pen);
            }
        }
        return new ShapedLine([.. _keys], [.. _x], [.. _y], pen);
    }

    private float Add(string line, int start, int length, bool rightToLeft, FaceChain chain, int file, float pen)
    {
        if (Font(chain.PathAt(file)) is not { } shaping)
        {
            return pen;
        }
        _buffer.ClearContents();
        // The whole line goes in as context, so letters at a run's edge join as they do in the line.
        _buffer.AddUtf16(line.AsSpan(), start, length);
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.GuessSegmentProperties();
        shaping.Font.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        float perUnit = 1f / shaping.LineHeight;
        for (int i = 0; i < infos.Length; i++)
        {
            _keys.Add(chain.GlyphKey(file, (int)infos[i].Codepoint));
            _x.Add(pen + (positions[i].XOffset * perUnit));
            _y.Add(-positions[i].YOffset * perUnit);
            pen += positions[i].XAdvance * perUnit;
        }
        return pen;
    }

    private Shaping? Font(string path)
    {
        if (_fonts.TryGetValue(path, out var shaping))
        {
            return shaping;
        }
        try
        {
            var data = FontFile.Read(path);
            Blob blob;
            // HarfBuzz keeps its own copy: it reads the font long after, and the collector may move an array it was only shown.
            fixed (byte* bytes = data.Span)
            {
                blob = new Blob((nint)bytes, data.Length, MemoryMode.Duplicate);
            }
            var face = new Face(blob, 0);
            var font = new HarfBuzzSharp.Font(face);
            // Positions in the font's own units, scaled to pixels as raylib scales the glyphs.
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            shaping = new Shaping(blob, face, font, GlyphIndexFont.LineHeight(data.Span));
        }
        catch (FileReadException ex)
        {
            log.Warning($"font {path}: {ex.Message}; its texts are not shaped");
            shaping = null;
        }
        _fonts[path] = shaping;
        return shaping;
    }

    public void Dispose()
    {
        foreach (var shaping in _fonts.Values)
        {
            shaping?.Dispose();
        }
        _fonts.Clear();
        _buffer.Dispose();
    }

    private sealed class Shaping(Blob blob, Face face, HarfBuzzSharp.Font font, int lineHeight) : IDisposable
    {
        public HarfBuzzSharp.Font Font { get; } = font;

        public int LineHeight { get; } = lineHeight;

        public void Dispose()
        {
            Font.Dispose();
            face.Dispose();
            blob.Dispose();
        }
    }
}
