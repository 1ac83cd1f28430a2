using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The open panels and all that lies under them, painted once into one picture of the window's
/// size, the items the player is on as they are, and copied onto the window each frame: software
/// GL spends most of a panel's frame blending the dimmed screen, the card and its tiles, where a
/// copy of a picture kept in the window's own pixel order and way up is a plain memory copy, what
/// the main menu's frame costs. A changed item of the top card (a value, a tile's picture arriving,
/// the player moving onto it or off it) is painted again where it lies; anything else (another
/// panel, a new heading, the window's size, what lies under the panels changing) paints the whole
/// picture again; what the panels show is compared value for value (<see cref="PanelLook"/>).
/// While what lies under the panels keeps changing (a replay playing under its bar), or where the
/// window cannot take a straight copy, panels of which none but the bottom one dims the screen are
/// drawn over it from a picture of their own (<see cref="PanelOverlay"/>), and others whole every frame.
/// </summary>
/// <param name="panels">The panels' painter.</param>
/// <param name="mayCopy">Whether the painting may be copied onto the window at all (<see cref="WindowOptions.CopyBottomPainting"/>).</param>
/// <param name="log">Where each painting is noted, at the debug level.</param>
internal sealed class PanelPainting(PanelRenderer panels, bool mayCopy, Log log) : IDisposable
{
    // More changed places than this in one frame are painted as a whole.
    private const int MaxParts = 8;

    // Frames after a painting that ask software GL to let go of its surfaces.
    private const int FramesToLetGo = 3;

    private readonly Rectangle[] _parts = new Rectangle[MaxParts];
    private readonly PanelLook _look = new(panels);
    private readonly PanelOverlay _overlay = new(panels, log);
    private readonly SceneLook _underLook = new();
    private RenderTexture2D _target;
    private bool _copiedBefore;
    private bool _valid;
    private int _width;
    private int _height;
    private int _framesToLetGo;
    private int _changing;

    /// <summary>How this frame shows the panels.</summary>
    public PanelView View { get; private set; }

    /// <summary>
    /// Readies the painting for this frame, painting what changed; call outside of drawing.
    /// <paramref name="under"/> draws everything under the panels: <paramref name="shown"/>'s scene
    /// in <paramref name="style"/>, painted only while it stands still from frame to frame.
    /// </summary>
    public void Prepare(PanelStack stack, ScreenMapping m, FocusRouter input, int width, int height, float textScale, GameRuntime shown, DrawStyle style, Action under)
    {
        LetGo();
        if (stack.Open.Count == 0 || !mayCopy || width < 1 || height < 1)
        {
            View = PanelView.Drawn;
            Release();
            _overlay.Release();
            return;
        }
        bool steady = _underLook.Take(shown, style, input);
        _changing = steady ? 0 : Math.Min(_changing + 1, 2);
        bool copies = Framebuffers.CanCopyToWindow && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;
        if (!steady || !copies)
        {
            Release();
            // What changed for one frame only (a button let go as a panel opens) is drawn whole that frame;
            // the panels get a picture of their own over what keeps changing.
            if (PanelOverlay.Suits(stack) && (!copies || _changing > 1))
            {
                _overlay.Prepare(stack, m, input, width, height, textScale);
                View = PanelView.Over;
            }
            else
            {
                _overlay.Release();
                View = PanelView.Drawn;
            }
            return;
        }
        _overlay.Release();
        View = PanelView.Painted;
        if (_target.Id == 0 || width != _width || height != _height)
        {
            Release();
            _target = Framebuffers.LoadWindowCopy(width, height);
            _width = width;
            _height = height;
        }
        var top = stack.Top!;
        bool opened = !_look.Holds(stack, m, textScale);
        // What lies under the panels changed since they were painted only on a frame that was not steady, which let go of the painting.
        bool whole = opened || !_valid;
        int parts = 0;
        if (!whole)
        {
            parts = _look.Changes(stack, m, input, _parts);
            whole = parts > MaxParts;
        }
        if (whole)
        {
            var surface = Framebuffers.LoadColorOnly(width, height);
            Raylib.BeginTextureMode(surface);
            under();
            panels.Draw(stack, m, input, width, height);
            Raylib.EndTextureMode();
            Keep(surface, 0, 0);
            Framebuffers.LetGoOfUnloaded();
            _framesToLetGo = FramesToLetGo;
            _look.Take(stack, m, textScale, input);
            _valid = true;
            log.Debug("panels painted whole.");
            if (opened)
            {
                // A panel opened leaves the garbage of its making behind, and a painted panel allocates
                // nothing a frame, so no collection would come for it.
                NativeHeap.CollectAndGiveBack();
            }
            return;
        }
        if (parts == 0)
        {
            return;
        }
        for (int i = 0; i < parts; i++)
        {
            // Painted on a surface of the part's own size, the panels moved so the part lies on it.
            var p = _parts[i];
            var surface = Framebuffers.LoadColorOnly((int)p.Width, (int)p.Height);
            Raylib.BeginTextureMode(surface);
            panels.PaintPart(top, m with { Origin = m.Origin - new Vector2(p.X, p.Y) }, p with { X = 0, Y = 0 }, input);
            Raylib.EndTextureMode();
            Keep(surface, (int)p.X, (int)p.Y);
        }
        log.Debug("panels repainted in part.");
    }

    /// <summary>Draws the panels over a scene drawn as it is, from their own picture (<see cref="PanelView.Over"/>).</summary>
    public void ShowOver() => _overlay.Show();

    /// <summary>Copies the painting onto the window (<see cref="PanelView.Painted"/>); call first while drawing, outside of any scissor.</summary>
    public void Show()
    {
        if (!_copiedBefore)
        {
            // As with the board's painting: software GL readies its first copy slowly, so the first
            // frame draws it, as it is kept (upside down), over black as a copy would leave it.
            _copiedBefore = true;
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, _height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
            Raylib.EndBlendMode();
        }
        else
        {
            Framebuffers.CopyToWindow(_target, upsideDown: true);
        }
    }

    /// <summary>
    /// Copies a surface painted the usual way up into the kept painting at whole pixels
    /// <paramref name="x"/>, <paramref name="y"/> and lets go of it. The painting is kept upside
    /// down in the window's pixel order, so copying it onto the window each frame is a plain memory
    /// copy under software GL rather than a conversion pixel by pixel.
    /// </summary>
    private void Keep(RenderTexture2D surface, int x, int y)
    {
        Framebuffers.CopyTurned(surface, _target, x, y);
        Raylib.UnloadRenderTexture(surface);
    }

    /// <summary>
    /// Software GL lets go of a surface unloaded after a copy from it only a frame or two later,
    /// and only once a few drawings have taken its place (see <see cref="Framebuffers.LetGoOfUnloaded"/>):
    /// a window-sized surface (3.5 MB at 1280x720) stayed resident after each whole painting.
    /// The frames after a whole painting ask for it, and the last hands the heap's free room back;
    /// a part's surface is small, and asking after each (a focus moving ten times a second) cost
    /// more than the part's painting.
    /// </summary>
    private void LetGo()
    {
        if (_framesToLetGo == 0)
        {
            return;
        }
        Framebuffers.LetGoOfUnloaded();
        if (--_framesToLetGo == 0)
        {
            NativeHeap.GiveBack();
        }
    }

    /// <summary>Lets go of the painting: no panel is open, or it is not painted.</summary>
    private void Release()
    {
        _valid = false;
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
            _copiedBefore = false;
            NativeHeap.GiveBack();
        }
    }

    public void Dispose()
    {
        Release();
        _overlay.Dispose();
    }
}

/// <summary>How a frame shows the open panels.</summary>
internal enum PanelView
{
    /// <summary>Drawn whole over the scene (no panel open, or no painting of them fits).</summary>
    Drawn,

    /// <summary>Copied with the scene from one painting of the whole window (<see cref="PanelPainting.Show"/>).</summary>
    Painted,

    /// <summary>Drawn from a picture of their own over the scene drawn as it is (<see cref="PanelPainting.ShowOver"/>).</summary>
    Over,
}
