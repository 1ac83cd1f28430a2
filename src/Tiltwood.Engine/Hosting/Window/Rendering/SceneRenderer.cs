using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Draws the loaded objects in layer order (equal layers in object order). Runs of sprites that
/// cannot change on their own (no moving body, no animator) are painted once into a texture of
/// the window's size and repainted only when one of them is moved, shown or hidden, or the window
/// changes size; a run with nothing shown is neither painted nor drawn, and a sprite that keeps
/// moving is taken out of its run. Still buttons and texts just above the run under everything are
/// painted with it (never into a run of their own, whose drawing would cost more than theirs): a text is
/// repainted when its value changes, a button when its caption or dimming does, and the button the
/// player is on is left out of the painting and drawn over it every frame. A renderer's first frame
/// draws its runs straight onto the window, as they would be painted, and paints them from the next
/// on: readying the painting surfaces costs software GL more than drawing the runs once, and the
/// first frame is the one a player waits for. Moving bodies are drawn where they are
/// between the last two physics steps. Each layer's shadows go down before its shapes, so no
/// shadow falls on something of its own height. An echo of a second runtime's object (<see cref="ScreenLayer.Echoes"/>)
/// is drawn translucent just before the object it lies under.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxRuns = 6;
    private const int MovesBeforeLive = 3;

    /// <summary>Board units of text a larger text size grows a scene's texts up to, beyond which they stay as the scene has them.</summary>
    private const float LargeText = 0.6f;

    private static readonly Color Letterbox = new(23, 18, 13, 255);

    private readonly Artwork _art;
    private readonly TextDrawer _text;
    /// <summary>The largest picture file a scene may show.</summary>
    private const long MaxPictureBytes = 16L * 1024 * 1024;

    private readonly Log _log;
    private readonly List<DrawItem> _entries = [];
    private readonly List<StaticRun> _runs = [];
    private readonly StaticLayerBaker _baker = new();
    private readonly SpritePainter _sprites;
    private readonly ButtonPainter _buttonPainter;
    private readonly TiltIndicatorPainter _tiltIndicator;
    private readonly OverlayPainter _overlays;
    private readonly HashSet<GameObject> _live = [];
    private readonly Dictionary<string, Texture2D?> _images = new(StringComparer.Ordinal);
    private readonly bool _mayCopyBottom;
    private bool? _copiesBottom;
    private DrawStyle _style = DrawStyle.Normal;
    // What each echo was last drawn as, readied when it first shows another object.
    private readonly List<(ScreenEcho Echo, DrawItem Item)> _echoes = [];
    private readonly TextBuffer _echoLabel = new();
    private ScreenEcho[] _echoesShown = new ScreenEcho[2];
    private int _shownEchoes;
    private GameObject[] _seen = [];
    private int _seenCount = -1;
    private bool _rebuild;
    private bool _drawnBefore;
    private bool _straight;
    private int _width;
    private int _height;

    /// <summary>A renderer of scenes; <paramref name="mayCopyBottom"/> lets it copy the bottom painting straight onto the window where it can.</summary>
    public SceneRenderer(Artwork art, TextDrawer text, Log log, bool mayCopyBottom)
    {
        _art = art;
        _text = text;
        _log = log;
        _mayCopyBottom = mayCopyBottom;
        var scratch = new Scratch();
        var outline = new ShapeOutline(scratch);
        _sprites = new SpritePainter(art, outline, new MetalPainter(art, outline, scratch), scratch);
        _buttonPainter = new ButtonPainter(text, scratch);
        _tiltIndicator = new TiltIndicatorPainter(art, scratch);
        _overlays = new OverlayPainter(text, _buttonPainter, scratch);
    }

    /// <summary>
    /// Draws with the player's looks and motion from now on: a change of look or text size paints
    /// everything anew at the next <see cref="Sync"/>.
    /// </summary>
    public void Restyle(DrawStyle style)
    {
        if (style == _style)
        {
            return;
        }
        _style = style;
        _sprites.Still = style.ReducedMotion;
        _echoes.Clear();
        _rebuild = true;
    }

    /// <summary>The painter of button plates, for other layers drawn with the same buttons.</summary>
    public ButtonPainter Plates => _buttonPainter;

    /// <summary>Raised for each object of a newly drawn object list, so sounds can be readied.</summary>
    public Action<GameObject>? ObjectAdded { get; set; }

    /// <summary>Notices a new or reloaded scene; true when the drawing list was rebuilt.</summary>
    public bool Sync(GameRuntime runtime)
    {
        var objects = runtime.Objects;
        bool changed = _rebuild || objects.Count != _seenCount;
        for (int i = 0; !changed && i < objects.Count; i++)
        {
            changed = !ReferenceEquals(objects[i], _seen[i]);
        }
        if (!changed)
        {
            return false;
        }
        Rebuild(runtime);
        return true;
    }

    private void Rebuild(GameRuntime runtime)
    {
        bool sameObjects = _rebuild;
        _rebuild = false;
        var objects = runtime.Objects;
        _seen = [.. objects];
        _seenCount = _seen.Length;
        _entries.Clear();
        _live.RemoveWhere(static go => go.IsDestroyed);
        for (int i = 0; i < _seen.Length; i++)
        {
            var go = _seen[i];
            var rb = go.GetComponent<Rigidbody2D>();
            var moving = rb is not null && rb.Kind != BodyKind.Static ? rb : null;
            var animator = go.GetComponent<Animator>();
            if (go.GetComponent<Sprite>() is { } sprite)
            {
                var def = sprite.Definition;
                bool slab = def.Look?.Painter == LookPainter.Slab && def.Shape == ShapeKind.Box && def.Image is null;
                var e = new DrawItem(go, i * 3, DrawItemKind.Sprite) { Sprite = sprite, Body = moving, Animator = animator, Seed = Seed(go.Name), Join = slab ? new SlabJoin() : null };
                PrepareLook(e, runtime);
                _entries.Add(e);
            }
            if (go.GetComponent<Button>() is { } button)
            {
                _entries.Add(new DrawItem(go, (i * 3) + 1, DrawItemKind.Button) { Button = button, Body = moving, Animator = animator, Buffer = new TextBuffer() });
            }
            if (go.GetComponent<TextLabel>() is { } label)
            {
                _entries.Add(new DrawItem(go, (i * 3) + 2, DrawItemKind.Text) { Text = label, Body = moving, Animator = animator, Buffer = new TextBuffer() });
            }
            if (!sameObjects)
            {
                ObjectAdded?.Invoke(go);
            }
        }
        _entries.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order.CompareTo(b.Order));

        _runs.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            // Buttons and texts join only the painting under everything: another painting is drawn
            // over the whole window each frame, which costs more than drawing them.
            bool joins = e.Kind == DrawItemKind.Sprite || (i > 0 && _entries[i - 1].Run == 0 && _runs[0].First == 0);
            bool still = joins && e.Body is null && e.Animator is null && !_live.Contains(e.Object) && !CarriedByMover(e.Object);
            if (!still)
            {
                continue;
            }
            if (i > 0 && _entries[i - 1].Run >= 0)
            {
                e.Run = _entries[i - 1].Run;
                _runs[e.Run].Last = i;
            }
            else if (_runs.Count < MaxRuns)
            {
                e.Run = _runs.Count;
                _runs.Add(new StaticRun { First = i, Last = i });
            }
            else
            {
                continue;
            }
            e.Active = e.Object.ActiveInHierarchy;
            e.Version = VersionOf(e.Object.Transform);
            e.Caption = CaptionOf(e);
            e.Dimmed = e.Button?.Dimmed ?? false;
            e.Lifted = false;
        }
    }

    private static string? CaptionOf(DrawItem e) => e.Button?.Label ?? e.Text?.Value;

    /// <summary>Whether the player is on a button: it is drawn in another state than it is painted in.</summary>
    private static bool InPlay(DrawItem e, FocusRouter? ui) =>
        e.Button is { } button && ui is not null && (ui.Hovered == button || ui.Pushed == button || ui.Focused == button);

    private void PrepareLook(DrawItem e, GameRuntime runtime)
    {
        var def = e.Sprite!.Definition;
        if (_style.HighContrast && def.Look is { } look && runtime.Scenes.Library.Looks.HighContrast(look.Name) is { } plain)
        {
            // The high-contrast look's colour wins over the sprite's own: every floor is the same plain one.
            def = def with { Look = plain, Color = plain.Color };
        }
        e.Definition = def;
        if (def.Look?.Painter is LookPainter.Pit or LookPainter.Cup && def.Shape == ShapeKind.Circle)
        {
            e.Hole = _art.Hole(def.Color, def.Look.Painter == LookPainter.Cup);
        }
        if (def.Image is { } image)
        {
            if (!_images.TryGetValue(image, out var texture))
            {
                string path = Path.Combine(runtime.Scenes.Library.ContentRoot, image);
                texture = null;
                string problem = "not a picture raylib can read";
                try
                {
                    texture = LoadTexture(path, BoundedFile.Read(path, "picture", MaxPictureBytes));
                }
                catch (FileReadException ex)
                {
                    problem = ex.Detail;
                }
                if (texture is null)
                {
                    _log.Warning($"image {path} of \"{e.Object.Name}\": {problem}; the shape is drawn without it.");
                }
                _images[image] = texture;
            }
            e.Image = texture;
        }
    }

    // Decoded from the bytes the one reader read: raylib never opens the file itself.
    private static unsafe Texture2D? LoadTexture(string path, ReadOnlyMemory<byte> data)
    {
        byte[] type = System.Text.Encoding.ASCII.GetBytes(Path.GetExtension(path) + "\0");
        Image image;
        fixed (byte* kind = type)
        fixed (byte* bytes = data.Span)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)kind, bytes, data.Length);
        }
        if (!Raylib.IsImageValid(image))
        {
            return null;
        }
        var loaded = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(loaded))
        {
            return null;
        }
        Raylib.GenTextureMipmaps(ref loaded);
        Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
        return loaded;
    }

    /// <summary>Repaints the runs whose items changed or whose size no longer fits; call outside of drawing.</summary>
    /// <param name="runtime">The game.</param>
    /// <param name="width">The window's width in pixels.</param>
    /// <param name="height">The window's height in pixels.</param>
    /// <param name="ui">Where the player is on the buttons this frame, or null when nobody is.</param>
    public void Prepare(GameRuntime runtime, int width, int height, FocusRouter? ui)
    {
        if (_baker.Resize(width, height, CopiesBottom(width, height)))
        {
            _width = width;
            _height = height;
            for (int i = 0; i < _runs.Count; i++)
            {
                _runs[i].Valid = false;
            }
        }
        bool demoted = false;
        var window = ScreenMapping.Fit(width, height, runtime.BoardSize);
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            for (int i = run.First; i <= run.Last; i++)
            {
                var e = _entries[i];
                bool active = e.Object.ActiveInHierarchy && !e.Object.IsDestroyed;
                int version = VersionOf(e.Object.Transform);
                string? caption = CaptionOf(e);
                bool dimmed = e.Button?.Dimmed ?? false;
                bool changed = version != e.Version || !ReferenceEquals(caption, e.Caption) || dimmed != e.Dimmed;
                if (active != e.Active || changed)
                {
                    if (changed && ++e.Changes >= MovesBeforeLive)
                    {
                        // Game code moves or rewrites it all the time: drawing it live is cheaper than repainting.
                        _live.Add(e.Object);
                        demoted = true;
                    }
                    e.Active = active;
                    e.Version = version;
                    e.Caption = caption;
                    e.Dimmed = dimmed;
                    run.Valid = false;
                }
                bool lifted = InPlay(e, ui);
                if (lifted != e.Lifted)
                {
                    // Only where the button is: the pointer crossing the buttons repaints little.
                    e.Lifted = lifted;
                    run.Touch(Extent(e, window, width, height));
                }
            }
        }
        if (demoted)
        {
            _rebuild = true;
            Rebuild(runtime);
        }
        if (width < 1 || height < 1)
        {
            return;
        }
        _straight = !_drawnBefore;
        if (_straight)
        {
            // Drawn straight this frame, painted whole on the next.
            SlabJoints.Find(_entries);
            for (int r = 0; r < _runs.Count; r++)
            {
                _runs[r].Untouch();
                _runs[r].Shown = AnyActive(_runs[r]);
            }
            return;
        }
        for (int r = 0; r < _runs.Count; r++)
        {
            // A part is repainted only in the copied painting under everything; any other is repainted whole.
            var run = _runs[r];
            if (run.Touched is not null && !(run.Valid && run.Shown && _baker.PaintsPart(r)))
            {
                run.Valid = false;
            }
        }
        for (int r = 0; r < _runs.Count; r++)
        {
            if (!_runs[r].Valid)
            {
                // Slabs that meet are painted as one piece: where they meet is found anew for each painting.
                SlabJoints.Find(_entries);
                break;
            }
        }
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Valid && run.Touched is { } touched)
            {
                var board = runtime.BoardSize;
                var mapping = _baker.BeginPainting(r, Letterbox, board, touched);
                BeginBoardClip(mapping, board);
                DrawRange(run.First, run.Last, mapping, runtime, null, baking: true);
                Raylib.EndScissorMode();
                _baker.EndPainting(r);
            }
            run.Untouch();
            if (run.Valid)
            {
                continue;
            }
            run.Shown = AnyActive(run);
            if (run.Shown)
            {
                var board = runtime.BoardSize;
                var mapping = _baker.BeginPainting(r, r == 0 && run.First == 0 ? Letterbox : null, board);
                BeginBoardClip(mapping, board);
                DrawRange(run.First, run.Last, mapping, runtime, null, baking: true);
                Raylib.EndScissorMode();
                _baker.EndPainting(r);
            }
            else
            {
                _baker.Forget(r);
            }
            run.Valid = true;
        }
        _baker.ReleaseSurfaces();
    }

    private bool AnyActive(StaticRun run)
    {
        for (int i = run.First; i <= run.Last; i++)
        {
            if (_entries[i].Active)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the bottom painting can be copied onto the window: only where the window's drawing
    /// surface has the size it is drawn at (not so on high-density screens or a scaled fullscreen,
    /// where a copy would land at the wrong size) and the copy is there at all.
    /// </summary>
    private bool CopiesBottom(int width, int height)
    {
        int surfaceWidth = Raylib.GetRenderWidth();
        int surfaceHeight = Raylib.GetRenderHeight();
        bool copies = _mayCopyBottom && surfaceWidth == width && surfaceHeight == height && Framebuffers.CanCopyToWindow;
        if (_mayCopyBottom && copies != _copiesBottom)
        {
            _log.Debug(copies
                ? "the bottom painting is copied onto the window."
                : $"the bottom painting is drawn onto the window: it cannot be copied (drawing surface {surfaceWidth}x{surfaceHeight}, window {width}x{height}, GL {Rlgl.GetVersion()}).");
        }
        _copiesBottom = copies;
        return copies;
    }

    /// <summary>Draws the frame: the board and its objects, the level, the overlays.</summary>
    public void Draw(GameRuntime runtime, ScreenMapping mapping, FocusRouter? ui, Vector2 tilt)
    {
        if (_straight || !_baker.CopyBottom())
        {
            Raylib.ClearBackground(Letterbox);
        }
        _drawnBefore = true;
        var board = runtime.BoardSize;
        BeginBoardClip(mapping, board);
        if (_entries.Count > 0)
        {
            DrawRange(0, _entries.Count - 1, mapping, runtime, ui, baking: false);
        }
        if (runtime.ActiveScene?.Interface is { TiltIndicator: { } spot } spots && runtime.Overlays.Top is null)
        {
            _tiltIndicator.Draw(mapping, spot + Grown(spots, mapping), spots.TiltIndicatorRadius, tilt);
        }
        Raylib.EndScissorMode();
        var open = runtime.Overlays.Open;
        for (int i = 0; i < open.Count; i++)
        {
            _overlays.Draw(open[i], mapping, _width, _height, i == open.Count - 1 ? ui : null);
        }
    }

    /// <summary>How far right what sits in the scene's label row moves (<see cref="ScreenText.InLabelRow"/>), in board units.</summary>
    public Vector2 LabelRowGrowth(GameRuntime runtime, ScreenMapping m) =>
        runtime.ActiveScene?.Interface is { } spots ? Grown(spots, m) : Vector2.Zero;

    /// <summary>
    /// How far right the tilt level and the text beside it move: as much as the level's name has
    /// grown with the player's text size, so they never meet.
    /// </summary>
    private Vector2 Grown(SceneInterface spots, ScreenMapping m)
    {
        if (_text.Scale <= 1f || spots.LevelLabel is not { } at || spots.TiltIndicator is null)
        {
            return Vector2.Zero;
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var p = e.Object.Transform.Position;
            if (e.Text is { } label && e.Object.ActiveInHierarchy && Vector2.DistanceSquared(new Vector2(p.X, p.Y), at) < 0.01f)
            {
                e.Buffer!.Set(label.Value);
                var font = label.Definition.Size >= 0.9f ? _text.Bold : _text.Regular;
                float drawn = _text.Width(font, e.Buffer, m.ToPixels(label.Definition.Size)) / m.PixelsPerUnit;
                return new Vector2(drawn * (1f - (1f / _text.Scale)), 0f);
            }
        }
        return Vector2.Zero;
    }

    private static void BeginBoardClip(ScreenMapping m, Vector2 board)
    {
        var topLeft = m.ToPixels(new Vector2(-board.X / 2f, board.Y / 2f));
        var bottomRight = m.ToPixels(new Vector2(board.X / 2f, -board.Y / 2f));
        int x = (int)MathF.Floor(topLeft.X);
        int y = (int)MathF.Floor(topLeft.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(bottomRight.X) - x, (int)MathF.Ceiling(bottomRight.Y) - y);
    }

    /// <summary>The whole window pixels a button may cover in any state: its plate, shadow, focus ring and rim.</summary>
    private static Rectangle Extent(DrawItem e, ScreenMapping m, int width, int height)
    {
        var p = e.Object.Transform.Position;
        var scale = e.Object.Transform.Scale;
        var half = e.Button!.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * m.PixelsPerUnit / 2f;
        var centre = m.ToPixels(new Vector2(p.X, p.Y));
        float margin = (0.25f * m.PixelsPerUnit) + 2f;
        float x = Math.Clamp(MathF.Floor(centre.X - half.X - margin), 0f, width);
        float y = Math.Clamp(MathF.Floor(centre.Y - half.Y - margin), 0f, height);
        float right = Math.Clamp(MathF.Ceiling(centre.X + half.X + margin), 0f, width);
        float bottom = Math.Clamp(MathF.Ceiling(centre.Y + half.Y + margin), 0f, height);
        return new Rectangle(x, y, right - x, bottom - y);
    }

    private void DrawRange(int first, int last, ScreenMapping m, GameRuntime runtime, FocusRouter? ui, bool baking)
    {
        // The echoes shown this frame, so a frame without one walks its objects as if there were none.
        var echoes = runtime.Screen.Echoes;
        _shownEchoes = 0;
        for (int g = 0; g < echoes.Count; g++)
        {
            if (echoes[g].Beneath is not null)
            {
                if (_shownEchoes == _echoesShown.Length)
                {
                    Array.Resize(ref _echoesShown, _echoesShown.Length * 2);
                }
                _echoesShown[_shownEchoes++] = echoes[g];
            }
        }
        float alpha = Math.Clamp(runtime.InterpolationAlpha, 0f, 1f);
        float time = (float)runtime.Time.Now;
        int i = first;
        while (i <= last)
        {
            var e = _entries[i];
            if (!baking && e.Run >= 0)
            {
                DrawRun(e.Run, m, runtime, alpha, time, ui);
                i = _runs[e.Run].Last + 1;
                continue;
            }
            int end = i;
            while (end <= last && _entries[end].Layer == e.Layer && (baking || _entries[end].Run < 0))
            {
                end++;
            }
            for (int k = i; k < end; k++)
            {
                if (Visible(_entries[k], baking))
                {
                    DrawEntry(_entries[k], m, alpha, time, ui, shadow: true, baking);
                }
            }
            for (int k = i; k < end; k++)
            {
                for (int g = 0; !baking && g < _shownEchoes; g++)
                {
                    if (ReferenceEquals(_entries[k].Object, _echoesShown[g].Beneath))
                    {
                        DrawEcho(_echoesShown[g], m, time);
                    }
                }
                if (Visible(_entries[k], baking))
                {
                    DrawEntry(_entries[k], m, alpha, time, ui, shadow: false, baking);
                }
            }
            i = end;
        }
    }

    private static bool Visible(DrawItem e, bool baking) => baking ? e.Active && !e.Lifted : e.Object.ActiveInHierarchy && !e.Object.IsDestroyed;

    private void DrawRun(int index, ScreenMapping m, GameRuntime runtime, float alpha, float time, FocusRouter? ui)
    {
        var run = _runs[index];
        if (!run.Shown)
        {
            return;
        }
        if (_straight)
        {
            // Over the window the same blending gives what the painting drawn over it would.
            DrawRange(run.First, run.Last, m, runtime, null, baking: true);
        }
        else
        {
            _baker.Draw(index);
        }
        for (int i = run.First; i <= run.Last; i++)
        {
            var e = _entries[i];
            if (e.Active && e.Definition?.Look is { Painter: LookPainter.Cup, Pulse: > 0f })
            {
                var p = e.Object.Transform.Position;
                _sprites.DrawGlow(e.Definition!, new Vector2(p.X, p.Y), e.Object.Transform.Scale, 1f, m, time);
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = run.First; i <= run.Last; i++)
            {
                var e = _entries[i];
                if (e.Lifted && e.Active)
                {
                    DrawEntry(e, m, alpha, time, ui, shadow: pass == 0, baking: false);
                }
            }
        }
    }

    private void DrawEcho(ScreenEcho echo, ScreenMapping m, float time)
    {
        if (echo.Object is not { IsDestroyed: false, ActiveInHierarchy: true } go || echo.Runtime is not { } runtime)
        {
            return;
        }
        int at = _echoes.Count - 1;
        while (at >= 0 && !ReferenceEquals(_echoes[at].Echo, echo))
        {
            at--;
        }
        var cache = at >= 0 ? _echoes[at].Item : null;
        if (!ReferenceEquals(cache?.Object, go))
        {
            if (at >= 0)
            {
                _echoes.RemoveAt(at);
            }
            if (go.GetComponent<Sprite>() is not { } sprite)
            {
                return;
            }
            var rb = go.GetComponent<Rigidbody2D>();
            cache = new DrawItem(go, 0, DrawItemKind.Sprite) { Sprite = sprite, Body = rb is { Kind: not BodyKind.Static } ? rb : null, Animator = go.GetComponent<Animator>(), Seed = Seed(go.Name) };
            PrepareLook(cache, runtime);
            _echoes.Add((echo, cache));
        }
        // The echo's runtime steps with this one's frame times, but its own point between steps is the one to draw at.
        float alpha = Math.Clamp(runtime.InterpolationAlpha, 0f, 1f);
        DrawEntry(cache, m, alpha, time, null, shadow: false, baking: false, echo.Opacity);
        if (echo.Label is { } label && cache.Body is { } body)
        {
            // The label rides above the echo's body, so two echoes are told apart.
            _echoLabel.Set(label);
            float size = m.ToPixels(0.32f);
            var p = m.ToPixels(body.Interpolated(alpha) + new Vector2(0f, 0.62f));
            _text.Draw(_text.Regular, _echoLabel, p, size, TextAlign.Center, new Color((byte)255, (byte)244, (byte)216, (byte)200), MathF.Max(1f, size * 0.06f));
        }
    }

    private void DrawEntry(DrawItem e, ScreenMapping m, float alpha, float time, FocusRouter? ui, bool shadow, bool baking, float opacity = 1f)
    {
        var t = e.Object.Transform;
        Vector2 position;
        float radians;
        if (e.Body is { } rb)
        {
            position = rb.Interpolated(alpha);
            radians = rb.InterpolatedAngle(alpha);
        }
        else
        {
            var p = t.Position;
            position = new Vector2(p.X, p.Y);
            radians = Rotation.PlanarAngle(t.Rotation);
        }
        var scale = t.Scale;
        float fade = opacity;
        var tint = Rgba.White;
        if (e.Animator is { } animator)
        {
            scale *= animator.Scale;
            fade *= animator.Alpha;
            tint = animator.Tint;
            if (fade <= 0f)
            {
                return;
            }
        }
        switch (e.Kind)
        {
            case DrawItemKind.Sprite:
                _sprites.Draw(e, position, radians, scale, fade, tint, m, time, shadow, baking);
                break;
            case DrawItemKind.Button:
                _buttonPainter.Draw(e, position, scale, fade, m, ui, shadow);
                break;
            case DrawItemKind.Text when !shadow:
                DrawLabel(e, position, scale, fade, tint, m);
                break;
        }
    }

    private void DrawLabel(DrawItem e, Vector2 position, Vector2 scale, float fade, Rgba tint, ScreenMapping m)
    {
        var label = e.Text!;
        var def = label.Definition;
        var color = Painter.Fade(Painter.ToColor(def.Color.Tint(tint)), fade);
        float size = m.ToPixels(def.Size * MathF.Abs(scale.Y));
        e.Buffer!.Set(label.Value);
        var font = def.Size >= 0.9f ? _text.Bold : _text.Regular;
        if (def.Size * _text.Scale > LargeText)
        {
            // A heading is large already: the player's text size grows it no further than large text.
            size *= MathF.Max(LargeText, def.Size) / (def.Size * _text.Scale);
        }
        _text.Draw(font, e.Buffer, m.ToPixels(position), size, def.Align, color, MathF.Max(1f, size * 0.045f));
    }

    /// <summary>A stable offset into the wood texture from an object's name, so each piece has its own grain.</summary>
    private static Vector2 Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return new Vector2((h & 0xffff) / 65535f, (h >> 16) / 65535f);
    }

    /// <summary>True when a parent moves by physics, which moves the object without a placement write to notice.</summary>
    private static bool CarriedByMover(GameObject go)
    {
        for (var p = go.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Rigidbody2D>() is { Kind: not BodyKind.Static })
            {
                return true;
            }
        }
        return false;
    }

    private static int VersionOf(Core.Transform t)
    {
        int v = 17;
        for (var p = t; p is not null; p = p.Parent)
        {
            v = unchecked((v * 31) + p.Version);
        }
        return v;
    }

    public void Dispose()
    {
        _baker.Dispose();
        foreach (var texture in _images.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _images.Clear();
    }
}
