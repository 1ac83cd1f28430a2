using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Small pictures of boards for panel tiles, drawn by the scene renderer that draws the game
/// (and the pictures of <c>render-levels</c>): each board is built in a runtime of its own that
/// never runs a frame, so nothing of it starts, and drawn into a texture of the size it is shown
/// at, pixel for pixel (32 of them at 1280x720 hold about 1 MB). One picture is painted per frame
/// while a panel asks for them, so opening the panel never stalls; once no panel shows them they
/// are let go, and painted again when one does, or when the window's size changes theirs.
/// </summary>
internal sealed class BoardPictures(Artwork art, TextDrawer text, SceneLibrary library, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> _painted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private DrawStyle _style = DrawStyle.Normal;
    private bool _leftovers;

    /// <summary>Paints pictures in the player's looks from now on; those painted in others are painted anew.</summary>
    public void Restyle(DrawStyle style)
    {
        if (style.HighContrast != _style.HighContrast)
        {
            Forget();
        }
        _style = style;
    }

    /// <summary>The picture of a board, or null while it is not painted yet.</summary>
    public Texture2D? Get(string scene) => _painted.TryGetValue(scene, out var picture) ? picture : null;

    /// <summary>Where a board's picture lies on its tile, in whole window pixels: across the top, a board's shape.</summary>
    public static Rectangle Place(Rectangle tile)
    {
        float inset = tile.Width * 0.05f;
        float width = MathF.Round(tile.Width - (2f * inset));
        return new Rectangle(MathF.Round(tile.X + inset), MathF.Round(tile.Y + inset), width, MathF.Round(width * 10f / 18f));
    }

    /// <summary>Paints the first picture the top panel shows and lacks at the size it is shown at, or lets go of them all when it shows none; call outside any drawing.</summary>
    public void PaintOne(Panel? panel, float pixelsPerUnit)
    {
        var items = panel?.Items ?? [];
        bool shown = false;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Picture is not { } scene)
            {
                continue;
            }
            shown = true;
            var size = items[i].Size * pixelsPerUnit;
            var place = Place(new Rectangle(0f, 0f, size.X, size.Y));
            bool fits = _painted.TryGetValue(scene, out var picture) && picture.Width == (int)place.Width && picture.Height == (int)place.Height;
            if (!fits && !_failed.Contains(scene) && place.Width >= 1f && place.Height >= 1f)
            {
                Paint(scene, (int)place.Width, (int)place.Height);
                return;
            }
        }
        bool letGo = !shown && _painted.Count > 0;
        if (letGo)
        {
            log.Debug($"{_painted.Count} board pictures let go.");
            Forget();
        }
        if (_leftovers && (shown || letGo))
        {
            // Every picture is painted, or they are let go: the runtimes and renderers built for
            // them are garbage that would stay resident until the collector came by on its own,
            // some 10 MB of it.
            _leftovers = false;
            NativeHeap.CollectAndGiveBack();
        }
        else if (letGo)
        {
            NativeHeap.GiveBack();
        }
    }

    private void Paint(string scene, int width, int height)
    {
        var quiet = new Log(quiet: true);
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = library,
            Log = quiet,
            // Nothing runs, so nothing is stored: a store that reads an absent file is enough.
            Settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "tiltwood-pictures-nothing-stored", SettingsStore.FileName), quiet),
            Application = new RecordingApplicationServices(),
        });
        try
        {
            runtime.LoadFirstScene(scene);
        }
        catch (SceneFormatException)
        {
            _failed.Add(scene);
            return;
        }
        // Texts and buttons are the board's interface, not the board; the win message is among them until the board starts.
        foreach (var go in runtime.Objects)
        {
            if (go.GetComponent<TextLabel>() is not null || go.GetComponent<Button>() is not null)
            {
                go.SetActive(false);
            }
        }
        // Drawn into a picture, not onto the window.
        using var renderer = new SceneRenderer(art, text, quiet, mayCopyBottom: false);
        renderer.Restyle(_style);
        renderer.Sync(runtime);
        renderer.Prepare(runtime, width, height, null);
        // A flat picture needs no depth buffer, which would double its memory.
        var target = Framebuffers.LoadColorOnly(width, height);
        Raylib.BeginTextureMode(target);
        renderer.Draw(runtime, ScreenMapping.Fit(width, height, runtime.BoardSize), null, Vector2.Zero);
        Raylib.EndTextureMode();
        // Software GL samples a render target many times slower than a plain texture: the picture is kept as one.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        Raylib.ImageFlipVertical(ref image);
        var picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (_painted.Remove(scene, out var old))
        {
            Raylib.UnloadTexture(old);
        }
        _painted[scene] = picture;
        _leftovers = true;
        log.Debug($"board picture of {scene} painted.");
    }

    public void Dispose() => Forget();

    private void Forget()
    {
        foreach (var picture in _painted.Values)
        {
            Raylib.UnloadTexture(picture);
        }
        _painted.Clear();
    }
}
