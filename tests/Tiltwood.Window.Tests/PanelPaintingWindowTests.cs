using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// Open panels are painted once and copied onto the window, a changed item (a value, the player
/// moving onto it or off it) repainted where it lies: the window shows what panels drawn whole
/// every frame show, and the player moving over the items repaints only their places. Panels that
/// dim the screen at most under the others, over a scene that keeps moving, are drawn from a picture
/// of their own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanelPaintingWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-panel-painting-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    /// <summary>A panel, the script that opens it (and changes a value on it), the log line that says it is ready, where the pointer then rests, how often Tab moves the focus and how often the panels are painted whole (once for each panel opened and each change of the scene under them).</summary>
    public sealed record PanelCase(string Name, string Scene, string Events, string Ready, float PointerX, float PointerY, int Tabs, int Wholes = 1)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<PanelCase> Cases => new()
    {
        // A volume turned down after the panel is painted: its value is repainted in part.
        new PanelCase("options", "MainMenu", """{ "frame": 3, "press": "OptionsButton" }, { "frame": 40, "press": "MasterVolumeDown" }""", "panels repainted in part.", 0.4f, 1.28f, 4),
        // The tiles' pictures arrive one a frame after the panel is painted.
        new PanelCase("boards", "MainMenu", """{ "frame": 3, "press": "BoardsButton" }""", "board picture of Scene32 painted.", -4.8f, 0.9f, 3),
        // The board's clock switched off under the options: the pause and the options are painted, then the options again over the board without its clock.
        new PanelCase("timer", "Scene01", """{ "frame": 3, "key": "pause", "held": true }, { "frame": 4, "key": "pause", "held": false }, { "frame": 10, "press": "Options" }, { "frame": 40, "press": "ShowTimer" }""", "panels repainted in part.", 0.4f, 1.28f, 4, Wholes: 3),
        new PanelCase("pause", "Scene01", """{ "frame": 3, "key": "pause", "held": true }, { "frame": 4, "key": "pause", "held": false }""", "panels painted whole.", 0f, 0.5f, 2),
    };

    [WindowTheory(needsXdotool: true)]
    [MemberData(nameof(Cases))]
    public void A_painted_panel_shows_what_one_drawn_whole_every_frame_shows(PanelCase c)
    {
        var (painted, log, movedLog) = Play(c, copy: true);
        var (drawn, drawnLog, _) = Play(c, copy: false);

        Assert.Equal(c.Wholes, Count(log, "panels painted whole."));
        Assert.Equal(0, Count(drawnLog, "panels painted whole.") + Count(drawnLog, "panels repainted in part."));
        // Hovering and focusing other items repainted their places, never the whole.
        Assert.True(Count(movedLog, "panels repainted in part.") > Count(log, "panels repainted in part."), $"{c.Name}: moving over the items repainted no place");
        Assert.Equal(c.Wholes, Count(movedLog, "panels painted whole."));

        using var a = new Picture(painted);
        using var b = new Picture(drawn);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // Blending into the painting may round a colour a step apart from blending onto the window; nothing more.
        var (apart, worst) = Picture.Difference(a, b, step: 2);
        Assert.True(apart == 0, $"{apart} pixels differ by more than 2 (worst {worst}): see {painted} and {drawn}");
    }

    /// <summary>
    /// The replay's bar leaves the screen undimmed over a board that keeps moving: it is drawn from
    /// a picture of its own, painted once, and looks as the bar drawn whole every frame does.
    /// </summary>
    [WindowFact]
    public void A_replay_bar_drawn_from_its_own_picture_looks_as_one_drawn_whole()
    {
        string content = Path.Combine(Repository.Root, "content");
        string won = Path.Combine(_dir, "won");
        using (var headless = GameProcess.StartGame(x, "play", "--headless", "--no-ads", "--content", content, "--data-dir", won,
            "--input", Path.Combine(content, "solutions", "Scene01.json"), "--frames", "2000"))
        {
            Assert.Equal(0, headless.WaitForExit());
        }
        // The exit's pulse stands still, so what moves on the board is the replay's ball.
        string optionsFile = Path.Combine(won, "options.json");
        var options = File.Exists(optionsFile) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(optionsFile))!.AsObject() : new System.Text.Json.Nodes.JsonObject { ["format"] = 1 };
        options["reducedMotion"] = true;
        File.WriteAllText(optionsFile, options.ToJsonString());
        string script = Path.Combine(_dir, "replay.input.json");
        File.WriteAllText(script, """{ "format": 1, "scene": "MainMenu", "events": [ { "frame": 3, "press": "BoardsButton" }, { "frame": 6, "press": "Scene01" }, { "frame": 9, "press": "Watch" } ] }""");
        (string Shot, string Log, string Later) Watch(bool copy)
        {
            string way = copy ? "painted" : "drawn";
            string title = $"Replay bar {way}";
            string data = Path.Combine(_dir, "won-" + way);
            CopyFolder(won, data);
            string[] arguments = ["--data", data, "--input", script, "--title", title];
            XDo.Run(x, "mousemove", "0", "0");
            using var game = GameProcess.StartOn(x, content, "MainMenu", copy ? arguments : [.. arguments, "--no-copy"]);
            string window = XDo.FindWindow(x, title);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!game.Stderr.Contains("watching the best run", StringComparison.Ordinal))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"no replay in the log:\n{game.Stderr}");
                Thread.Sleep(20);
            }
            Thread.Sleep(700);
            string shot = XDo.Screenshot(x, window, Path.Combine(_dir, $"replay-{way}.png"));
            Thread.Sleep(300);
            return (shot, game.Stderr, XDo.Screenshot(x, window, Path.Combine(_dir, $"replay-{way}-later.png")));
        }
        var (painted, log, later) = Watch(copy: true);
        var (drawn, drawnLog, _) = Watch(copy: false);

        // Painted once as the replay starts, and not again while it plays.
        Assert.Equal(1, Count(log, "panels painted to be drawn over the scene."));
        Assert.Equal(0, Count(drawnLog, "panels painted"));
        using var a = new Picture(painted);
        using var b = new Picture(drawn);
        // The bar and its shadow, over the board's still frame; the ball rolls above it.
        var (apart, worst) = Picture.Difference(a, b, step: 2, top: (int)Screen.ToPixels(new Vector2(0f, -3.9f)).Y);
        Assert.True(apart == 0, $"{apart} pixels of the bar differ by more than 2 (worst {worst}): see {painted} and {drawn}");
        // The replay's own board is drawn, its ball rolling: not the player's, which stands still under it.
        using var then = new Picture(later);
        var board = (Min: Screen.ToPixels(new Vector2(-8.8f, 4.2f)), Max: Screen.ToPixels(new Vector2(8.8f, -3.5f)));
        Assert.True(a.Psnr(then, board.Min, board.Max) < 60, $"nothing moved on the board while the replay played: see {painted} and {later}");
    }

    /// <summary>
    /// The board's banner fades under a panel that dims the screen (a first board's How to play, or
    /// the pause panel): while it fades the panel is drawn from its own picture over the dim, and the
    /// frame looks as the panel drawn whole over it does. The picture of a chosen frame is taken at a
    /// fixed frame time, the same in both runs.
    /// </summary>
    [WindowFact]
    public void A_dimming_panel_over_a_fading_banner_drawn_from_its_own_picture_looks_as_one_drawn_whole()
    {
        string content = Path.Combine(Repository.Root, "content");
        string script = Path.Combine(_dir, "fading.input.json");
        File.WriteAllText(script, """{ "format": 1, "scene": "Scene01", "events": [ { "frame": 3, "key": "pause", "held": true }, { "frame": 4, "key": "pause", "held": false } ] }""");
        (string Shot, string Log) Shoot(bool copy)
        {
            string way = copy ? "painted" : "drawn";
            string shot = Path.Combine(_dir, $"fading-{way}.png");
            // Held 3.5 s, the banner fades over the next 0.6 s: frame 225 is half way.
            string[] options = ["--data", Path.Combine(_dir, "fading-" + way), "--input", script, "--frames", "225", "--screenshot", shot, "--title", $"Fading {way}"];
            using var game = GameProcess.StartOn(x, content, "Scene01", copy ? options : [.. options, "--no-copy"]);
            Assert.Equal(0, game.WaitForExit());
            return (shot, game.Stderr);
        }
        var (painted, log) = Shoot(copy: true);
        var (drawn, _) = Shoot(copy: false);

        Assert.True(Count(log, "panels painted to be drawn over the scene.") > 0, $"the panel was not drawn from its own picture:\n{log}");
        using var a = new Picture(painted);
        using var b = new Picture(drawn);
        var (apart, worst) = Picture.Difference(a, b, step: 2);
        Assert.True(apart == 0, $"{apart} pixels differ by more than 2 (worst {worst}): see {painted} and {drawn}");
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (Path.GetFileName(file) != "tiltwood.lock")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    private (string Shot, string Log, string MovedLog) Play(PanelCase c, bool copy)
    {
        string way = copy ? "painted" : "drawn";
        string script = Path.Combine(_dir, $"{c.Name}.input.json");
        File.WriteAllText(script, $$"""{ "format": 1, "scene": "{{c.Scene}}", "events": [ {{c.Events}} ] }""");
        string title = $"Panel painting {c.Name} {way}";
        string[] options = ["--data", Path.Combine(_dir, $"data-{c.Name}-{way}"), "--input", script, "--title", title];
        XDo.Run(x, "mousemove", "0", "0");
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), c.Scene, copy ? options : [.. options, "--no-copy"]);
        string window = XDo.FindWindow(x, title);
        // Panels drawn whole every frame say nothing of paintings: those runs wait for what both say, or for the script to have played.
        string ready = copy || !c.Ready.StartsWith("panels", StringComparison.Ordinal) ? c.Ready : "first frame shown";
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Stderr.Contains(ready, StringComparison.Ordinal))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"{c.Name}: no \"{c.Ready}\" in the log:\n{game.Stderr}");
            Thread.Sleep(20);
        }
        // The script has played and all the panel paints on opening is painted by now.
        Thread.Sleep(1200);
        string before = game.Stderr;
        var at = Screen.ToPixels(new Vector2(c.PointerX, c.PointerY));
        XDo.Run(x, "mousemove", "--window", window, ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < c.Tabs; i++)
        {
            XDo.Run(x, "key", "Tab", "sleep", "0.15");
        }
        Thread.Sleep(400);
        string shot = XDo.Screenshot(x, window, Path.Combine(_dir, $"{c.Name}-{way}.png"));
        return (shot, before, game.Stderr);
    }

    private static int Count(string log, string line) => log.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
}
