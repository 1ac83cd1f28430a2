using Tiltwood.Engine.Hosting.Window;
using Tiltwood.Engine.Hosting.Window.Rendering;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;

namespace Tiltwood;

/// <summary><c>tiltwood render-levels --out DIR</c>: a picture of every board as it first appears, and a contact sheet.</summary>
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
            foreach (string scene in library.Build.Scenes.Skip(1))
            {
                string picture = Path.GetFullPath(Path.Combine(outDir, scene + ".png"));
                using var session = Session.Start(library, scene, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
                // A picture of the board itself: the banner that names it as it loads is left out.
                var runtime = session.Runtime;
                runtime.FrameEnded += () => runtime.Banner.Heading = null;
                int code = new WindowHost(session.Runtime, new WindowOptions
                {
                    Frames = FramesBeforePicture,
                    FixedFrameTime = FrameTime,
                    ScreenshotPath = picture,
                    FontPath = Path.Combine(library.ContentRoot, "fonts", "DejaVuSans.ttf"),
                    Title = "Tiltwood: " + scene,
                }).Run();
                if (code != 0 || !File.Exists(picture))
                {
                    Console.Error.WriteLine($"tiltwood: could not draw {scene}");
                    return 1;
                }
                pictures.Add(picture);
                Console.WriteLine(picture);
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
