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
/// never runs a frame, so nothing of it starts, and drawn into a texture. One picture is painted
/// per frame while a panel asks for them, so opening the panel never stalls; once no panel shows
/// them they are let go (all of them hold some 6 MB), and painted again when one does.
/// </summary>
internal sealed class BoardPictures(Artwork art, TextDrawer text, SceneLibrary library, Log log) : IDisposable
{
    private const int Width = 288;
    private const int Height = 160;

    private readonly Dictionary<string, RenderTexture2D> _painted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private DrawStyle _style = DrawStyle.Normal;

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
    public Texture2D? Get(string scene) => _painted.TryGetValue(scene, out var target) ? target.Texture : null;

    /// <summary>Paints the first picture the top panel shows and lacks, or lets go of them all when it shows none; call outside any drawing.</summary>
    public void PaintOne(Panel? panel)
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
            if (!_painted.ContainsKey(scene) && !_failed.Contains(scene))
            {
                Paint(scene);
                return;
            }
        }
        if (!shown && _painted.Count > 0)
        {
            log.Debug($"{_painted.Count} board pictures let go.");
            Forget();
            NativeHeap.GiveBack();
        }
    }

    private void Paint(string scene)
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
        renderer.Prepare(runtime, Width, Height, null);
        // A flat picture needs no depth buffer, which would double its memory.
        var target = Framebuffers.LoadColorOnly(Width, Height);
        Raylib.BeginTextureMode(target);
        renderer.Draw(runtime, ScreenMapping.Fit(Width, Height, runtime.BoardSize), null, Vector2.Zero);
        Raylib.EndTextureMode();
        _painted[scene] = target;
        log.Debug($"board picture of {scene} painted.");
    }

    public void Dispose() => Forget();

    private void Forget()
    {
        foreach (var target in _painted.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        _painted.Clear();
    }
}
