using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Draws the loaded objects in layer order (equal layers in object order). Runs of sprites that
/// cannot change on their own (no moving body, no animator) are painted once into a texture of
/// the window's size and repainted only when one of them is moved, shown or hidden, or the window
/// changes size; a run with nothing shown is neither painted nor drawn, and a sprite that keeps
/// moving is taken out of its run. Moving bodies are drawn where they are
/// between the last two physics steps. Each layer's shadows go down before its shapes, so no
/// shadow falls on something of its own height.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxRuns = 6;
    private const int MovesBeforeLive = 3;

    // GL blend factors: colour over, alpha accumulated, so baked runs hold premultiplied colour.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static readonly Color Letterbox = new(23, 18, 13, 255);

    private readonly Artwork _art;
    private readonly TextDrawer _text;
    private readonly Log _log;
    private readonly List<Entry> _entries = [];
    private readonly List<Run> _runs = [];
    private readonly List<Texture2D> _painted = [];
    private readonly List<Button> _buttons = [];
    private readonly HashSet<GameObject> _live = [];
    private readonly Dictionary<string, Texture2D?> _images = new(StringComparer.Ordinal);
    private readonly Vector2[] _px = new Vector2[160];
    private readonly Vector2[] _board = new Vector2[160];
    private readonly Vector2[] _uv = new Vector2[160];
    private readonly Vector2[] _s1 = new Vector2[160];
    private readonly Vector2[] _s2 = new Vector2[160];
    private readonly TextBuffer _overlayTitle = new();
    private readonly TextBuffer _overlayBody = new();
    private readonly TextBuffer _overlayAction = new();
    private GameObject[] _seen = [];
    private int _seenCount = -1;
    private bool _rebuild;
    private int _width;
    private int _height;
    private int _supersample = 1;
    private RenderTexture2D _fine;
    private RenderTexture2D _shown;

    public SceneRenderer(Artwork art, TextDrawer text, Log log)
    {
        _art = art;
        _text = text;
        _log = log;
    }

    /// <summary>The buttons of the drawn objects, in object order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>True when the scene has a ball (a dynamic body), so tilting means something.</summary>
    public bool HasBall { get; private set; }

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
        _buttons.Clear();
        _live.RemoveWhere(static go => go.IsDestroyed);
        HasBall = false;
        for (int i = 0; i < _seen.Length; i++)
        {
            var go = _seen[i];
            var rb = go.GetComponent<Rigidbody2D>();
            var moving = rb is not null && rb.Kind != BodyKind.Static ? rb : null;
            HasBall |= rb?.Kind == BodyKind.Dynamic;
            var animator = go.GetComponent<Animator>();
            if (go.GetComponent<Sprite>() is { } sprite)
            {
                var e = new Entry(go, i * 3, EntryKind.Sprite) { Sprite = sprite, Body = moving, Animator = animator, Seed = Seed(go.Name) };
                PrepareLook(e, runtime);
                _entries.Add(e);
            }
            if (go.GetComponent<Button>() is { } button)
            {
                _entries.Add(new Entry(go, (i * 3) + 1, EntryKind.Button) { Button = button, Body = moving, Animator = animator, Buffer = new TextBuffer() });
                _buttons.Add(button);
            }
            if (go.GetComponent<TextLabel>() is { } label)
            {
                _entries.Add(new Entry(go, (i * 3) + 2, EntryKind.Text) { Text = label, Body = moving, Animator = animator, Buffer = new TextBuffer() });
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
            bool still = e.Kind == EntryKind.Sprite && e.Body is null && e.Animator is null && !_live.Contains(e.Object) && !CarriedByMover(e.Object);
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
                _runs.Add(new Run { First = i, Last = i });
            }
            else
            {
                continue;
            }
            e.Active = e.Object.ActiveInHierarchy;
            e.Version = VersionOf(e.Object.Transform);
        }
    }

    private void PrepareLook(Entry e, GameRuntime runtime)
    {
        var def = e.Sprite!.Definition;
        if (def.Style is SpriteStyle.Hole or SpriteStyle.Exit && def.Shape == ShapeKind.Circle)
        {
            e.Hole = _art.Hole(def.Color, def.Style == SpriteStyle.Exit);
        }
        if (def.Image is { } image)
        {
            if (!_images.TryGetValue(image, out var texture))
            {
                string path = Path.Combine(runtime.Scenes.Library.ContentRoot, image);
                texture = null;
                if (File.Exists(path))
                {
                    var loaded = Raylib.LoadTexture(path);
                    if (Raylib.IsTextureValid(loaded))
                    {
                        Raylib.GenTextureMipmaps(ref loaded);
                        Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                        texture = loaded;
                    }
                }
                if (texture is null)
                {
                    _log.Warning($"image {path} of \"{e.Object.Name}\" cannot be loaded; the shape is drawn without it.");
                }
                _images[image] = texture;
            }
            e.Image = texture;
        }
    }

    /// <summary>Repaints the runs whose sprites changed or whose size no longer fits; call outside of drawing.</summary>
    public void Prepare(GameRuntime runtime, int width, int height)
    {
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            // Runs are painted at twice the size and filtered down, which smooths their edges.
            _supersample = width * height <= 2560 * 1600 ? 2 : 1;
            for (int i = 0; i < _painted.Count; i++)
            {
                Forget(i);
            }
            for (int i = 0; i < _runs.Count; i++)
            {
                _runs[i].Valid = false;
            }
        }
        bool demoted = false;
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            for (int i = run.First; i <= run.Last; i++)
            {
                var e = _entries[i];
                bool active = e.Object.ActiveInHierarchy && !e.Object.IsDestroyed;
                int version = VersionOf(e.Object.Transform);
                if (active != e.Active || version != e.Version)
                {
                    if (version != e.Version && ++e.Changes >= MovesBeforeLive)
                    {
                        // Game code moves it all the time: drawing it live is cheaper than repainting.
                        _live.Add(e.Object);
                        demoted = true;
                    }
                    e.Active = active;
                    e.Version = version;
                    run.Valid = false;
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
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Valid)
            {
                continue;
            }
            run.Shown = false;
            for (int i = run.First; i <= run.Last && !run.Shown; i++)
            {
                run.Shown = _entries[i].Active;
            }
            if (run.Shown)
            {
                Bake(r, runtime);
            }
            else
            {
                Forget(r);
            }
            run.Valid = true;
        }
        // The painting surfaces are needed only while painting; between repaints they would hold
        // several times the memory of what is shown.
        UnloadTarget(ref _fine);
        UnloadTarget(ref _shown);
    }

    private void Bake(int index, GameRuntime runtime)
    {
        while (_painted.Count <= index)
        {
            _painted.Add(default);
        }
        var run = _runs[index];
        int fineWidth = _width * _supersample;
        int fineHeight = _height * _supersample;
        if (_fine.Id == 0)
        {
            _fine = Raylib.LoadRenderTexture(fineWidth, fineHeight);
            Raylib.SetTextureFilter(_fine.Texture, TextureFilter.Bilinear);
            _shown = _supersample == 1 ? default : Raylib.LoadRenderTexture(_width, _height);
        }
        var mapping = ScreenMapping.Fit(fineWidth, fineHeight);
        Raylib.BeginTextureMode(_fine);
        Raylib.ClearBackground(Color.Blank);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        BeginBoardClip(mapping);
        DrawRange(run.First, run.Last, mapping, runtime, null, baking: true);
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var painted = _fine;
        if (_supersample > 1)
        {
            // Filtered down to the shown size here once, the same as drawing the fine painting on
            // screen every frame, at a quarter of the memory and of the pixels read per frame.
            Raylib.BeginTextureMode(_shown);
            Raylib.ClearBackground(Color.Blank);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(_fine.Texture, new Rectangle(0, 0, fineWidth, -fineHeight), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            painted = _shown;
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

    /// <summary>Lets go of a run's painting, when nothing of it is shown or its size is stale.</summary>
    private void Forget(int index)
    {
        if (index < _painted.Count && _painted[index].Id != 0)
        {
            Raylib.UnloadTexture(_painted[index]);
            _painted[index] = default;
        }
    }

    private static void UnloadTarget(ref RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    /// <summary>Draws the frame: the board and its objects, the level, the overlays.</summary>
    public void Draw(GameRuntime runtime, ScreenMapping mapping, InterfaceInput ui, Vector2 tilt)
    {
        Raylib.ClearBackground(Letterbox);
        BeginBoardClip(mapping);
        if (_entries.Count > 0)
        {
            DrawRange(0, _entries.Count - 1, mapping, runtime, ui, baking: false);
        }
        if (HasBall && runtime.Overlays.Top is null)
        {
            DrawLevel(mapping, tilt);
        }
        Raylib.EndScissorMode();
        var open = runtime.Overlays.Open;
        for (int i = 0; i < open.Count; i++)
        {
            DrawOverlay(open[i], mapping, i == open.Count - 1 ? ui : null);
        }
    }

    private static void BeginBoardClip(ScreenMapping m)
    {
        var topLeft = m.ToPixels(new Vector2(-Units.BoardWidth / 2f, Units.BoardHeight / 2f));
        var bottomRight = m.ToPixels(new Vector2(Units.BoardWidth / 2f, -Units.BoardHeight / 2f));
        int x = (int)MathF.Floor(topLeft.X);
        int y = (int)MathF.Floor(topLeft.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(bottomRight.X) - x, (int)MathF.Ceiling(bottomRight.Y) - y);
    }

    private void DrawRange(int first, int last, ScreenMapping m, GameRuntime runtime, InterfaceInput? ui, bool baking)
    {
        float alpha = Math.Clamp(runtime.InterpolationAlpha, 0f, 1f);
        float time = (float)runtime.Time.Now;
        int i = first;
        while (i <= last)
        {
            var e = _entries[i];
            if (!baking && e.Run >= 0)
            {
                DrawRun(e.Run, m, time);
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
                if (Visible(_entries[k], baking))
                {
                    DrawEntry(_entries[k], m, alpha, time, ui, shadow: false, baking);
                }
            }
            i = end;
        }
    }

    private static bool Visible(Entry e, bool baking) => baking ? e.Active : e.Object.ActiveInHierarchy && !e.Object.IsDestroyed;

    private void DrawRun(int index, ScreenMapping m, float time)
    {
        var run = _runs[index];
        if (!run.Shown || index >= _painted.Count || _painted[index].Id == 0)
        {
            return;
        }
        var texture = _painted[index];
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render targets, and so their copies, are stored upside down.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        for (int i = run.First; i <= run.Last; i++)
        {
            var e = _entries[i];
            if (e.Active && e.Sprite!.Definition.Style == SpriteStyle.Exit)
            {
                var p = e.Object.Transform.Position;
                DrawExitGlow(e.Sprite.Definition, new Vector2(p.X, p.Y), e.Object.Transform.Scale, 1f, m, time);
            }
        }
    }

    private void DrawEntry(Entry e, ScreenMapping m, float alpha, float time, InterfaceInput? ui, bool shadow, bool baking)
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
        float fade = 1f;
        var tint = Rgba.White;
        if (e.Animator is { } animator)
        {
            scale *= animator.Scale;
            fade = animator.Alpha;
            tint = animator.Tint;
            if (fade <= 0f)
            {
                return;
            }
        }
        switch (e.Kind)
        {
            case EntryKind.Sprite:
                DrawSprite(e, position, radians, scale, fade, tint, m, time, shadow, baking);
                break;
            case EntryKind.Button:
                DrawButton(e, position, scale, fade, m, ui, shadow);
                break;
            case EntryKind.Text when !shadow:
                DrawLabel(e, position, scale, fade, tint, m);
                break;
        }
    }

    private int Shape(SpriteDefinition def, Vector2 position, float radians, Vector2 scale, ScreenMapping m)
    {
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        int n;
        switch (def.Shape)
        {
            case ShapeKind.Circle:
                float r = def.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f;
                n = Math.Clamp((int)(m.ToPixels(r) / 1.5f), 20, 96);
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / n;
                    _board[i] = position + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
                break;
            case ShapeKind.Polygon:
                n = Math.Min(def.Points.Length, _board.Length);
                for (int i = 0; i < n; i++)
                {
                    var local = def.Points[i] * scale;
                    _board[i] = position + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
                }
                break;
            default:
                var half = def.Size * scale / 2f;
                n = 4;
                for (int i = 0; i < 4; i++)
                {
                    var local = i switch
                    {
                        0 => new Vector2(-half.X, -half.Y),
                        1 => new Vector2(half.X, -half.Y),
                        2 => new Vector2(half.X, half.Y),
                        _ => new Vector2(-half.X, half.Y),
                    };
                    _board[i] = position + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
                }
                break;
        }
        for (int i = 0; i < n; i++)
        {
            _px[i] = m.ToPixels(_board[i]);
        }
        return n;
    }

    private void DrawSprite(Entry e, Vector2 position, float radians, Vector2 scale, float fade, Rgba tint, ScreenMapping m, float time, bool shadow, bool baking)
    {
        var def = e.Sprite!.Definition;
        var color = Painter.Fade(ToColor(def.Color.Tint(tint)), fade);
        if (color.A == 0)
        {
            return;
        }
        float ppu = m.PixelsPerUnit;
        var centre = m.ToPixels(position);
        float radius = m.ToPixels(def.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f);
        bool circle = def.Shape == ShapeKind.Circle;
        byte Alpha(float a) => (byte)Math.Clamp(a * color.A / 255f, 0f, 255f);

        if (shadow)
        {
            switch (def.Style)
            {
                case SpriteStyle.Ball when circle:
                    Painter.Texture(_art.SoftDot, centre + (new Vector2(0.35f, 0.45f) * radius), new Vector2(radius * 2.5f), 0f, new Color((byte)0, (byte)0, (byte)0, Alpha(130f)));
                    break;
                case SpriteStyle.Frame or SpriteStyle.Wall or SpriteStyle.Obstacle or SpriteStyle.Panel:
                    int n = PanelOrShape(def, position, radians, scale, m);
                    var (offset, spread, strength) = def.Style switch
                    {
                        SpriteStyle.Frame => (new Vector2(0.05f, 0.07f), 0.12f, 95f),
                        SpriteStyle.Wall => (new Vector2(0.09f, 0.12f), 0.17f, 115f),
                        SpriteStyle.Obstacle => (new Vector2(0.08f, 0.11f), 0.14f, 110f),
                        _ => (new Vector2(0.05f, 0.09f), 0.18f, 80f),
                    };
                    Painter.Shadow(_px.AsSpan(0, n), offset * ppu, spread * ppu, Alpha(strength), _s1, _s2);
                    break;
            }
            return;
        }

        if (e.Image is { } image)
        {
            int n = Shape(def, position, radians, scale, m);
            ImageCoordinates(n);
            Painter.FillTextured(_px.AsSpan(0, n), _uv.AsSpan(0, n), image, color);
            return;
        }
        switch (def.Style)
        {
            case SpriteStyle.Board:
            case SpriteStyle.Frame:
            case SpriteStyle.Wall:
                {
                    int n = Shape(def, position, radians, scale, m);
                    WoodCoordinates(def, radians, scale, e.Seed, n);
                    Painter.FillTextured(_px.AsSpan(0, n), _uv.AsSpan(0, n), _art.Wood, color);
                    var outline = _px.AsSpan(0, n);
                    if (def.Style == SpriteStyle.Board)
                    {
                        // Light falls off towards the rim.
                        Painter.Offset(outline, -0.6f * ppu, _s1);
                        Painter.Band(outline, _s1.AsSpan(0, n), new Color((byte)0, (byte)0, (byte)0, Alpha(80f)), Color.Blank);
                    }
                    else
                    {
                        Painter.Offset(outline, -(def.Style == SpriteStyle.Wall ? 0.075f : 0.06f) * ppu, _s1);
                        Painter.LitEdges(outline, _s1.AsSpan(0, n), def.Style == SpriteStyle.Wall ? 0.5f : 0.4f);
                    }
                    break;
                }
            case SpriteStyle.Hole or SpriteStyle.Exit when e.Hole is { } hole:
                Painter.Texture(hole, centre, new Vector2(radius * 2f * Artwork.HoleMargin), 0f, Painter.Fade(Color.White, color.A / 255f));
                if (def.Style == SpriteStyle.Exit && !baking)
                {
                    DrawExitGlow(def, position, scale, fade, m, time);
                }
                break;
            case SpriteStyle.Hole or SpriteStyle.Exit:
                {
                    int n = Shape(def, position, radians, scale, m);
                    Painter.Fill(_px.AsSpan(0, n), color);
                    Painter.Offset(_px.AsSpan(0, n), -0.15f * ppu, _s1);
                    Painter.Band(_px.AsSpan(0, n), _s1.AsSpan(0, n), new Color((byte)0, (byte)0, (byte)0, (byte)150), Color.Blank);
                    break;
                }
            case SpriteStyle.Ball when circle:
                Painter.Texture(_art.Sphere, centre, new Vector2(radius * 2f), 0f, color);
                var glint = centre + (new Vector2(-0.34f, -0.4f) * radius);
                Painter.Texture(_art.SoftDot, glint, new Vector2(radius * 0.9f), 0f, new Color((byte)255, (byte)255, (byte)255, Alpha(190f)));
                Painter.Texture(_art.SoftDot, glint, new Vector2(radius * 0.32f), 0f, new Color((byte)255, (byte)255, (byte)255, Alpha(255f)));
                break;
            case SpriteStyle.Obstacle:
                DrawMetal(def, position, radians, scale, color, m, centre, radius);
                break;
            case SpriteStyle.Panel:
                {
                    int n = PanelOrShape(def, position, radians, scale, m);
                    var outline = _px.AsSpan(0, n);
                    Painter.FillVertical(outline, Top(outline), Bottom(outline), Painter.Shade(color, 0.06f), Painter.Shade(color, -0.12f));
                    Painter.Offset(outline, -0.05f * ppu, _s1);
                    Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.22f);
                    Painter.Feather(outline, Painter.Shade(color, -0.12f), _s2);
                    break;
                }
            default:
                {
                    int n = Shape(def, position, radians, scale, m);
                    Painter.Fill(_px.AsSpan(0, n), color);
                    break;
                }
        }
    }

    /// <summary>Panels are boxes with rounded corners; other styles keep their shape.</summary>
    private int PanelOrShape(SpriteDefinition def, Vector2 position, float radians, Vector2 scale, ScreenMapping m)
    {
        if (def.Style == SpriteStyle.Panel && def.Shape == ShapeKind.Box)
        {
            var size = def.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * m.PixelsPerUnit;
            return Painter.RoundedRect(m.ToPixels(position), size, 0.22f * m.PixelsPerUnit, -radians, _px);
        }
        return Shape(def, position, radians, scale, m);
    }

    private void DrawMetal(SpriteDefinition def, Vector2 position, float radians, Vector2 scale, Color color, ScreenMapping m, Vector2 centre, float radius)
    {
        float ppu = m.PixelsPerUnit;
        if (def.Shape == ShapeKind.Circle)
        {
            Painter.Texture(_art.Sphere, centre, new Vector2(radius * 2f), 0f, color);
            Raylib.DrawRing(centre, radius * 0.55f, radius * 0.62f, 0f, 360f, 32, Painter.Fade(Painter.Shade(color, -0.45f), 0.6f));
            return;
        }
        int n = Shape(def, position, radians, scale, m);
        var outline = _px.AsSpan(0, n);
        if (def.Shape == ShapeKind.Box)
        {
            // Brushed steel: a bright band along the bar, darker towards the edge away from the light.
            var size = def.Size * scale;
            bool wide = MathF.Abs(size.X) >= MathF.Abs(size.Y);
            // Corners 0-1 and 3-2 are the long edges of a wide bar; 1-2 and 0-3 of a tall one.
            var (a0, a1, b0, b1) = wide ? (_px[3], _px[2], _px[0], _px[1]) : (_px[0], _px[3], _px[1], _px[2]);
            if (Vector2.Dot(((b0 + b1) / 2f) - ((a0 + a1) / 2f), Painter.Light) < 0f)
            {
                (a0, a1, b0, b1) = (b0, b1, a0, a1);
            }
            // a is the edge towards the light.
            var m0 = Vector2.Lerp(a0, b0, 0.38f);
            var m1 = Vector2.Lerp(a1, b1, 0.38f);
            var lit = Painter.Shade(color, 0.2f);
            var band = Painter.Shade(color, 0.55f);
            var dark = Painter.Shade(color, -0.4f);
            Painter.Quad(a0, a1, m1, m0, lit, lit, band, band);
            Painter.Quad(m0, m1, b1, b0, band, band, dark, dark);
            Painter.Offset(outline, -0.05f * ppu, _s1);
            Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.55f);
            Painter.Feather(outline, dark, _s2);
            // Rivets near both ends.
            float inset = MathF.Min(0.2f * ppu, Vector2.Distance(a0, a1) / 4f);
            var along = Vector2.Normalize(a1 - a0);
            var mid0 = (a0 + b0) / 2f;
            var mid1 = (a1 + b1) / 2f;
            float rivet = MathF.Max(1.5f, MathF.Min(0.055f * ppu, Vector2.Distance(a0, b0) * 0.18f));
            DrawRivet(mid0 + (along * inset), rivet, color);
            DrawRivet(mid1 - (along * inset), rivet, color);
            return;
        }
        Painter.FillVertical(outline, Top(outline), Bottom(outline), Painter.Shade(color, 0.35f), Painter.Shade(color, -0.3f));
        Painter.Offset(outline, -0.05f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.55f);
        Painter.Feather(outline, Painter.Shade(color, -0.4f), _s2);
    }

    private void DrawRivet(Vector2 at, float radius, Color color)
    {
        Painter.Disc(at + new Vector2(radius * 0.3f), radius, Painter.Fade(Color.Black, 0.35f * color.A / 255f), _s1, _s2);
        Painter.Disc(at, radius, Painter.Shade(color, -0.25f), _s1, _s2);
        Painter.Disc(at - new Vector2(radius * 0.3f), radius * 0.45f, Painter.Fade(Painter.Shade(color, 0.7f), color.A / 255f), _s1, _s2);
    }

    private void DrawExitGlow(SpriteDefinition def, Vector2 position, Vector2 scale, float fade, ScreenMapping m, float time)
    {
        float radius = m.ToPixels(def.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f);
        float pulse = 0.5f + (0.5f * MathF.Sin(time * MathF.Tau / 1.6f));
        var glow = ToColor(def.Color) with { A = (byte)Math.Clamp((60f + (70f * pulse)) * fade, 0f, 255f) };
        Raylib.BeginBlendMode(BlendMode.Additive);
        Painter.Texture(_art.SoftDot, m.ToPixels(position), new Vector2(radius * (2.6f + (0.5f * pulse))), 0f, glow);
        Raylib.EndBlendMode();
    }

    private void DrawLabel(Entry e, Vector2 position, Vector2 scale, float fade, Rgba tint, ScreenMapping m)
    {
        var label = e.Text!;
        var def = label.Definition;
        var color = Painter.Fade(ToColor(def.Color.Tint(tint)), fade);
        float size = m.ToPixels(def.Size * MathF.Abs(scale.Y));
        e.Buffer!.Set(label.Value);
        var font = def.Size >= 0.9f ? _text.Bold : _text.Regular;
        _text.Draw(font, e.Buffer, m.ToPixels(position), size, def.Align, color, MathF.Max(1f, size * 0.045f));
    }

    private void DrawButton(Entry e, Vector2 position, Vector2 scale, float fade, ScreenMapping m, InterfaceInput? ui, bool shadow)
    {
        var button = e.Button!;
        var size = button.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var state = ui is null ? ButtonState.Normal
            : ui.Pushed == button ? ButtonState.Pushed
            : ui.Hovered == button ? ButtonState.Hovered
            : ButtonState.Normal;
        bool focused = ui?.Focused == button;
        e.Buffer!.Set(button.Label);
        DrawPlate(e.Buffer, m.ToPixels(position), size * m.PixelsPerUnit, state, focused, fade, m.PixelsPerUnit, shadow);
    }

    internal enum ButtonState
    {
        Normal,
        Hovered,
        Pushed,
    }

    /// <summary>A button: a rounded amber plate with a bevel, lighter under the pointer, sunk while pushed, ringed while focused.</summary>
    internal void DrawPlate(TextBuffer label, Vector2 centre, Vector2 size, ButtonState state, bool focused, float fade, float ppu, bool shadow)
    {
        float radius = MathF.Min(size.Y * 0.3f, 0.2f * ppu);
        if (state == ButtonState.Pushed)
        {
            centre.Y += 0.03f * ppu;
        }
        int n = Painter.RoundedRect(centre, size, radius, 0f, _px);
        var outline = _px.AsSpan(0, n);
        if (shadow)
        {
            float lift = state == ButtonState.Pushed ? 0.02f : 0.06f;
            Painter.Shadow(outline, new Vector2(0.02f, lift) * ppu, 0.08f * ppu, (byte)(110 * fade), _s1, _s2);
            return;
        }
        var (top, bottom) = state switch
        {
            ButtonState.Hovered => (new Color(255, 226, 176, 255), new Color(232, 170, 102, 255)),
            ButtonState.Pushed => (new Color(214, 160, 96, 255), new Color(176, 114, 54, 255)),
            _ => (new Color(240, 194, 126, 255), new Color(201, 137, 71, 255)),
        };
        if (focused)
        {
            Painter.Offset(outline, 0.035f * ppu, _s1);
            Painter.Offset(outline, 0.11f * ppu, _s2);
            var ring = Painter.Fade(new Color(255, 241, 193, 235), fade);
            Painter.Band(_s1.AsSpan(0, n), _s2.AsSpan(0, n), ring, ring with { A = 0 });
            Painter.Band(outline, _s1.AsSpan(0, n), ring, ring);
        }
        Painter.FillVertical(outline, centre.Y - (size.Y / 2f), centre.Y + (size.Y / 2f), Painter.Fade(top, fade), Painter.Fade(bottom, fade));
        Painter.Offset(outline, -0.045f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), state == ButtonState.Pushed ? 0.25f : 0.45f);
        Painter.Feather(outline, Painter.Fade(Painter.Shade(bottom, -0.35f), fade), _s2);
        if (label.Lines == 0)
        {
            return;
        }
        float textSize = size.Y * 0.48f;
        float width = _text.Width(_text.Bold, label, textSize);
        if (width > size.X * 0.86f)
        {
            textSize *= size.X * 0.86f / width;
        }
        _text.Draw(_text.Bold, label, centre, textSize, TextAlign.Center, Painter.Fade(new Color(59, 36, 20, 255), fade), 0f);
    }

    private static readonly Vector2 TiltIndicatorCentre = new(-6.2f, 4.5f);
    private const float TiltIndicatorRadius = 0.3f;

    private void DrawLevel(ScreenMapping m, Vector2 tilt)
    {
        // A bubble level beside the level label, a spot the boards keep clear: the bubble floats to the high side.
        var centre = m.ToPixels(TiltIndicatorCentre);
        float r = m.ToPixels(TiltIndicatorRadius);
        Painter.Texture(_art.SoftDot, centre + new Vector2(r * 0.15f, r * 0.22f), new Vector2(r * 2.6f), 0f, new Color(0, 0, 0, 120));
        Painter.Disc(centre, r, new Color(184, 146, 85, 255), _s1, _s2);
        Raylib.DrawRing(centre, r * 0.86f, r * 0.98f, 200f, 380f, 32, new Color(236, 205, 140, 140));
        Painter.Disc(centre, r * 0.84f, new Color(38, 30, 22, 255), _s1, _s2);
        Painter.Disc(centre, r * 0.78f, new Color(92, 132, 58, 255), _s1, _s2);
        Raylib.DrawLineEx(centre - new Vector2(r * 0.78f, 0f), centre + new Vector2(r * 0.78f, 0f), MathF.Max(1f, r * 0.04f), new Color(20, 40, 10, 110));
        Raylib.DrawLineEx(centre - new Vector2(0f, r * 0.78f), centre + new Vector2(0f, r * 0.78f), MathF.Max(1f, r * 0.04f), new Color(20, 40, 10, 110));
        Raylib.DrawRing(centre, r * 0.3f, r * 0.34f, 0f, 360f, 32, new Color(20, 40, 10, 140));
        var offset = new Vector2(-tilt.X, tilt.Y);
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }
        var bubble = centre + (offset * r * 0.5f);
        Painter.Disc(bubble, r * 0.25f, new Color(236, 250, 214, 235), _s1, _s2);
        Painter.Disc(bubble - new Vector2(r * 0.08f), r * 0.08f, new Color(255, 255, 255, 230), _s1, _s2);
        Painter.Texture(_art.SoftDot, centre - new Vector2(r * 0.32f, r * 0.36f), new Vector2(r * 0.7f), 0f, new Color(255, 255, 255, 60));
    }

    private void DrawOverlay(Overlay overlay, ScreenMapping m, InterfaceInput? ui)
    {
        float ppu = m.PixelsPerUnit;
        Raylib.DrawRectangle(0, 0, _width, _height, new Color(0, 0, 0, 190));
        var card = new Vector2(12.4f, 7.8f) * ppu;
        var centre = m.ToPixels(new Vector2(0f, 0.1f));
        int n = Painter.RoundedRect(centre, card, 0.3f * ppu, 0f, _px);
        var outline = _px.AsSpan(0, n);
        Painter.Shadow(outline, new Vector2(0.06f, 0.1f) * ppu, 0.3f * ppu, 140, _s1, _s2);
        Painter.FillVertical(outline, centre.Y - (card.Y / 2f), centre.Y + (card.Y / 2f), new Color(44, 52, 68, 255), new Color(26, 31, 42, 255));
        Painter.Offset(outline, -0.05f * ppu, _s1);
        Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.25f);
        _overlayTitle.Set(overlay.Title);
        _text.Draw(_text.Bold, _overlayTitle, m.ToPixels(new Vector2(0f, 2.75f)), 0.85f * ppu, TextAlign.Center, new Color(255, 244, 216, 255), MathF.Max(1f, ppu * 0.04f));
        _overlayBody.Set(overlay.Body);
        _text.Draw(_text.Regular, _overlayBody, m.ToPixels(new Vector2(0f, 0.55f)), 0.45f * ppu, TextAlign.Center, new Color(232, 226, 212, 255), MathF.Max(1f, ppu * 0.03f));
        if (overlay.ActionLabel is { } action)
        {
            _overlayAction.Set(action);
            var state = ui is null ? ButtonState.Normal : ui.ActionPushed ? ButtonState.Pushed : ui.ActionHovered ? ButtonState.Hovered : ButtonState.Normal;
            var at = m.ToPixels(Overlay.ActionCenter);
            DrawPlate(_overlayAction, at, Overlay.ActionSize * ppu, state, false, 1f, ppu, shadow: true);
            DrawPlate(_overlayAction, at, Overlay.ActionSize * ppu, state, false, 1f, ppu, shadow: false);
        }
    }

    /// <summary>Wood grain runs along the long side of a piece, each piece cut from its own part of the plank.</summary>
    private void WoodCoordinates(SpriteDefinition def, float radians, Vector2 scale, Vector2 seed, int n)
    {
        var size = def.Size * scale;
        float angle = def.Shape == ShapeKind.Box && MathF.Abs(size.Y) > MathF.Abs(size.X) ? radians + (MathF.PI / 2f) : radians;
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        for (int i = 0; i < n; i++)
        {
            _uv[i] = new Vector2(
                (Vector2.Dot(_board[i], along) / Artwork.WoodUnitsWide) + seed.X,
                (-Vector2.Dot(_board[i], across) / Artwork.WoodUnitsHigh) + seed.Y);
        }
    }

    private void ImageCoordinates(int n)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            min = Vector2.Min(min, _px[i]);
            max = Vector2.Max(max, _px[i]);
        }
        var span = Vector2.Max(max - min, new Vector2(1e-3f));
        for (int i = 0; i < n; i++)
        {
            _uv[i] = (_px[i] - min) / span;
        }
    }

    private static float Top(ReadOnlySpan<Vector2> p)
    {
        float top = float.MaxValue;
        for (int i = 0; i < p.Length; i++)
        {
            top = MathF.Min(top, p[i].Y);
        }
        return top;
    }

    private static float Bottom(ReadOnlySpan<Vector2> p)
    {
        float bottom = float.MinValue;
        for (int i = 0; i < p.Length; i++)
        {
            bottom = MathF.Max(bottom, p[i].Y);
        }
        return bottom;
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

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
        for (int i = 0; i < _painted.Count; i++)
        {
            Forget(i);
        }
        _painted.Clear();
        UnloadTarget(ref _fine);
        UnloadTarget(ref _shown);
        foreach (var texture in _images.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _images.Clear();
    }

    private enum EntryKind
    {
        Sprite,
        Button,
        Text,
    }

    private sealed class Entry(GameObject go, int order, EntryKind kind)
    {
        public GameObject Object { get; } = go;

        public int Order { get; } = order;

        public int Layer { get; } = go.Layer;

        public EntryKind Kind { get; } = kind;

        public Sprite? Sprite { get; init; }

        public TextLabel? Text { get; init; }

        public Button? Button { get; init; }

        /// <summary>The object's body when it moves; drawn interpolated.</summary>
        public Rigidbody2D? Body { get; init; }

        public Animator? Animator { get; init; }

        public TextBuffer? Buffer { get; init; }

        public Vector2 Seed { get; init; }

        public Texture2D? Hole { get; set; }

        public Texture2D? Image { get; set; }

        /// <summary>The run it is painted in, or -1 when drawn every frame.</summary>
        public int Run { get; set; } = -1;

        /// <summary>Shown when last painted.</summary>
        public bool Active { get; set; }

        /// <summary>Placement when last painted.</summary>
        public int Version { get; set; }

        /// <summary>Times game code moved it since the scene was built.</summary>
        public int Changes { get; set; }
    }

    private sealed class Run
    {
        public int First { get; set; }

        public int Last { get; set; }

        public bool Valid { get; set; }

        /// <summary>Something of it was shown when last painted; else it is neither painted nor drawn.</summary>
        public bool Shown { get; set; }
    }
}
