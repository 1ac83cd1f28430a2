/*
 * Runs the game on a scene written into a fixture folder, with one picture that is a real image
 * and one that is a named pipe. The game draws 20 frames, saves a screenshot and ends by itself,
 * so the test waits for the exit code before it reads the log and the saved picture.
 */
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>A scene's pictures in the window, read through the game's one reader.</summary>
[Collection(WindowCollection.Name)]
public sealed class PictureWindowTests(XServer x) : IDisposable
{
    private static readonly Vector2 PaintingAt = new(-4, 0);
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A shape drawn without its picture stays white here, and its green of 255 keeps it from
    /// counting as magenta.
    /// </summary>
    private static bool Magenta(Color c) => c.R > 200 && c.G < 80 && c.B > 200;

    [WindowFact]
    public void A_picture_is_drawn_and_a_pipe_in_a_pictures_place_is_named_without_hanging_the_window()
    {
        string pictures = Path.Combine(_content.Root, "pictures");
        Directory.CreateDirectory(pictures);
        Assert.Equal(0, ChildProcess.Run("convert", ["-size", "32x32", "xc:#ff00ff", Path.Combine(pictures, "magenta.png")]).ExitCode);
        string pipe = Path.Combine(pictures, "pipe.png");
        // Opening a pipe for reading blocks until something opens it for writing, and nothing here
        // does, so a plain open would stop the game before its last frame.
        Assert.Equal(0, ChildProcess.Run("mkfifo", [pipe]).ExitCode);
        File.WriteAllText(Path.Combine(_content.Root, "build.json"), """{ "format": 1, "scenes": ["Pictures"] }""");
        File.WriteAllText(Path.Combine(_content.Root, "scenes", "Pictures.json"), $$"""
            { "format": 1, "objects": [
              { "name": "Board", "sprite": { "shape": "box", "size": [18, 10], "style": "board" } },
              { "name": "Painting", "position": [{{PaintingAt.X}}, {{PaintingAt.Y}}], "layer": 5, "sprite": { "shape": "box", "size": [4, 4], "color": "#ffffff", "image": "pictures/magenta.png" } },
              { "name": "Piped", "position": [4, 0], "layer": 5, "sprite": { "shape": "box", "size": [4, 4], "color": "#ffffff", "image": "pictures/pipe.png" } }
            ] }
            """);
        string shot = Path.Combine(_content.Root, "pictures.png");

        using var game = GameProcess.Start(x, _content, "Pictures", "--frames", "20", "--screenshot", shot, "--title", "Pictures test");

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains($"image {pipe} of \"Piped\": is not a regular file (a device, a pipe or a socket); the shape is drawn without it.", game.Stderr, StringComparison.Ordinal);
        using var picture = new Picture(shot);
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        var centre = map.ToPixels(PaintingAt);
        float unit = map.PixelsPerUnit;
        // The square measured reaches 1.5 units each way from the centre of a box that reaches 2,
        // which keeps its blended edges out of the share.
        double painted = picture.Share(centre - new Vector2(1.5f * unit, 1.5f * unit), centre + new Vector2(1.5f * unit, 1.5f * unit), Magenta);
        Assert.True(painted > 0.9, $"the picture covers {painted:P1} of its box");
    }
}
