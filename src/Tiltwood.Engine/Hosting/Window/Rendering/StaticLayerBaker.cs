using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Paints runs of still sprites into textures of the window's size and draws them back each
/// frame. Runs are painted at twice the size and filtered down once, which smooths their edges;
/// the painting surfaces live only while painting, at the size of what is painted (a button's part
/// of the bottom painting gets a surface of its own). Where the window can take a straight copy, the
/// run under everything else is painted over the letterbox, so it is the whole window at once: it
/// is kept on a surface and copied onto the window instead of the window being cleared and the
/// painting drawn over it.
/// </summary>
internal sealed unsafe class StaticLayerBaker : IDisposable
{
    // A painting leaves free room in the middle of the C heap, resident until handed back; software
    // GL frees the last of it a frame or two after the surfaces are let go.
    private const int FramesBeforeGivingBack = 3;

    private readonly List<Texture2D> _painted = [];
    private int _width;
    private int _height;
    private int _supersample = 1;
    private RenderTexture2D _fine;
    private RenderTexture2D _shown;
    private RenderTexture2D _bottom;
    private bool _copiesBottom;
    private bool _paintingBottom;
    private int _framesToGiveBack;
    private Rectangle? _part;
    private bool _copiedBefore;

    /// <summary>
    /// Takes the window's size and whether the bottom run is copied onto the window (see
    /// <see cref="CopyBottom"/>); a change forgets every painting. True when either changed.
    /// </summary>
    public bool Resize(int width, int height, bool copyBottom)
    {
        if (width == _width && height == _height && copyBottom == _copiesBottom)
        {
            return false;
        }
        _width = width;
        _height = height;
        _copiesBottom = copyBottom;
        _supersample = Supersample(width, height);
        UnloadTarget(ref _bottom);
        for (int i = 0; i < _painted.Count; i++)
        {
            Forget(i);
        }
        return true;
    }

    private static int Supersample(int width, int height) => width * height <= 2560 * 1600 ? 2 : 1;

    /// <summary>Starts painting run <paramref name="index"/>: drawing goes to the fine surface until <see cref="EndPainting"/>.</summary>
    /// <param name="index">The run.</param>
    /// <param name="letterbox">For the run under everything else (run 0, nothing drawn before it): the window's background colour.</param>
    /// <param name="board">The board's size in board units.</param>
    /// <param name="part">Whole window pixels to repaint, the rest of the painting kept (only where <see cref="PaintsPart"/>); null for all of it.</param>
    /// <returns>Where the board is on the fine surface.</returns>
    public ScreenMapping BeginPainting(int index, Color? letterbox, Vector2 board, Rectangle? part = null)
    {
        _paintingBottom = _copiesBottom && index == 0 && letterbox is not null;
        _part = _paintingBottom ? part : null;
        if (!_paintingBottom)
        {
            letterbox = null;
        }
        while (_painted.Count <= index)
        {
            _painted.Add(default);
        }
        // A part is painted on a surface of its own size, with the board moved so the part lies on it.
        int fineWidth = (int)(_part?.Width ?? _width) * _supersample;
        int fineHeight = (int)(_part?.Height ?? _height) * _supersample;
        if (_fine.Id != 0 && (_fine.Texture.Width != fineWidth || _fine.Texture.Height != fineHeight))
        {
            UnloadTarget(ref _fine);
        }
        if (_fine.Id == 0)
        {
            _fine = Framebuffers.LoadColorOnly(fineWidth, fineHeight);
            Raylib.SetTextureFilter(_fine.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_fine);
        Raylib.ClearBackground(letterbox ?? Color.Blank);
        PremultipliedBlend.Begin();
        var whole = ScreenMapping.Fit(_width * _supersample, _height * _supersample, board);
        return _part is { } p ? whole with { Origin = whole.Origin - (new Vector2(p.X, p.Y) * _supersample) } : whole;
    }

    /// <summary>Ends painting run <paramref name="index"/> and keeps the painting at the shown size.</summary>
    public void EndPainting(int index)
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (_paintingBottom)
        {
            ForgetCopy(index);
            if (_bottom.Id == 0)
            {
                _bottom = Framebuffers.LoadWindowCopy(_width, _height);
            }
        }
        else if (index == 0)
        {
            UnloadTarget(ref _bottom);
        }
        var painted = _fine;
        if (_supersample > 1 || _paintingBottom)
        {
            // Filtered down to the shown size here once, the same as drawing the fine painting on
            // screen every frame, at a quarter of the memory and of the pixels read per frame.
            if (!_paintingBottom && _shown.Id == 0)
            {
                _shown = Framebuffers.LoadColorOnly(_width, _height);
            }
            var to = _part ?? new Rectangle(0, 0, _width, _height);
            // Render targets are drawn upside down to come out the right way up; the bottom painting
            // is kept upside down, as the window stores its rows (see Framebuffers), so it is not turned.
            float sourceHeight = -_fine.Texture.Height;
            if (_paintingBottom)
            {
                to.Y = _height - to.Y - to.Height;
                sourceHeight = _fine.Texture.Height;
            }
            Raylib.BeginTextureMode(_paintingBottom ? _bottom : _shown);
            Raylib.BeginScissorMode((int)to.X, (int)to.Y, (int)to.Width, (int)to.Height);
            Raylib.ClearBackground(Color.Blank);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(_fine.Texture, new Rectangle(0, 0, _fine.Texture.Width, sourceHeight), to, Vector2.Zero, 0f, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            painted = _shown;
        }
        if (_paintingBottom)
        {
            return;
        }
        // Software GL samples a render target many times slower than a plain texture, so the
        // painting is copied into one; it happens only when a run is repainted.
        var image = Raylib.LoadImageFromTexture(painted.Texture);
        if (_painted[index].Id == 0)
        {
            var copy = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(copy, TextureFilter.Bilinear);
            _painted[index] = copy;
        }
        else
        {
            Raylib.UpdateTexture(_painted[index], image.Data);
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>Whether run <paramref name="index"/>'s painting can be repainted in part: the bottom run's, copied onto the window, once painted.</summary>
    public bool PaintsPart(int index) => index == 0 && _copiesBottom && _bottom.Id != 0;

    /// <summary>
    /// Lets go of the painting surfaces (between repaints they would hold several times the memory
    /// of what is shown) and, a few frames after a painting, hands the heap's free room back; call once a frame.
    /// </summary>
    public void ReleaseSurfaces()
    {
        if (_fine.Id == 0)
        {
            if (_framesToGiveBack > 0 && --_framesToGiveBack == 0)
            {
                NativeHeap.GiveBack();
            }
            return;
        }
        UnloadTarget(ref _fine);
        UnloadTarget(ref _shown);
        Framebuffers.LetGoOfUnloaded();
        _framesToGiveBack = FramesBeforeGivingBack;
    }

    /// <summary>Copies the bottom run's painting onto the whole window (draws it, the first time), if there is one; call first while drawing, outside of any scissor.</summary>
    /// <returns>False when there is none, so the window is to be cleared instead.</returns>
    public bool CopyBottom()
    {
        if (_bottom.Id == 0)
        {
            return false;
        }
        if (!_copiedBefore)
        {
            // Software GL spends tens of milliseconds readying its first copy onto the window, far
            // longer than drawing the painting once: the first frame draws it, copies start with the next.
            _copiedBefore = true;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // Kept upside down, so drawn with the source the other way round from other targets.
            Raylib.DrawTexturePro(_bottom.Texture, new Rectangle(0, 0, _bottom.Texture.Width, _bottom.Texture.Height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
            Raylib.EndBlendMode();
            return true;
        }
        Framebuffers.CopyToWindow(_bottom, upsideDown: true);
        return true;
    }

    /// <summary>Draws run <paramref name="index"/>'s painting over the window, if it has one (the bottom run was copied already).</summary>
    public void Draw(int index)
    {
        if (index >= _painted.Count || _painted[index].Id == 0)
        {
            return;
        }
        var texture = _painted[index];
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render targets, and so their copies, are stored upside down.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Lets go of a run's painting, when nothing of it is shown or its size is stale.</summary>
    public void Forget(int index)
    {
        if (index == 0)
        {
            UnloadTarget(ref _bottom);
        }
        ForgetCopy(index);
    }

    private void ForgetCopy(int index)
    {
        if (index < _painted.Count && _painted[index].Id != 0)
        {
            Raylib.UnloadTexture(_painted[index]);
            _painted[index] = default;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _painted.Count; i++)
        {
            Forget(i);
        }
        _painted.Clear();
        UnloadTarget(ref _bottom);
        ReleaseSurfaces();
    }

    private static void UnloadTarget(ref RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
