using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The open panels and all that lies under them, painted once at rest into one picture of the
/// window's size and copied onto the window each frame, with only the places of the items the
/// player is on drawn over it (<see cref="PanelRenderer.DrawLifted"/>).
/// Software GL spends most of a panel's frame blending the dimmed screen, the card and its tiles;
/// a copy costs about what the main menu's own copy does. A changed item of the top card (a
/// value, a tile's picture arriving) is repainted where it lies; the player moving from item to
/// item repaints nothing; anything else (another panel, a new heading, the window's size, what lies under the
/// panels changing) paints the whole picture again. While what lies under the panels keeps
/// changing (a replay playing under its bar), or where the window cannot take a straight copy,
/// panels that leave the screen undimmed are drawn over it from a picture of their own
/// (<see cref="PanelOverlay"/>), and others whole every frame.
/// </summary>
/// <param name="panels">The panels' painter.</param>
/// <param name="mayCopy">Whether the painting may be copied onto the window at all (<see cref="WindowOptions.CopyBottomPainting"/>).</param>
/// <param name="log">Where each painting is noted, at the debug level.</param>
internal sealed class PanelPainting(PanelRenderer panels, bool mayCopy, Log log) : IDisposable
{
    // More changed places than this in one frame are painted as a whole.
    private const int MaxParts = 8;

    private readonly List<Panel> _stack = [];
    private readonly List<string> _titles = [];
    private readonly List<int> _lowerLooks = [];
    private readonly List<ItemLook> _looks = [];
    private readonly List<Rectangle> _boxes = [];
    private readonly Rectangle[] _parts = new Rectangle[MaxParts];
    private readonly PanelOverlay _overlay = new(panels, log);
    private RenderTexture2D _target;
    private bool _copiedBefore;
    private bool _valid;
    private int _width;
    private int _height;
    private ScreenMapping _mapping;
    private float _textScale;
    private int _under;
    private int _lastUnder;

    /// <summary>How this frame shows the panels.</summary>
    public PanelView View { get; private set; }

    /// <summary>
    /// Readies the painting for this frame, painting what changed; call outside of drawing.
    /// <paramref name="under"/> draws everything under the panels; <paramref name="underLook"/>
    /// stands for how it looks (<see cref="UnderLook"/>), equal from frame to frame while it stands still.
    /// </summary>
    public void Prepare(PanelStack stack, ScreenMapping m, FocusRouter input, int width, int height, float textScale, int underLook, Action under)
    {
        bool steady = underLook == _lastUnder;
        _lastUnder = underLook;
        if (stack.Open.Count == 0 || !mayCopy || width < 1 || height < 1)
        {
            View = PanelView.Drawn;
            Release();
            _overlay.Release();
            return;
        }
        bool copies = Framebuffers.CanCopyToWindow && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;
        if (!steady || !copies)
        {
            Release();
            if (PanelOverlay.Suits(stack))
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
            _target = Framebuffers.LoadColorOnly(width, height);
            _width = width;
            _height = height;
        }
        var top = stack.Top!;
        bool opened = !SameStack(stack);
        bool whole = opened || !_valid || underLook != _under || m != _mapping || textScale != _textScale;
        int parts = 0;
        if (!whole)
        {
            parts = Changes(top, m);
            whole = parts > MaxParts;
        }
        if (whole)
        {
            Raylib.BeginTextureMode(_target);
            under();
            panels.Paint(stack, m, width, height);
            Raylib.EndTextureMode();
            Remember(stack, m);
            _valid = true;
            _under = underLook;
            _mapping = m;
            _textScale = textScale;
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
        Raylib.BeginTextureMode(_target);
        for (int i = 0; i < parts; i++)
        {
            var p = _parts[i];
            Raylib.BeginScissorMode((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height);
            panels.PaintPart(top, m, p);
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();
        log.Debug("panels repainted in part.");
    }

    /// <summary>Draws the panels over a scene drawn as it is, from their own picture (<see cref="PanelView.Over"/>).</summary>
    public void ShowOver(PanelStack stack, ScreenMapping m, FocusRouter input) => _overlay.Show(stack, m, input);

    /// <summary>Copies the painting onto the window and draws the items the player is on over it (<see cref="PanelView.Painted"/>); call first while drawing, outside of any scissor.</summary>
    public void Show(PanelStack stack, ScreenMapping m, FocusRouter input)
    {
        if (!_copiedBefore)
        {
            // As with the board's painting: software GL readies its first copy slowly, so the first frame draws it.
            _copiedBefore = true;
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
        }
        else
        {
            Framebuffers.CopyToWindow(_target);
        }
        panels.DrawLifted(stack.Top!, m, input);
    }

    /// <summary>
    /// A figure of how the scene under the panels looks, equal from frame to frame only while
    /// nothing of it moves or changes: its clock and point between physics steps, each object's
    /// placement, showing, text and caption, the board's clock and banner, the overlays.
    /// </summary>
    public static int UnderLook(GameRuntime shown, DrawStyle style, FocusRouter input)
    {
        var hash = default(HashCode);
        hash.Add(RuntimeHelpers.GetHashCode(shown));
        hash.Add(shown.Time.Now);
        hash.Add(shown.InterpolationAlpha);
        hash.Add(style);
        var objects = shown.Objects;
        hash.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            hash.Add(RuntimeHelpers.GetHashCode(go));
            hash.Add(go.ActiveInHierarchy);
            hash.Add(go.Transform.Version);
            if (go.GetComponent<TextLabel>() is { } label)
            {
                hash.Add(label.Value);
            }
            if (go.GetComponent<Button>() is { } button)
            {
                hash.Add(button.Label);
                hash.Add(button.Dimmed);
            }
        }
        var clock = shown.Clock;
        hash.Add(clock.Visible);
        hash.Add(clock.Seconds);
        hash.Add(clock.BestSeconds);
        hash.Add(clock.TargetLabel);
        hash.Add(clock.TargetSeconds);
        var banner = shown.Banner;
        hash.Add(banner.Heading);
        hash.Add(banner.Line);
        hash.Add(banner.Opacity);
        hash.Add(shown.Overlays.Open.Count);
        // The scene's own buttons are drawn as the player is on them; a panel's items are not the scene's.
        hash.Add(input.Hovered is Button ? input.Hovered : null);
        hash.Add(input.Pushed is Button ? input.Pushed : null);
        hash.Add(input.Focused is Button ? input.Focused : null);
        return hash.ToHashCode();
    }

    private bool SameStack(PanelStack stack)
    {
        var open = stack.Open;
        if (open.Count != _stack.Count || _looks.Count != open[^1].Items.Count)
        {
            return false;
        }
        for (int i = 0; i < open.Count; i++)
        {
            if (!ReferenceEquals(open[i], _stack[i]) || !string.Equals(open[i].Title, _titles[i], StringComparison.Ordinal))
            {
                return false;
            }
            // A panel under the top one takes no input, so only its items' values can change: they are kept as one figure.
            if (i < open.Count - 1 && panels.Fold(open[i]) != _lowerLooks[i])
            {
                return false;
            }
        }
        return true;
    }

    private ItemLook Look(PanelItem item) =>
        new(item.Label, item.Detail, item.Badge, item.Enabled, item.Fill, item.Marked, item.Fraction, panels.PictureOf(item));

    /// <summary>Finds the top panel's items that look otherwise than painted; the count of places to repaint, or more than <see cref="MaxParts"/> for too many.</summary>
    private int Changes(Panel top, ScreenMapping m)
    {
        var items = top.Items;
        int parts = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var now = Look(item);
            if (now == _looks[i])
            {
                continue;
            }
            var box = panels.Box(top, item, m);
            var part = Union(_boxes[i], box);
            _looks[i] = now;
            _boxes[i] = box;
            if (parts >= MaxParts || !PanelRenderer.CardHolds(top, m, part))
            {
                return MaxParts + 1;
            }
            _parts[parts++] = part;
        }
        return parts;
    }

    private void Remember(PanelStack stack, ScreenMapping m)
    {
        var open = stack.Open;
        _stack.Clear();
        _titles.Clear();
        _lowerLooks.Clear();
        for (int i = 0; i < open.Count; i++)
        {
            _stack.Add(open[i]);
            _titles.Add(open[i].Title);
            _lowerLooks.Add(panels.Fold(open[i]));
        }
        var top = open[^1];
        _looks.Clear();
        _boxes.Clear();
        foreach (var item in top.Items)
        {
            _looks.Add(Look(item));
            _boxes.Add(panels.Box(top, item, m));
        }
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X);
        float y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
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

    /// <summary>What of an item shows on the painting at rest: its values and its picture's texture.</summary>
    private readonly record struct ItemLook(string Label, string? Detail, Rgba? Badge, bool Enabled, Rgba Fill, bool Marked, float Fraction, uint Picture);
}

/// <summary>How a frame shows the open panels.</summary>
internal enum PanelView
{
    /// <summary>Drawn whole over the scene (no panel open, or no painting of them fits).</summary>
    Drawn,

    /// <summary>Copied with the scene from one painting of the whole window, the player's places drawn anew (<see cref="PanelPainting.Show"/>).</summary>
    Painted,

    /// <summary>Drawn from a picture of their own over the scene drawn as it is (<see cref="PanelPainting.ShowOver"/>).</summary>
    Over,
}
