using System.Globalization;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class BoardWindowTests(XServer x) : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    [WindowFact(needsXdotool: true)]
    public void Held_arrow_keys_roll_the_ball_a_pause_holds_it_and_the_recording_replays_to_the_same_places()
    {
        string trace = Path.Combine(_content.Root, "keys.jsonl");
        string recording = Path.Combine(_content.Root, "keys.input.json");
        using var game = GameProcess.Start(x, _content, FixtureContent.Board, "--trace", trace, "--record", recording, "--title", "Keys test");
        XDo.FindWindow(x, "Keys test");

        // Each key is held until the ball has gone a good way, however fast this machine draws.
        var start = WaitFor(trace, static _ => true);
        XDo.Run(x, "keydown", "Right");
        var turned = WaitFor(trace, p => p.X > start.X + 1.5f);
        // P pauses while the ball still rolls: nothing moves until P again.
        XDo.Run(x, "keyup", "Right", "key", "p");
        TraceFile.WaitFor(trace, "game.paused", 1);
        var held = TraceFile.Latest(trace, "Ball");
        XDo.Run(x, "sleep", "0.6");
        Assert.Equal(held, TraceFile.Latest(trace, "Ball"));
        XDo.Run(x, "key", "p");
        TraceFile.WaitFor(trace, "game.resumed", 1);
        XDo.Run(x, "sleep", "0.2", "keydown", "Up");
        WaitFor(trace, p => p.Y > turned.Y + 1.5f);
        // Escape in a board pauses too; Escape again goes back to the board, where the fixture quits on it.
        XDo.Run(x, "keyup", "Up", "key", "Escape");
        TraceFile.WaitFor(trace, "game.paused", 2);
        // A second press, not the first one still held.
        XDo.Run(x, "sleep", "0.3", "key", "Escape");
        Assert.Equal(0, game.WaitForExit());
        // The recording says which frames Right and Up were held in; the trace where the ball was.
        var script = InputScript.Load(recording);
        Assert.Equal(2, script.Events.Count(static e => e is { Key: "escape", Held: true }));
        Assert.Equal(2, script.Events.Count(static e => e is { Key: "pause", Held: true }));
        long rightFrom = script.Events.First(static e => e.Tilt is { X: > 0.5f }).Frame;
        long upFrom = script.Events.First(static e => e.Tilt is { Y: > 0.5f }).Frame;
        Assert.True(rightFrom < upFrom);
        var path = TraceFile.Positions(trace, "Ball");
        var before = path.Single(p => p.Frame == rightFrom - 1).Position;
        var turn = path.Single(p => p.Frame == upFrom - 1).Position;
        var end = path[^1].Position;
        Assert.True(turn.X - before.X > 1f && MathF.Abs(turn.Y - before.Y) < 0.25f, $"Right moved the ball from {before} to {turn}");
        Assert.True(end.Y - turn.Y > 1f, $"Up moved the ball from {turn} to {end}");
        // Paused frames trace no positions: frames go on counting while the board stands still.
        Assert.True(path[^1].Frame - path[0].Frame + 1 > path.Count + 20, "the pauses held no frames");

        // Played back headless, the recording pauses where the window did and passes through the same
        // places, and the headless host, recording in turn, writes down the same input: both hosts run
        // one frame pipeline.
        string again = Path.Combine(_content.Root, "keys-again.input.json");
        string replayTrace = Path.Combine(_content.Root, "replay.jsonl");
        using (var stream = File.Create(replayTrace))
        {
            using var session = Session.Start(
                Session.OpenLibrary(_content.Root, typeof(BoardWindowTests).Assembly), script.Scene!, Path.Combine(_content.Root, "replay"),
                new RecordingApplicationServices(), trace: stream, tracePositions: true, quiet: true);
            var host = new HeadlessHost(session.Runtime, script, script.FrameTime);
            host.StartRecording(script.FrameTime);
            Assert.Equal(0, host.Run(path[^1].Frame + 60));
            host.SaveRecording(again);
        }
        var replayed = TraceFile.Positions(replayTrace, "Ball");
        Assert.Equal(path.Select(static p => p.Frame), replayed.Select(static p => p.Frame));
        for (int i = 0; i < path.Count; i++)
        {
            Assert.True((replayed[i].Position - path[i].Position).Length() < 1e-3f, $"frame {path[i].Frame}: replay at {replayed[i].Position}, the window at {path[i].Position}");
        }
        Assert.Equal(File.ReadAllText(recording), File.ReadAllText(again));
    }

    [WindowFact]
    public void A_turned_metal_bar_has_smooth_edges()
    {
        string shot = Path.Combine(_content.Root, "bar.png");
        using var game = GameProcess.Start(x, _content, FixtureContent.Board, "--frames", "10", "--screenshot", shot, "--title", "Edge test");
        Assert.Equal(0, game.WaitForExit());

        // The fixture's bar: 2 x 0.3 at (-5, 2), turned 20 degrees. Down each column of pixels
        // across its upper long edge the wood gives way to the bar's lit rim: a smooth edge blends
        // the two in the pixel the edge crosses, where a stepped one jumps or draws a dark seam.
        using var picture = new Picture(shot);
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        float angle = 20f * MathF.PI / 180f;
        var along = new System.Numerics.Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var up = new System.Numerics.Vector2(-along.Y, along.X);
        var columns = new SortedDictionary<int, float>();
        for (float t = -0.7f; t <= 0.7f; t += 0.005f)
        {
            var edge = map.ToPixels(new System.Numerics.Vector2(-5f, 2f) + (along * t) + (up * 0.15f));
            columns[(int)MathF.Floor(edge.X)] = edge.Y;
        }
        static int Light(Raylib_cs.Color c) => c.R + c.G + c.B;
        int blended = 0;
        int seams = 0;
        foreach (var (column, edgeY) in columns)
        {
            int y = (int)MathF.Round(edgeY);
            int wood = Light(picture[column, y - 4]);
            int rim = 0;
            for (int k = y; k <= y + 3; k++)
            {
                rim = Math.Max(rim, Light(picture[column, k]));
            }
            bool between = false;
            for (int k = y - 3; k <= y + 3; k++)
            {
                int v = Light(picture[column, k]);
                between |= v > wood + ((rim - wood) * 0.15f) && v < wood + ((rim - wood) * 0.85f);
                seams += v < wood - 40 ? 1 : 0;
            }
            blended += between ? 1 : 0;
        }
        Assert.True(columns.Count > 50, $"only {columns.Count} columns along the edge");
        Assert.True(blended > columns.Count * 0.8, $"{blended} of {columns.Count} columns blend wood and bar at the edge");
        // A pixel or two may meet the shadow of a rivet; a seam runs the whole edge.
        Assert.True(seams < columns.Count / 20, $"{seams} pixels of a dark seam along the edge");
    }

    [WindowFact]
    public void A_recorded_game_runs_at_its_frame_rate_where_frames_could_come_faster()
    {
        // Xvfb has no vertical sync: unheld, 240 frames take well under a second here.
        string recording = Path.Combine(_content.Root, "paced.input.json");
        string report = Path.Combine(_content.Root, "paced.txt");
        using var game = GameProcess.Start(x, _content, FixtureContent.Board, "--record", recording, "--frames", "240", "--size", "320x180", "--report", report, "--title", "Pacing test");
        Assert.Equal(0, game.WaitForExit());
        // 4 s at 60 frames a second, less the frames a pacer takes to notice the missing sync; timed
        // by the game itself, however late this test sees its first frame.
        var lines = File.ReadAllLines(report).Select(static l => l.Split(' ')).ToDictionary(static p => p[0], static p => p[1]);
        double seconds = double.Parse(lines["shown-seconds"], CultureInfo.InvariantCulture);
        Assert.True(seconds > 3, $"240 recorded frames took {seconds:0.00} s");
        Assert.Equal(1f / 60f, InputScript.Load(recording).FrameTime);
    }

    [WindowFact]
    public void Frames_allocate_nothing_in_the_host_once_running()
    {
        string report = Path.Combine(_content.Root, "report.txt");
        using var game = GameProcess.Start(x, _content, FixtureContent.Board, "--frames", "240", "--report", report, "--title", "Allocation test");
        Assert.Equal(0, game.WaitForExit());
        var lines = File.ReadAllLines(report).Select(static l => l.Split(' ')).ToDictionary(static p => p[0], static p => p[1]);
        Assert.Equal("240", lines["frames"]);
        Assert.Equal(0, long.Parse(lines["worst-host-allocation"], CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void A_panel_hidden_at_first_is_not_drawn_and_is_drawn_once_shown()
    {
        var map = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);
        var min = map.ToPixels(new System.Numerics.Vector2(-3.2f, 1.2f));
        var max = map.ToPixels(new System.Numerics.Vector2(3.2f, -0.4f));
        static bool Dark(Raylib_cs.Color c) => c.R + c.G + c.B < 240;
        foreach (var (frames, shown) in new[] { (5, false), (20, true) })
        {
            string shot = Path.Combine(_content.Root, $"reveal-{frames}.png");
            using var game = GameProcess.Start(x, _content, FixtureContent.Reveal, "--frames", $"{frames}", "--screenshot", shot, "--title", "Reveal test");
            Assert.Equal(0, game.WaitForExit());
            using var picture = new Picture(shot);
            double dark = picture.Share(min, max, Dark);
            Assert.True(shown ? dark > 0.95 : dark < 0.05, $"frame {frames}: {dark:P0} of the panel's place is dark");
        }
    }

    /// <summary>Waits until the ball's traced position meets a condition; a ball that never gets there fails the test.</summary>
    [WindowFact(needsXdotool: true)]
    public void A_press_on_the_menu_button_that_drags_away_tilts_the_board_and_a_click_on_it_still_leaves()
    {
        string trace = Path.Combine(_content.Root, "drag.jsonl");
        var map = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);
        var menu = map.ToPixels(Boards.Making.BoardParts.MenuButtonPosition);
        var right = map.ToPixels(new System.Numerics.Vector2(4.5f, 0f));
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "Scene01",
            "--data", Path.Combine(_content.Root, "data"), "--trace", trace, "--title", "Drag test");
        string window = XDo.FindWindow(x, "Drag test");
        var start = WaitFor(trace, static _ => true);

        // Down on the button, then away to the right of the board's centre and held there: a tilt.
        XDo.Run(x, "mousemove", "--window", window, Pixel(menu.X), Pixel(menu.Y), "sleep", "0.2", "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", window, Pixel((menu.X + right.X) / 2), Pixel((menu.Y + right.Y) / 2), "sleep", "0.1",
            "mousemove", "--window", window, Pixel(right.X), Pixel(right.Y));
        WaitFor(trace, p => p.X > start.X + 2f);
        // Back over the button and let go there: the press was the tilt's, and presses nothing.
        XDo.Run(x, "mousemove", "--window", window, Pixel(menu.X), Pixel(menu.Y), "sleep", "0.3", "mouseup", "1", "sleep", "0.5");
        Assert.Empty(TraceFile.Events(trace, "button.press"));

        XDo.Click(x, window, menu);
        TraceFile.WaitFor(trace, "button.press", 1);
        Assert.Equal("MenuButton", Assert.Single(TraceFile.Events(trace, "button.press")).GetProperty("object").GetString());
    }

    private static string Pixel(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static System.Numerics.Vector2 WaitFor(string trace, Func<System.Numerics.Vector2, bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (TraceFile.Latest(trace, "Ball") is { } at && condition(at))
            {
                return at;
            }
            Thread.Sleep(30);
        }
        throw new TimeoutException($"the ball never got there; last at {TraceFile.Latest(trace, "Ball")}");
    }
}
