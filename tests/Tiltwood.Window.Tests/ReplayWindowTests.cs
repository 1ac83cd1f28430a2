/*
 * Plays through one long session by clicking at places given in world units and waiting for the
 * game's trace or log to confirm each step before the next. Screenshots taken some time apart show
 * whether the board moves while the replay runs and stands still while it is paused. The data
 * folder and the ad count are recorded beforehand, so the end of the test can show that watching
 * changed neither.
 */
using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>A board's best run, watched from board select as a player would: it plays, pauses and is left, and changes nothing.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Clicks and picture areas are converted for a 1280 by 720 window, so they land right only at
    /// that size.
    /// </summary>
    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    [WindowFact(needsXdotool: true)]
    public void The_best_run_of_a_board_plays_in_place_of_the_menu_holds_still_when_paused_and_leaves_every_file_and_ad_as_it_was()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "ghosts"));
        File.WriteAllText(Path.Combine(data, "progress.json"), """
            { "format": 2, "boards": {
              "Scene01": { "won": true, "bestSeconds": 6, "attempts": 1, "medal": "gold" }, "Scene02": { "won": true, "bestSeconds": 9, "attempts": 2 },
              "Scene03": { "won": true, "bestSeconds": 11.0, "attempts": 1, "medal": "gold" } } }
            """);
        // Board 3's kept run: the autopilot's, which wins it in some 11 s.
        File.Copy(Path.Combine(Repository.Root, "content", "solutions", "Scene03.json"), Path.Combine(data, "ghosts", "Scene03.json"));
        // Taken before the game starts, so anything it writes to these files from its first frame
        // on shows up in the comparison at the end.
        var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(static f => f, File.ReadAllBytes);
        string trace = Path.Combine(_dir, "replay.jsonl");
        string content = Path.Combine(Repository.Root, "content");
        using var game = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--trace", trace, "--title", "Replay test");
        string window = XDo.FindWindow(x, "Replay test");

        XDo.Click(x, window, Screen.ToPixels(new Vector2(-1.85f, -2.3f)));
        TraceFile.WaitFor(trace, "game.paused", 1);
        // Counted once the panel is open, so ad events from the menu's own start are not blamed on
        // the replay.
        int ads = AdEvents(trace);
        // Board 3 has index 2 in a row centred on 3.5 with tiles 1.98 apart, which puts it at x =
        // -2.97.
        XDo.Click(x, window, Screen.ToPixels(new Vector2((2 - 3.5f) * 1.98f, 2.7f)));
        // The number is the total of such events since the game started, so it goes up by one with
        // each press that follows.
        TraceFile.WaitFor(trace, "panel.press", 1);
        XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -0.85f)));
        TraceFile.WaitFor(trace, "panel.press", 2);
        WaitForLog(game, "watching the best run of Board 3 (Scene03)");

        // Running: the board moves between two shots (its spinner turns, the ball rolls).
        Thread.Sleep(1500);
        // World y points up and screen y down, so Min is the top left corner. The lower edge at
        // -3.9 leaves out the bar's buttons at -4.5, whose changes would otherwise count as
        // movement.
        var board = (Min: Screen.ToPixels(new Vector2(-8.7f, 4.0f)), Max: Screen.ToPixels(new Vector2(8.7f, -3.9f)));
        using (var first = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-running.png"))))
        {
            Thread.Sleep(700);
            using var second = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-running-later.png")));
            Assert.True(first.Psnr(second, board.Min, board.Max) < 60, "the replay stands still while it should run");
            // It is the board, not the menu: the wood of the board, not the menu's backdrop, fills its middle.
            Assert.True(first.Share(board.Min, board.Max, static c => c.R > 150 && c.G > 110 && c.B < 150 && c.R > c.B + 40) > 0.5, "no board is drawn");
        }

        XDo.Click(x, window, Screen.ToPixels(new Vector2(2.2f, -4.5f)));
        TraceFile.WaitFor(trace, "panel.press", 3);
        // Gives the window time to show the paused state before the first of the two shots.
        Thread.Sleep(300);
        using (var held = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-paused.png"))))
        {
            Thread.Sleep(700);
            using var still = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-paused-later.png")));
            // PSNR is infinite only when no pixel differs, a stricter test than the 60 dB used for
            // the running board.
            Assert.True(double.IsInfinity(held.Psnr(still, board.Min, board.Max)), "the paused replay moved");
        }

        // Resumed, it plays to the exit and the win panel; then Leave brings the boards back.
        XDo.Click(x, window, Screen.ToPixels(new Vector2(2.2f, -4.5f)));
        TraceFile.WaitFor(trace, "panel.press", 4);
        // The replay ran for over 2 seconds before the pause, so 11 more take it past the end of
        // an 11 second run.
        Thread.Sleep(11000);
        XDo.Screenshot(x, window, Path.Combine(_dir, "replay-won.png"));
        XDo.Click(x, window, Screen.ToPixels(new Vector2(7.2f, -4.5f)));
        TraceFile.WaitFor(trace, "panel.press", 5);
        Thread.Sleep(500);
        XDo.Screenshot(x, window, Path.Combine(_dir, "replay-left.png"));

        Assert.Equal(ads, AdEvents(trace));
        // The replayed board must not appear as a loaded scene: the menu stays the only one.
        Assert.Equal(["MainMenu"], TraceFile.Events(trace, "scene.loaded").Select(static e => e.GetProperty("scene").GetString()));
        Assert.Empty(TraceFile.Events(trace, "store.write"));
        // Log and lock files are left out. A file that was not there before fails the lookup, so
        // new files are caught as well as changed ones.
        var after = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal));
        foreach (string file in after)
        {
            Assert.True(before.TryGetValue(file, out var bytes) && bytes.SequenceEqual(File.ReadAllBytes(file)), $"{file} was written by the replay");
        }
    }

    private static int AdEvents(string trace) =>
        File.ReadLines(trace).Count(static line => line.Contains("\"event\":\"ads.", StringComparison.Ordinal));

    private static void WaitForLog(GameProcess game, string ending)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Matching the end of the line allows for whatever the log puts before the message,
            // and TrimEnd drops a trailing carriage return.
            if (game.Stderr.Split('\n').Any(line => line.TrimEnd().EndsWith(ending, StringComparison.Ordinal)))
            {
                return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"no log line ending in \"{ending}\":\n{game.Stderr}");
    }
}
