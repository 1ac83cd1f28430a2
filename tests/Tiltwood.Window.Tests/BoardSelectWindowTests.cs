/*
 * Plays the part of a user with a mouse in the menu's panel of boards: xdotool clicks at places
 * given in board units, and the game's trace, its log and screenshots tell what came of them.
 * Clicks that should have an effect are followed by a wait for their trace event or log line,
 * since the game runs in its own process and a click sent too early would land on the wrong
 * screen. The event counts run from the start of the game, so each wait names the total expected
 * by then. The helpers at the end do the counting and waiting that TraceFile does not cover.
 */
using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// a display and its pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BoardSelectWindowTests(XServer x) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests can all use a folder called "data"
    /// without meeting each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-boards-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    /// <summary>The centre of board <paramref name="n"/>'s tile: eight to a row, from the top left.</summary>
    private static Vector2 Tile(int n) => Screen.ToPixels(new Vector2((((n - 1) % 8) - 3.5f) * 1.98f, 2.7f - ((n - 1) / 8 * 1.76f)));

    [WindowFact(needsXdotool: true)]
    public void A_click_on_an_open_board_opens_its_card_whose_play_plays_it_a_locked_one_does_nothing_and_the_saved_board_stays()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Boards 1 to 4 won, with gold, silver, bronze and no medal: board 5 is open, board 7 locked.
        File.WriteAllText(Path.Combine(data, "progress.json"), """
            { "format": 2, "boards": {
              "Scene01": { "won": true, "bestSeconds": 6, "attempts": 1, "medal": "gold" }, "Scene02": { "won": true, "bestSeconds": 9, "attempts": 2, "medal": "silver" },
              "Scene03": { "won": true, "bestSeconds": 20, "attempts": 1, "medal": "bronze" }, "Scene04": { "won": true, "bestSeconds": 31, "attempts": 5 } } }
            """);
        // The saved board differs from the board played below, so a write caused by playing board
        // 5 would show.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "SavedScene": 3 }""");
        string trace = Path.Combine(_dir, "boards.jsonl");
        string content = Path.Combine(Repository.Root, "content");
        using var game = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--trace", trace, "--title", "Boards test");
        string window = XDo.FindWindow(x, "Boards test");
        // This spot on the menu opens the boards panel, and the game traces a pause as the panel
        // opens.
        XDo.Click(x, window, Screen.ToPixels(new Vector2(-1.85f, -2.3f)));
        TraceFile.WaitFor(trace, "game.paused", 1);
        // A locked tile should cause no event, so there is nothing to wait for. The count of panel
        // presses at the end of the test is what proves that this click did nothing.
        XDo.Click(x, window, Tile(7));
        // The medals: a disc at the top right of each won tile's picture, in its medal's colour; none on board 4's.
        Thread.Sleep(300);
        using (var shot = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "board-select-medals.png"))))
        {
            // The colour ranges exclude one another, so swapped medals fail: gold needs green
            // above 160 and bronze below 150, while silver needs blue above 185, where the other
            // two stay under 110.
            var expected = new (int Board, Func<Raylib_cs.Color, bool> Medal)[]
            {
                (1, static c => c.R > 200 && c.G is > 160 and < 215 && c.B < 110),
                (2, static c => c.R is > 180 and < 230 && c.B > 185 && Math.Abs(c.R - c.B) < 30),
                (3, static c => c.R > 180 && c.G is > 100 and < 150 && c.B < 80),
            };
            foreach (var (board, medal) in expected)
            {
                // The sample is a square of 8 by 8 pixels round the middle of the disc, and a
                // fifth of it may be off colour.
                var spot = Badge(board);
                Assert.True(shot.Share(spot - new Vector2(4), spot + new Vector2(4), medal) > 0.8, $"board {board}'s medal is not drawn at {spot}");
            }
            // Without a medal not one pixel may have a gold or bronze tone, meaning red that leads
            // green by more than 30 and blue by more than 100.
            Assert.Equal(0, shot.Share(Badge(4) - new Vector2(4), Badge(4) + new Vector2(4), static c => c.R > 180 && c.B < 120 && c.G < 215 && c.G > 100 && c.R - c.B > 100 && c.R - c.G > 30));
        }
        XDo.Click(x, window, Tile(5));
        TraceFile.WaitFor(trace, "panel.press", 1);
        // The second press is the card's play button. The menu was the first scene loaded, so the
        // board is the second.
        XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, 0.25f)));
        TraceFile.WaitFor(trace, "scene.loaded", 2);

        var loads = TraceFile.Events(trace, "scene.loaded").Select(static e => e.GetProperty("scene").GetString()).ToList();
        Assert.Equal(["MainMenu", "Scene05"], loads);
        Assert.DoesNotContain(TraceFile.Events(trace, "store.write"), static e => e.GetProperty("key").GetString() == "SavedScene");
        // One press for tile 5 and one for the card's button; a third would mean that the locked
        // tile had answered.
        Assert.Equal(2, TraceFile.Events(trace, "panel.press").Count());
    }

    /// <summary>Where board <paramref name="n"/>'s medal sits: the top right of its tile's picture.</summary>
    private static Vector2 Badge(int n)
    {
        var centre = Tile(n);
        float ppu = Screen.PixelsPerUnit;
        // In board units the tile is 1.85 wide and 1.62 high, and the picture is inset by 5% of
        // the width, 0.0925. The disc's centre lies 0.2 further in, so it is 0.925 - 0.0925 - 0.2
        // = 0.6325 right of the tile's centre and 0.81 - 0.0925 - 0.2 = 0.5175 above it. Pixel y
        // grows downwards, so the height is subtracted and the insets are added.
        float inset = 1.85f * 0.05f * ppu;
        return new Vector2(centre.X + (1.85f * ppu / 2f) - inset - (0.2f * ppu), centre.Y - (1.62f * ppu / 2f) + inset + (0.2f * ppu));
    }

    [WindowFact(needsXdotool: true)]
    public void The_boards_pictures_are_let_go_when_the_panel_closes_and_painted_again_when_it_opens()
    {
        string data = Path.Combine(_dir, "data");
        string trace = Path.Combine(_dir, "pictures.jsonl");
        string content = Path.Combine(Repository.Root, "content");
        // The panel shows every numbered board.
        int boards = Directory.GetFiles(Path.Combine(content, "scenes"), "Scene??.json").Length;
        using var game = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--trace", trace, "--title", "Pictures test");
        string window = XDo.FindWindow(x, "Pictures test");

        XDo.Click(x, window, Screen.ToPixels(new Vector2(-1.85f, -2.3f)));
        TraceFile.WaitFor(trace, "game.paused", 1);
        // All pictures must be painted before the panel is closed, because the line awaited next
        // has to name the full number of boards.
        WaitForLog(game, "painted.", boards);
        XDo.Click(x, window, Screen.ToPixels(new Vector2(1.9f, -4.05f)));
        WaitForLog(game, $"{boards} board pictures let go.", 1);
        XDo.Click(x, window, Screen.ToPixels(new Vector2(-1.85f, -2.3f)));
        TraceFile.WaitFor(trace, "game.paused", 2);
        // The log is read from its beginning each time, so the second painting brings the total to
        // twice the number of boards.
        WaitForLog(game, "painted.", 2 * boards);
    }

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
        // Taken before the game starts, so that even a write made during its start would be
        // noticed.
        var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(static f => f, File.ReadAllBytes);
        string trace = Path.Combine(_dir, "replay.jsonl");
        string content = Path.Combine(Repository.Root, "content");
        using var game = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--trace", trace, "--title", "Replay test");
        string window = XDo.FindWindow(x, "Replay test");

        XDo.Click(x, window, Screen.ToPixels(new Vector2(-1.85f, -2.3f)));
        TraceFile.WaitFor(trace, "game.paused", 1);
        // The menu asks for ads by itself. Its count has to be at rest before the replay begins,
        // or a late answer would be blamed on the replay.
        int ads = SettledAdEvents(trace);
        // Third column of the top row, x = -2.97: the tile of board 3.
        XDo.Click(x, window, Screen.ToPixels(new Vector2((2 - 3.5f) * 1.98f, 2.7f)));
        TraceFile.WaitFor(trace, "panel.press", 1);
        XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -0.85f)));
        TraceFile.WaitFor(trace, "panel.press", 2);
        WaitForLog(game, "watching the best run of Board 3 (Scene03)", 1);

        // Running: the board moves between two shots (its spinner turns, the ball rolls).
        Thread.Sleep(1500);
        // Stops short of the top and bottom of the window. The replay's buttons are at y = -4.5,
        // so a change in their look cannot pass for movement of the board.
        var board = (Min: Screen.ToPixels(new Vector2(-8.7f, 4.0f)), Max: Screen.ToPixels(new Vector2(8.7f, -3.9f)));
        using (var first = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-running.png"))))
        {
            Thread.Sleep(700);
            using var second = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-running-later.png")));
            // A higher value means more alike. For 8-bit colour, 60 dB is a mean squared error of
            // only about 0.065, so slight movement is enough to fall below it.
            Assert.True(first.Psnr(second, board.Min, board.Max) < 60, "the replay stands still while it should run");
            // It is the board, not the menu: its exit glows green, which nothing of the menu does.
            Assert.True(first.Share(board.Min, board.Max, static c => c.G > 170 && c.R < 140 && c.B < 170 && c.G > c.R + 60) > 0.0005, "no board is drawn");
        }

        XDo.Click(x, window, Screen.ToPixels(new Vector2(2.2f, -4.5f)));
        TraceFile.WaitFor(trace, "panel.press", 3);
        // Leaves time for the pause to reach the drawn picture before the first of the two shots
        // is taken.
        Thread.Sleep(300);
        using (var held = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-paused.png"))))
        {
            Thread.Sleep(700);
            using var still = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "replay-paused-later.png")));
            // The ratio is infinite only when the error is zero, so the two shots must agree in
            // every pixel compared.
            Assert.True(double.IsInfinity(held.Psnr(still, board.Min, board.Max)), "the paused replay moved");
        }

        // Resumed, it plays to the exit and the win panel; then Leave brings the boards back.
        XDo.Click(x, window, Screen.ToPixels(new Vector2(2.2f, -4.5f)));
        TraceFile.WaitFor(trace, "panel.press", 4);
        // The run lasts some 11 s and more than 2 s of it have played before the pause, so this
        // wait outlasts what remains.
        Thread.Sleep(11000);
        // Nothing is asserted on this picture or on the one taken after leaving.
        XDo.Screenshot(x, window, Path.Combine(_dir, "replay-won.png"));
        XDo.Click(x, window, Screen.ToPixels(new Vector2(7.2f, -4.5f)));
        TraceFile.WaitFor(trace, "panel.press", 5);
        Thread.Sleep(500);
        XDo.Screenshot(x, window, Path.Combine(_dir, "replay-left.png"));

        Assert.Equal(ads, AdEvents(trace));
        // The replay runs inside the menu, so no second scene may be loaded.
        Assert.Equal(["MainMenu"], TraceFile.Events(trace, "scene.loaded").Select(static e => e.GetProperty("scene").GetString()));
        Assert.Empty(TraceFile.Events(trace, "store.write"));
        var after = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal));
        foreach (string file in after)
        {
            // A file that is new has no entry in the earlier snapshot and fails as surely as one
            // whose bytes have changed.
            Assert.True(before.TryGetValue(file, out var bytes) && bytes.SequenceEqual(File.ReadAllBytes(file)), $"{file} was written by the replay");
        }
    }

    private static int AdEvents(string trace)
    {
        // The game still has the trace open for writing, so the reader has to allow shared
        // writing.
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int count = 0;
        while (reader.ReadLine() is { } line)
        {
            // Lines are searched as plain text and not parsed, so a last line only half written
            // cannot throw. The match relies on the trace having no space after the colon.
            count += line.Contains("\"event\":\"ads.", StringComparison.Ordinal) ? 1 : 0;
        }
        return count;
    }

    /// <summary>The menu's own ad events once its networks have answered (they answer within a second): a count that holds for two.</summary>
    private static int SettledAdEvents(string trace)
    {
        // Compares counts taken two seconds apart. With 3, then 5, then 5 events it returns 5
        // after about four seconds; a menu without ad events settles at 0 after the first two.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int count = AdEvents(trace);
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2000);
            int now = AdEvents(trace);
            if (now == count)
            {
                return count;
            }
            count = now;
        }
        Assert.Fail($"the menu's ad events never settle ({count} so far)");
        return count;
    }

    /// <summary>Waits until the game's log holds a line ending in <paramref name="ending"/> <paramref name="count"/> times.</summary>
    private static void WaitForLog(GameProcess game, string ending, int count)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int seen = 0;
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The whole log is counted afresh on each pass, so earlier lines count too. TrimEnd
            // removes a carriage return that would otherwise hide the ending.
            seen = game.Stderr.Split('\n').Count(line => line.TrimEnd().EndsWith(ending, StringComparison.Ordinal));
            if (seen >= count)
            {
                return;
            }
            Thread.Sleep(50);
        }
        // The complete log goes into the message, since the game's process and its output are gone
        // once the test ends.
        Assert.Fail($"{seen} of {count} log lines ending in \"{ending}\":\n{game.Stderr}");
    }
}
