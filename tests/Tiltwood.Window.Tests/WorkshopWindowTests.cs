using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>The board editor in the window: a small board drawn with real mouse clicks, proven by the autopilot and played.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorkshopWindowTests(XServer x) : IDisposable
{
    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-workshop-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The centre of a cell of the editor's grid: 0.3 units a cell, the top left cell's corner at (-8.3, 3.6).</summary>
    private static Vector2 Cell(int row, int col) => Screen.ToPixels(new Vector2(-8.3f + ((col + 0.5f) * 0.3f), 3.6f - ((row + 0.5f) * 0.3f)));

    private static Vector2 At(float x, float y) => Screen.ToPixels(new Vector2(x, y));

    private static string Px(float v) => ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Wall(Raylib_cs.Color c) => c.R is > 95 and < 140 && c.G is > 55 and < 95 && c.B is > 25 and < 60;

    private static bool Hole(Raylib_cs.Color c) => c.R < 50 && c.G < 45 && c.B < 40;

    private static bool Route(Raylib_cs.Color c) => c.R > 240 && c.G is > 195 and < 235 && c.B is > 60 and < 120;

    [WindowFact(needsXdotool: true)]
    public void A_board_drawn_with_the_mouse_is_proven_by_the_autopilot_and_played()
    {
        string data = Path.Combine(_dir, "data");
        string trace = Path.Combine(_dir, "workshop.jsonl");
        string content = Path.Combine(Repository.Root, "content");
        using var game = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--trace", trace, "--title", "Workshop test");
        string window = XDo.FindWindow(x, "Workshop test");

        XDo.Click(x, window, At(-7.3f, -4.2f));
        TraceFile.WaitFor(trace, "game.paused", 1);

        // A wall across the middle, and a hole by the ball's way.
        for (int col = 6; col <= 14; col++)
        {
            XDo.Click(x, window, Cell(10, col));
        }
        XDo.Click(x, window, At(4.3f, 3.5f - (2 * 0.55f)));
        XDo.Click(x, window, Cell(5, 20));
        TraceFile.WaitFor(trace, "panel.press", 11);
        Thread.Sleep(300);
        Assert.Equal(
            [.. Enumerable.Range(6, 9).Select(static c => $"Cell-10-{c}"), "Tool-Hole", "Cell-5-20"],
            TraceFile.Events(trace, "panel.press").Select(static e => e.GetProperty("item").GetString()));
        using (var drawn = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "workshop-drawn.png"))))
        {
            for (int col = 6; col <= 14; col++)
            {
                Assert.True(drawn.Share(Cell(10, col) - new Vector2(3), Cell(10, col) + new Vector2(3), Wall) > 0.9, $"the wall at column {col} is not drawn");
            }
            Assert.True(drawn.Share(Cell(5, 20) - new Vector2(3), Cell(6, 21) + new Vector2(3), Hole) > 0.8, "the hole is not drawn as a block of 2 x 2");
        }

        // A held press dragged along a row paints every cell it crosses with the chosen piece, even those a quick stroke jumps in one frame.
        XDo.Click(x, window, At(4.3f, 3.5f));
        var drag = new List<string> { "mousemove", "--window", window, Px(Cell(14, 20).X), Px(Cell(14, 20).Y), "sleep", "0.2", "mousedown", "1" };
        foreach (int col in new[] { 21, 24, 27 })
        {
            drag.AddRange(["sleep", "0.08", "mousemove", "--window", window, Px(Cell(14, col).X), Px(Cell(14, col).Y)]);
        }
        drag.AddRange(["sleep", "0.15", "mouseup", "1"]);
        XDo.Run(x, [.. drag]);
        WaitForPresses(trace, 20);
        Assert.Equal(
            [.. Enumerable.Range(20, 8).Select(static c => $"Cell-14-{c}")],
            TraceFile.Events(trace, "panel.press").Skip(12).Select(static e => e.GetProperty("item").GetString()));
        Thread.Sleep(300);
        using (var dragged = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "workshop-dragged.png"))))
        {
            // The last cell is lit, the pointer resting on it.
            Assert.True(dragged.Share(Cell(14, 20) - new Vector2(3), Cell(14, 26) + new Vector2(3), Wall) > 0.9, "the dragged wall is not drawn");
        }

        // Proven on its own thread: the window keeps drawing meanwhile, and the route shows on the grid.
        XDo.Click(x, window, At(-5.3f, -4.1f));
        WaitForLog(game, "the autopilot won the board");
        Thread.Sleep(300);
        using (var proven = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "workshop-proven.png"))))
        {
            Assert.True(proven.Share(Cell(1, 1), Cell(18, 34), Route) > 0.01, "no route is drawn on the grid");
        }

        // Tried, it plays at once: the ball rolls where the keys tilt it; the pause panel's main menu leads back to the editor.
        XDo.Click(x, window, At(-7.3f, -4.1f));
        TraceFile.WaitFor(trace, "scene.loaded", 2);
        Assert.Equal("workshop-try", TraceFile.Events(trace, "scene.loaded")[^1].GetProperty("scene").GetString());
        // The ball rests at the middle of its start block until it is tilted.
        var start = TraceFile.Latest(trace, "Ball") ?? new Vector2(-7.5f, 3.5f);
        XDo.Run(x, "keydown", "--window", window, "Right", "sleep", "1.0", "keyup", "--window", window, "Right");
        Thread.Sleep(200);
        Assert.True(TraceFile.Latest(trace, "Ball") is { } rolled && rolled.X > start.X + 0.5f, $"the ball did not roll right from {start}");
        XDo.Run(x, "key", "--window", window, "Escape");
        TraceFile.WaitFor(trace, "game.paused", 2);
        XDo.Click(x, window, At(0f, 2.25f - 5.2f));
        TraceFile.WaitFor(trace, "scene.loaded", 3);
        Assert.Equal("MainMenu", TraceFile.Events(trace, "scene.loaded")[^1].GetProperty("scene").GetString());
        TraceFile.WaitFor(trace, "game.paused", 3);
        // The editor is open from the frame it pauses in, and drawn in the next.
        Thread.Sleep(300);
        using var back = new Picture(XDo.Screenshot(x, window, Path.Combine(_dir, "workshop-back.png")));
        Assert.True(back.Share(Cell(10, 6) - new Vector2(3), Cell(10, 14) + new Vector2(3), Wall) > 0.9, "the editor did not come back with the board drawn");
    }

    /// <summary>Waits until the trace holds <paramref name="count"/> presses of panel items, and names those it holds if it never does.</summary>
    private static void WaitForPresses(string trace, int count)
    {
        try
        {
            TraceFile.WaitFor(trace, "panel.press", count);
        }
        catch (TimeoutException)
        {
            Assert.Fail("pressed: " + string.Join(", ", TraceFile.Events(trace, "panel.press").Select(static e => e.GetProperty("item").GetString())));
        }
    }

    private static void WaitForLog(GameProcess game, string text)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (game.Stderr.Contains(text, StringComparison.Ordinal))
            {
                return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"no log line with \"{text}\":\n{game.Stderr}");
    }
}
