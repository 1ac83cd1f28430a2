/*
 * Checks that the window is fitted to a scene's own size rather than the default one. The test
 * writes a one-scene build into the fixture's content folder, runs the game for three frames to a
 * screenshot, then looks up world points in the picture through the mapping that size should give.
 * Marker colour proves the horizontal fit, and a colour change above the board proves the
 * letterbox.
 */
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class BoardSizeWindowTests(XServer x) : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    private static bool Magenta(Color c) => c.R > 200 && c.G < 80 && c.B > 200;

    [WindowFact]
    public void A_board_of_its_own_size_fills_the_window_by_its_own_shape()
    {
        // A board twice as wide as it is high, with a marker at each end: the window must fit it
        // by its size, letterboxed above and below, with both markers in view.
        var size = new Vector2(24, 10);
        File.WriteAllText(Path.Combine(_content.Root, "build.json"), """{ "format": 1, "scenes": ["Wide"] }""");
        File.WriteAllText(Path.Combine(_content.Root, "scenes", "Wide.json"), """
            { "format": 3, "size": [24, 10], "navigation": "menu", "objects": [
              { "name": "Board", "sprite": { "shape": "box", "size": [24, 10], "look": "board" } },
              { "name": "Left", "position": [-11.5, 0], "layer": 5, "sprite": { "shape": "box", "size": [1, 2], "color": "#ff00ff" } },
              { "name": "Right", "position": [11.5, 0], "layer": 5, "sprite": { "shape": "box", "size": [1, 2], "color": "#ff00ff" } }
            ] }
            """);
        string shot = Path.Combine(_content.Root, "wide.png");
        using var game = GameProcess.Start(x, _content, "Wide", "--frames", "3", "--screenshot", shot, "--title", "Size test");
        Assert.Equal(0, game.WaitForExit());

        using var picture = new Picture(shot);
        var map = ScreenMapping.Fit(picture.Width, picture.Height, size);
        // Samples 0.1 units inside each marker's edges, clear of blended pixels: the left one
        // spans x -12 to -11 and is read from -11.9 to -11.1. The upper y goes into min because
        // pixel rows count downwards.
        foreach (float end in new[] { -11.5f, 11.5f })
        {
            var min = map.ToPixels(new Vector2(end - 0.4f, 0.9f));
            var max = map.ToPixels(new Vector2(end + 0.4f, -0.9f));
            Assert.True(picture.Share(min, max, Magenta) > 0.95, $"the marker at x {end} is not where a {size.X} x {size.Y} board puts it");
        }
        // Above the board is the letterbox, not the board's wood.
        var top = map.ToPixels(new Vector2(0, size.Y / 2f));
        // In a 1280 by 720 picture a fit by width gives 53.3 px a unit, so the board is 533 px
        // high with about 93 px above it.
        Assert.True(top.Y > 20, $"a {size.X} x {size.Y} board leaves no letterbox above it ({top.Y} px)");
        // Ten pixels inside the board, against a point halfway up the letterbox; both lie in the
        // middle column, away from the markers.
        var board = picture[picture.Width / 2, (int)(top.Y + 10)];
        var above = picture[picture.Width / 2, (int)(top.Y / 2)];
        Assert.True(Math.Abs(board.R - above.R) + Math.Abs(board.G - above.G) > 60, $"no letterbox above the board: {above} above, {board} on it");
    }
}
