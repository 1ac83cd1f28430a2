using Tiltwood.Engine.Hosting.Window;
using Tiltwood.Engine.Hosting.Window.Rendering;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>
/// <c>tiltwood render-levels --out DIR</c>: a picture of every board as it first appears, all drawn
/// in one window, and a contact sheet; a picture that cannot be made is named with its cause.
/// </summary>
internal static class RenderCommand
{
    /// <summary>Frames run before the picture, so that each board has started and hidden its win message.</summary>
    public const long FramesBeforePicture = 3;

    /// <summary>
    /// The game time of each of those frames: so short that the movers and spinners stand where the
    /// board puts them, and every picture of a board is the same whatever the machine's speed.
    /// </summary>
    public const float FrameTime = 0.001f;

    public static int Run(string outDir, string? content, bool highContrast = false)
    {
        Arguments.OutputFolder("--out", outDir);
        var library = Session.OpenLibrary(content);
        if (NativeLibraries.Missing() is { } missing)
        {
            throw new StartException(missing);
        }
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"tiltwood: {noDisplay}");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--out {outDir}: cannot make the folder ({ex.Message.ReplaceLineEndings(" ")})");
        }
        string data = Directory.CreateTempSubdirectory("tiltwood-render-").FullName;
        var pictures = new List<string>();
        try
        {
            if (highContrast)
            {
                // The boards are drawn with the options a player who chose high contrast has.
                using var options = File.Create(Path.Combine(data, OptionsStore.FileName));
                OptionsStore.Write(options, PlayerOptions.Defaults with { HighContrast = true });
            }
            // Every board in one window, one after another: an X server that resets once its last
            // client leaves (a plain Xvfb) never does so between two boards.
            string[] boards = [.. library.Build.Scenes.Skip(1)];
            using var session = Session.Start(library, boards[0], data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            var runtime = session.Runtime;
            // A picture of the board itself: the banner that names it as it loads is left out.
            var banner = GamePlatform.HudOf(runtime).Banner;
            runtime.FrameEnded += () => banner.Heading = null;
            int board = 0;
            // The frame at whose end the board being drawn loaded; the first loads before frame 1.
            long loadedOn = 0;
            string Picture(int b) => Path.GetFullPath(Path.Combine(outDir, boards[b] + ".png"));
            var host = new WindowHost(runtime, new WindowOptions
            {
                ScreenshotOf = frame => frame == loadedOn + FramesBeforePicture ? Picture(board) : null,
                FontPath = Path.Combine(library.ContentRoot, "fonts", "DejaVuSans.ttf"),
                Title = "Tiltwood: render-levels",
                FixedFrameTime = FrameTime,
            });
            string? failed = null;
            host.FrameDone += report =>
            {
                if (report.Frame != loadedOn + FramesBeforePicture)
                {
                    return;
                }
                if (host.Problem is not null || !File.Exists(Picture(board)))
                {
                    failed = boards[board];
                    runtime.Quit(1);
                    return;
                }
                pictures.Add(Picture(board));
                Console.WriteLine(Picture(board));
                if (++board == boards.Length)
                {
                    runtime.Quit();
                    return;
                }
                using (runtime.Enter())
                {
                    runtime.Scenes.LoadSceneByName(boards[board]);
                }
                loadedOn = report.Frame + 1;
            };
            int code = host.Run();
            if (code != 0 || pictures.Count < boards.Length)
            {
                Console.Error.WriteLine($"tiltwood: could not draw {failed ?? boards[board]}: {host.Problem ?? "the window was closed"}");
                return 1;
            }
            string sheet = Path.GetFullPath(Path.Combine(outDir, "contact-sheet.png"));
            ContactSheet.Write(pictures, sheet);
            Console.WriteLine(sheet);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
