/*
 * Runs the game as a separate process up to a chosen frame, has it save a screenshot, and judges
 * that picture by counting pixels of certain colours or pixels that differ between two runs. Shot
 * does the common work: it prepares a data folder, starts the game with a fixed time step, waits
 * for it to end and returns the picture's path. The tests pick areas in board units and turn them
 * into pixels through Screen. Everything written goes to a temporary folder that Dispose deletes
 * after each test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>What a board shows the player in the window as it loads and as it is won: its banner and the win's summary.</summary>
[Collection(WindowCollection.Name)]
public sealed class BoardIntroWindowTests(XServer x) : IDisposable
{
    /// <summary>
    /// Shot passes no window size, so this mapping is right only while the game opens at 1280 by
    /// 720. Board y runs upwards and pixel y downwards, which is why the upper edge of each area
    /// below is given as its Min.
    /// </summary>
    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-intro-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_banner_names_the_board_as_it_loads_and_is_gone_a_few_seconds_later()
    {
        string content = Path.Combine(Repository.Root, "content");
        // At the fixed step of 1/60 s, frame 20 is a third of a second into the board and frame
        // 300 is five seconds in.
        using var early = new Picture(Shot(content, "Scene05", 20, "banner.png"));
        using var late = new Picture(Shot(content, "Scene05", 300, "banner-gone.png"));
        // The banner is a dark band across the top of the board with light letters on it.
        var band = (Min: Screen.ToPixels(new Vector2(-3f, 3.55f)), Max: Screen.ToPixels(new Vector2(3f, 2.95f)));
        static bool Dark(Raylib_cs.Color c) => c.R < 90 && c.G < 75 && c.B < 60;
        static bool Light(Raylib_cs.Color c) => c.R > 200 && c.G > 190 && c.B > 160;
        Assert.True(early.Share(band.Min, band.Max, Dark) > 0.4, "no banner as the board loads");
        Assert.True(early.Share(band.Min, band.Max, Light) > 0.03, "the banner has no words");
        Assert.True(late.Share(band.Min, band.Max, Dark) < 0.1, "the banner is still there five seconds on");
    }

    [WindowFact]
    public void A_win_shows_its_time_and_medal_under_well_done_through_the_wait()
    {
        // A copy of the content whose board 3 starts its ball on the exit: won at once, in gold.
        string content = Path.Combine(_dir, "content");
        // The scene file is edited below, so the test works on a copy and leaves the repository's
        // content as it is. File.Copy throws if the target exists, which cannot happen in a fresh
        // temporary folder.
        foreach (string file in Directory.GetFiles(Path.Combine(Repository.Root, "content"), "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(Path.Combine(Repository.Root, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string scene = Path.Combine(content, "scenes", "Scene03.json");
        var root = JsonNode.Parse(File.ReadAllText(scene))!;
        var objects = root["objects"]!.AsArray();
        // A JSON node can have only one parent, so the exit's position must be cloned before it is
        // given to the ball; assigning the node itself would throw. Single also fails the test if
        // the scene has no such object or more than one.
        var exit = objects.Single(static o => (string?)o!["name"] == "Exit")!["position"]!.DeepClone();
        objects.Single(static o => (string?)o!["name"] == "Ball")!["position"] = exit;
        File.WriteAllText(scene, root.ToJsonString());

        using var won = new Picture(Shot(content, "Scene03", 120, "win-summary.png"));
        // The same altered board at its first frame is the control: it shows that the light pixels
        // counted at frame 120 come with the win and do not belong to the board's own drawing.
        using var start = new Picture(Shot(content, "Scene03", 1, "win-none.png"));
        // Two lines of light words under "Well done!", inside its card, where nothing is written before the win.
        var lines = (Min: Screen.ToPixels(new Vector2(-3.4f, 0.25f)), Max: Screen.ToPixels(new Vector2(3.4f, -0.95f)));
        static bool Words(Raylib_cs.Color c) => c.R > 200 && c.G > 190 && c.B > 160;
        Assert.True(won.Share(lines.Min, lines.Max, Words) > 0.02, "no summary under \"Well done!\"");
        Assert.True(start.Share(lines.Min, lines.Max, Words) < 0.005, "words under \"Well done!\" before any win");
    }

    [WindowFact]
    public void The_clock_moves_right_with_the_tilt_level_as_a_larger_text_size_widens_the_boards_name()
    {
        string content = Path.Combine(Repository.Root, "content");
        // Where the clock's letters start: the first column of the label row that the clock changes.
        int ClockStarts(float textSize)
        {
            // The text is left open after showTimer so that the two runs differ in the clock
            // alone. The invariant culture writes 1.5 with a point, as JSON needs, whatever the
            // machine's language.
            string options = string.Create(CultureInfo.InvariantCulture, $"{{ \"format\": 1, \"howToPlaySeen\": true, \"textSize\": {textSize}, \"showTimer\": ");
            using var on = new Picture(Shot(content, "Scene05", 20, $"clock-{textSize}.png", options + "true }"));
            using var off = new Picture(Shot(content, "Scene05", 20, $"no-clock-{textSize}.png", options + "false }"));
            var min = Screen.ToPixels(new Vector2(-7f, 5f));
            var max = Screen.ToPixels(new Vector2(0f, 4.45f));
            // Columns are the outer loop, so the first difference found is the leftmost one, at
            // whatever height it lies.
            for (int px = (int)min.X; px < (int)max.X; px++)
            {
                for (int py = (int)min.Y; py < (int)max.Y; py++)
                {
                    var (p, q) = (on[px, py], off[px, py]);
                    // The three channel differences are summed, so a change of 20 in each channel
                    // still passes as equal and only a clearer one counts as a letter.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    {
                        return px;
                    }
                }
            }
            Assert.Fail($"no clock drawn at text size {textSize}");
            // Assert.Fail throws, but the compiler still wants a value on this path.
            return 0;
        }
        int normal = ClockStarts(1f);
        int large = ClockStarts(1.5f);
        // "Board 5" is a third wider at 1.5 than the scene's spot for it allows: about 40 pixels here.
        Assert.True(large - normal > 20, $"the clock starts at x {normal} at text size 1 and at x {large} at 1.5");
    }

    /// <summary>
    /// Data folder and picture are both named after the shot, so no run sees what another has
    /// saved. Each starts with board 3 already won in 20 s, and with an options file only when one
    /// is given.
    /// </summary>
    private string Shot(string content, string board, int frames, string name, string? options = null)
    {
        string shot = Path.Combine(_dir, name);
        string data = Path.Combine(_dir, "data-" + name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.json"), """{ "format": 2, "boards": { "Scene03": { "won": true, "bestSeconds": 20, "attempts": 2 } } }""");
        if (options is not null)
        {
            File.WriteAllText(Path.Combine(data, "options.json"), options);
        }
        using var game = GameProcess.StartOn(x, content, board, "--data", data, "--fixed-step", (1f / 60f).ToString("R", CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--title", "Intro test");
        // The picture can be read only after the game has ended, and a failed run stops the test
        // here rather than at a missing file.
        Assert.Equal(0, game.WaitForExit());
        // Dispose deletes the pictures, so setting this variable to a folder is the way to keep
        // copies for looking at.
        if (Environment.GetEnvironmentVariable("TILTWOOD_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }
        return shot;
    }
}
