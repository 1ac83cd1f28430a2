/*
 * Checks that a wall built from touching slabs looks the same as that wall built from fewer,
 * larger ones. Each case describes both cuts as text; Shoot turns a description into a scene, runs
 * the game on it in a child process and returns the screenshot. The test then compares the two
 * pictures only in the area around the wall.
 */
using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>Wall slabs laid edge to edge, as board 6 stacks them, draw as the one piece they make.</summary>
[Collection(WindowCollection.Name)]
public sealed class SlabJointWindowTests(XServer x) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the scene names Cut and Whole can be reused
    /// without meeting another case's files.
    /// </summary>
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    // Each case is one wall cut two ways; the first slab of each gives the grain, so both are named alike.
    [WindowTheory]
    [InlineData("a wall cut along its length",
        "Slab1: 0, 1.25, 10, 1.5; Slab2: 0, 0, 10, 1",
        "Slab1: 0, 0.75, 10, 2.5")]
    [InlineData("an L cut at its inner corner both ways",
        "Slab1: 0, 1.25, 10, 1.5; Slab2: -1.5, 0, 13, 1",
        "Slab1: 0, 0.75, 10, 2.5; Slab2: -6.5, 0, 3, 1")]
    [InlineData("a step of three slabs",
        "Slab1: 0, 1.25, 10, 1.5; Slab2: -1.5, 0, 13, 1; Slab3: 0, -1.25, 10, 1.5",
        "Slab1: 0, 0, 10, 4; Slab2: -6.5, 0, 3, 1")]
    public void Slabs_joined_edge_to_edge_show_no_seam_and_their_shadow_no_notch(string wall, string cut, string whole)
    {
        double psnr;
        using (var cutPicture = Shoot("Cut", cut))
        using (var wholePicture = Shoot("Whole", whole))
        {
            // Around the wall and its shadow, where a seam or a notch would show.
            var map = ScreenMapping.Fit(cutPicture.Width, cutPicture.Height, SceneDefinition.DefaultSize);
            // Over all cases the walls span x from -8 to 5 and y from -2 to 2, so the area leaves
            // at least half a unit on each side for the shadow.
            psnr = cutPicture.Psnr(wholePicture, map.ToPixels(new Vector2(-8.5f, 2.5f)), map.ToPixels(new Vector2(5.8f, -2.5f)));
        }
        Assert.True(psnr > 50, $"{wall}: the cut wall differs from the whole one by {psnr:0.0} dB PSNR");
    }

    /// <summary>
    /// Slabs are written "name: x, y, width, height", with x and y the centre. "0, 1.25, 10, 1.5"
    /// spans y 0.5 to 2 and "0, 0, 10, 1" spans -0.5 to 0.5; they meet at 0.5 and equal "0, 0.75,
    /// 10, 2.5". The caller disposes the picture.
    /// </summary>
    private Picture Shoot(string scene, string slabs)
    {
        var objects = slabs.Split(';').Select(static s =>
        {
            var parts = s.Split(':');
            // The numbers stay text and go into the JSON as written, so no culture can change
            // their decimal point.
            var n = parts[1].Split(',').Select(static v => v.Trim()).ToArray();
            return $$"""{ "name": "{{parts[0].Trim()}}", "position": [{{n[0]}}, {{n[1]}}], "layer": 5, "sprite": { "shape": "box", "size": [{{n[2]}}, {{n[3]}}], "look": "wall" } }""";
        });
        File.WriteAllText(Path.Combine(_content.Root, "build.json"), $$"""{ "format": 1, "scenes": ["{{scene}}"] }""");
        File.WriteAllText(Path.Combine(_content.Root, "scenes", scene + ".json"), $$"""
            { "format": 3, "size": [18, 10], "navigation": "menu", "objects": [
              { "name": "Board", "sprite": { "shape": "box", "size": [18, 10], "look": "board" } },
              {{string.Join(",\n", objects)}}
            ] }
            """);
        string shot = Path.Combine(_content.Root, scene + ".png");
        // Three frames are enough, as the scene holds only sprites and nothing in it moves.
        using var game = GameProcess.Start(x, _content, scene, "--frames", "3", "--screenshot", shot, "--title", "Slab test " + scene);
        Assert.Equal(0, game.WaitForExit());
        return new Picture(shot);
    }
}
