/*
 * Checks that the frame on which a board restarts already shows the state its components' Start
 * left, not the authored one. The test writes a one-board game whose ball dies at once, then plays
 * it headless to learn on which frame the board loads for the second time. A child process plays
 * the same board in a window for exactly that many frames and takes a screenshot. The trace
 * confirms the load fell on that frame, and the picture is searched for the win text's colour.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneLoadWindowTests(XServer x) : IDisposable
{
    private const string Level = "Scene02";

    private static readonly Vector2 WinTextAt = new(0, 2.5f);

    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The text is drawn in #ff00ff; the margins still accept pixels slightly blended with the
    /// board at the letters' edges.
    /// </summary>
    private static bool Magenta(Color c) => c.R > 200 && c.G < 80 && c.B > 200;

    [WindowFact]
    public void The_frame_that_restarts_a_board_shows_it_as_its_start_left_it()
    {
        // Level 2's ball sits on one of its death holes, so it dies at once and its board restarts two seconds later.
        // The win text is authored shown, as on every board, and the ball's start hides it.
        File.WriteAllText(Path.Combine(_content.Root, "build.json"), $$"""{ "format": 1, "scenes": ["{{Level}}"] }""");
        File.WriteAllText(Path.Combine(_content.Root, "scenes", Level + ".json"), $$"""
            { "format": 1, "objects": [
              { "name": "Board", "sprite": { "shape": "box", "size": [18, 10], "style": "board" } },
              { "name": "Sound", "sound": { "clip": "roll" } },
              { "name": "WinText", "position": [{{WinTextAt.X}}, {{WinTextAt.Y}}], "layer": 50, "text": { "value": "Well done!", "size": 1.2, "color": "#ff00ff" } },
              { "name": "Hole", "layer": 2, "colliders": [ { "shape": "circle", "radius": 0.12, "trigger": true } ], "components": [ { "type": "DeathHoleScript2" } ] },
              { "name": "Ball", "layer": 20, "sprite": { "shape": "circle", "radius": 0.3, "style": "ball" },
                "body": { "type": "dynamic", "fixedRotation": true }, "colliders": [ { "shape": "circle", "radius": 0.3 } ],
                "animator": { "parameters": { "BallDead": false }, "initial": "Rolling", "states": { "Rolling": {} }, "transitions": [] },
                "components": [ { "type": "BallControlScript2", "fields": { "winText": "WinText", "endSound": "Sound", "winSound": "Sound" } } ] }
            ] }
            """);
        // Needed before the launch, because the child is told its number of frames on the command
        // line.
        int restart = RestartFrame();

        string shot = Path.Combine(_content.Root, "restart.png");
        string trace = Path.Combine(_content.Root, "restart.jsonl");
        using var game = GameProcess.Start(x, _content, Level, "--frames", restart.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
            "--fixed-step", (1f / 60f).ToString("R", CultureInfo.InvariantCulture), "--trace", trace, "--title", "Restart test");
        Assert.Equal(0, game.WaitForExit());

        // Frame 0 is the first load. If the window restarted on another frame than the headless
        // run, the screenshot would show an ordinary frame with the text long hidden, and the
        // colour check would prove nothing.
        var loads = TraceFile.Events(trace, "scene.loaded").Select(static e => e.GetProperty("frame").GetInt64()).ToList();
        Assert.Equal([0, restart], loads);
        using var picture = new Picture(shot);
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        // The searched box is 8 by 1.2 board units around the text's centre, as high as the text's
        // size of 1.2.
        var centre = map.ToPixels(WinTextAt);
        float unit = map.PixelsPerUnit;
        double shown = picture.Share(centre - new Vector2(4 * unit, 0.6f * unit), centre + new Vector2(4 * unit, 0.6f * unit), Magenta);
        Assert.True(shown < 0.001, $"the restart frame shows the win text ({shown:P1} of its place)");
    }

    /// <summary>The frame at whose end the board loads again, found by playing it headless at the window's fixed frame time.</summary>
    private int RestartFrame()
    {
        string data = Path.Combine(_content.Root, "headless");
        using var session = Session.Start(Session.OpenLibrary(_content.Root, typeof(SceneLoadWindowTests).Assembly), Level, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var host = new HeadlessHost(session.Runtime);
        // The first load counts as one, so two means the restart; 600 frames is the limit for a
        // board that never does.
        Assert.True(host.RunUntil(static r => r.ScenesLoaded == 2, 600), "the board never restarted");
        return (int)session.Runtime.Time.Frame;
    }
}
