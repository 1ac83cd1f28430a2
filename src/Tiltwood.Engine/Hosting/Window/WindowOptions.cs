namespace Tiltwood.Engine.Hosting.Window;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed record WindowOptions
{
    /// <summary>Window width in pixels at start.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels at start.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Start in borderless fullscreen (F11 or Alt+Enter toggles it later).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Wait for the display's vertical sync between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Tiltwood";

    /// <summary>The text font; a font that cannot be loaded falls back to the built-in one with a log line.</summary>
    public string FontPath { get; init; } = Path.Combine("content", "fonts", "DejaVuSans.ttf");

    /// <summary>The font of headings and button captions; null takes <c>DejaVuSans-Bold.ttf</c> beside <see cref="FontPath"/>.</summary>
    public string? BoldFontPath { get; init; }

    /// <summary>Stop after this many frames; null runs until the game quits or the window is closed.</summary>
    public long? Frames { get; init; }

    /// <summary>With <see cref="Frames"/>: save a PNG of the last frame here, then end with exit code 0.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Asked before each frame with the frame's number: a path saves a PNG of that frame there
    /// (drawn even when the window is minimised); null saves none. <see cref="WindowHost.Problem"/>
    /// says why a picture could not be saved.
    /// </summary>
    public Func<long, string?>? ScreenshotOf { get; init; }

    /// <summary>The player's key bindings file; null or a missing file uses the default keys.</summary>
    public string? KeyBindingsPath { get; init; }

    /// <summary>Save the session's tilt, key and button input as an input script here when the window ends.</summary>
    public string? RecordPath { get; init; }

    /// <summary>
    /// Seconds per frame instead of the real elapsed time. Recording uses 1/60 unless this is set,
    /// so that a replay at the script's frame time reaches the same outcome.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// Copy the painting under everything, and the painting of the open panels, straight onto the
    /// window where its drawing surface has the window's size; false always draws the one as a
    /// texture instead, as on high-density screens, and the panels whole every frame.
    /// </summary>
    public bool CopyBottomPainting { get; init; } = true;

    /// <summary>
    /// Keep the wood grain block-compressed where the graphics card takes it, an eighth of its
    /// memory; false keeps it as plain colour.
    /// </summary>
    public bool CompressPictures { get; init; } = true;

    /// <summary>
    /// Quads drawing is gathered in before it goes to GL (a full batch is sent off and another
    /// begun); 0 keeps raylib's own batch of 8192, which software GL holds twice in memory.
    /// </summary>
    public int DrawBatchQuads { get; init; } = 1024;

    /// <summary>Longest frame time handed to the game; a stall (window dragged, debugger) is cut to this.</summary>
    public float MaxFrameTime { get; init; } = 0.25f;
}
