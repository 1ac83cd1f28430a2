using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Rendering;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// The desktop window, opened apart from the game that is to run in it, so that the game can load
/// on another thread while the window opens; the pictures and glyphs the renderer needs are painted
/// on a third meanwhile. At most one is open at a time; disposing it closes it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private Task<Prepared>? _prepared;
    private bool _opening = true;

    private readonly DrawBatch? _batch;

    private GameWindow(Task<Prepared> prepared, DrawBatch? batch)
    {
        _prepared = prepared;
        _batch = batch;
    }

    /// <summary>Opens the window on this thread, which then draws in it.</summary>
    /// <param name="options">The window's size, title, vertical sync and fonts.</param>
    /// <param name="problem">Why no window could be opened, in one sentence; null when it opened.</param>
    /// <param name="hidden">Open it unseen, to be shown with <see cref="Show"/>.</param>
    /// <param name="texts">
    /// The texts of the language the game starts in, whose characters are rasterized with the
    /// faces; called off this thread while the window opens, so it may wait for the game to load.
    /// </param>
    /// <returns>The open window, or null.</returns>
    public static GameWindow? Open(WindowOptions options, out string? problem, bool hidden = false, Func<IEnumerable<string>>? texts = null)
    {
        problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            return null;
        }
        NativeHeap.KeepSmall();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: it slows the window's opening on software GL, and edges are smoothed
        // by drawing (painted runs are supersampled, live shapes get a feathered rim).
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        // Pictures and glyphs are painted while the window opens; only their upload needs it.
        string boldPath = options.BoldFontPath ?? TextDrawer.BoldBeside(options.FontPath);
        // Each on a thread of its own: one after the other they took about as long as the window's opening.
        var pictures = Task.Run(Artwork.PaintPictures);
        var language = Task.Run(() => LanguageTexts(texts));
        var regular = Task.Run(async () => TextDrawer.Rasterize(options.FontPath, await language));
        var bold = Task.Run(async () => File.Exists(boldPath) ? TextDrawer.Rasterize(boldPath, await language) : null);
        var prepared = Task.Run(async () => new Prepared(await pictures, await regular, await bold));
        bool noCompose = ComposeTable.SkipForWindow();
        Raylib.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        ComposeTable.Restore(noCompose);
        if (!Raylib.IsWindowReady())
        {
            DisplayProbe.Release();
            problem = $"cannot open a window (display \"{Environment.GetEnvironmentVariable("DISPLAY")}\").";
            prepared.GetAwaiter().GetResult().Unload();
            return null;
        }
        return new GameWindow(prepared, options.DrawBatchQuads > 0 ? DrawBatch.Use(options.DrawBatchQuads) : null);
    }

    // The language's texts, once the game that knows them has loaded; none when it could not (its caller reports why).
    private static string[]? LanguageTexts(Func<IEnumerable<string>>? texts)
    {
        try
        {
            return texts is null ? null : [.. texts()];
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Lets go of what only the window's opening needed, the X connection that found the display
    /// and the shader compiler (raylib compiled the only shaders the game uses as the window opened);
    /// call once the first frame is shown, so that neither keeps it waiting. Does nothing after the first call.
    /// </summary>
    public void LetGoOfOpening()
    {
        if (!_opening)
        {
            return;
        }
        _opening = false;
        DisplayProbe.Release();
        GlCalls.ReleaseShaderCompiler();
    }

    /// <summary>Quads the window's drawing is gathered in, and whether raylib's own batch's buffers were let go of; null for raylib's own batch.</summary>
    internal (int Quads, bool EmptiedDefault)? Batch => _batch is { } batch ? (batch.Quads, batch.EmptiedDefault) : null;

    /// <summary>Shows a window opened unseen.</summary>
    public void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>The painted pictures and glyphs, once; the taker uploads and frees them.</summary>
    internal Prepared TakePrepared()
    {
        var prepared = _prepared ?? throw new InvalidOperationException("The window's pictures were taken already.");
        _prepared = null;
        return prepared.GetAwaiter().GetResult();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_prepared is { } prepared)
        {
            _prepared = null;
            prepared.GetAwaiter().GetResult().Unload();
        }
        if (Raylib.IsWindowReady())
        {
            LetGoOfOpening();
            _batch?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Pictures and glyphs in memory, waiting for the window to upload them to.</summary>
    internal sealed record Prepared(Artwork.Pictures Pictures, TextDrawer.Glyphs Regular, TextDrawer.Glyphs? Bold)
    {
        public void Unload()
        {
            Pictures.Unload();
            Regular.Unload();
            Bold?.Unload();
        }
    }
}
