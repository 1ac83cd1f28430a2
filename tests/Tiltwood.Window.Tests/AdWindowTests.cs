using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// Every path by which the game asks for an ad, played in the game's own window by its own
/// executable (which loads the game on one thread and runs the frames on another), from an
/// input script: each puts its placeholder on screen, and no call is refused as off the main
/// thread. The same script played headless first says on which frame the ad is asked for.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests(XServer x) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tiltwood-ads-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The events of a board's play, which the window must run as the headless host does.</summary>
    private static readonly string[] PlayEvents = ["scene.requested", "scene.loaded", "trigger.enter", "invoke.scheduled", "invoke.run", "button.press", "anim.set", "store.write"];

    public static TheoryData<string, int, string, string> Paths => new()
    {
        // path, saved board, the primary network's object asked, and what it shows
        { "main menu: Watch a video", 0, "ads.rewarded", "Rewarded video" },
        { "main menu: Sponsor", 0, "ads.interstitial", "Interstitial" },
        { "board 3: a death restarts it under an interstitial", 3, "ads.interstitial", "Interstitial" },
        { "board 12: a video asked on every death frame", 12, "ads.rewarded", "Rewarded video" },
        { "board 1: the win's rewarded video over board 2", 1, "ads.rewarded", "Rewarded video" },
    };

    [WindowTheory]
    [MemberData(nameof(Paths))]
    public void Each_ad_path_shows_its_placeholder_in_the_games_window_from_the_main_thread(string path, int saved, string call, string kind)
    {
        var script = Script(path);
        string content = Content();
        var headless = Play(content, saved, script, "headless", null);
        // Headless, the stand-ins have had no time to load (they answer after real time), but the ask is the same.
        long asked = headless.First(e => Kind(e) == call + ".isLoaded").GetProperty("frame").GetInt64();

        string shot = Path.Combine(_root, "ad.png");
        // Half a second into the placeholder, which stays up for a second and a half at least.
        var window = Play(content, saved, script, "window", (asked + 30, shot));

        Assert.DoesNotContain(window, static e => e.TryGetProperty("result", out var r) && r.GetString() == "wrongThread");
        var shown = window.First(e => Kind(e) == call + ".show");
        Assert.Equal(asked, shown.GetProperty("frame").GetInt64());
        Assert.Equal("shown", shown.GetProperty("result").GetString());
        Assert.Equal(Board(headless, asked), Board(window, asked));
        AssertPlaceholder(shot, kind);
        if (saved == 12)
        {
            // Every frame the board runs with the ball dead asks again; the placeholder holds the board meanwhile.
            Assert.True(window.Count(e => Kind(e) == "ads.rewarded.isLoaded") >= 1);
            Assert.Single(window, static e => Kind(e) == "board.held");
        }
    }

    [WindowFact]
    public void A_boards_kept_run_replays_in_the_window_to_its_exit_as_it_does_headless()
    {
        var script = Script("board 1: the win's rewarded video over board 2");
        string content = Content();
        var headless = Play(content, 1, script, "headless", null);
        long won = headless.First(static e => Kind(e) == "trigger.enter" && e.GetProperty("object").GetString() == "Exit").GetProperty("frame").GetInt64();

        string shot = Path.Combine(_root, "won.png");
        var window = Play(content, 1, script, "window", (won + 40, shot));

        Assert.Equal(Board(headless, won + 40), Board(window, won + 40));
        Assert.Contains(window, e => Kind(e) == "trigger.enter" && e.GetProperty("object").GetString() == "Exit" && e.GetProperty("frame").GetInt64() == won);
        // The win's card is up over the board, the ball gone into the exit.
        var win = new SceneLibrary(content, Tiltwood.Game.Platform.GamePlatform.CreateRegistry()).Get("Scene01").Objects.Single(static o => o.Name == "WinText");
        using var picture = new Picture(shot);
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        var centre = new Vector2(win.Position.X, win.Position.Y);
        Assert.True(picture.Share(map.ToPixels(centre + new Vector2(-3.4f, 0.9f)), map.ToPixels(centre + new Vector2(3.4f, -0.9f)), static c => c.B > c.R + 4 && c.R < 90) > 0.5, "no win card on the board");
        Assert.True(picture.Share(map.ToPixels(centre + new Vector2(-2f, 0.4f)), map.ToPixels(centre + new Vector2(2f, -0.4f)), static c => c.R > 220 && c.G > 210 && c.B > 170) > 0.1, "no win text on the card");
    }

    /// <summary>The input of each path, from the main menu.</summary>
    private static InputScript Script(string path)
    {
        // Two seconds in the main menu first, so that the stand-ins, which answer after their
        // real-time latency in the window, have their ads loaded.
        const long Ready = 120;
        List<InputEvent> events = path switch
        {
            "main menu: Watch a video" => [new(Ready, null, "RewardedAdButton", null, false)],
            "main menu: Sponsor" => [new(Ready, null, "InterstitialAdButton", null, false)],
            // Towards the hole up and to the left of board 3's start; down and to the left across board 12's lattice of holes.
            "board 3: a death restarts it under an interstitial" => [new(Ready, null, "ContinueButton", null, false), new(Ready + 10, new Vector2(-0.6f, 0.36f), null, null, false)],
            "board 12: a video asked on every death frame" => [new(Ready, null, "ContinueButton", null, false), new(Ready + 1, new Vector2(-1f, -0.5f), null, null, false)],
            _ => [new(Ready, null, "ContinueButton", null, false), .. KeptRun("Scene01", Ready)],
        };
        return new InputScript(events, "MainMenu");
    }

    /// <summary>A board's kept run, from the first frame after the one that loads the board.</summary>
    private static IEnumerable<InputEvent> KeptRun(string board, long loadedOn) =>
        InputScript.Load(Path.Combine(Repository.Root, "content", "solutions", board + ".json")).Events.Select(e => e with { Frame = e.Frame + loadedOn });

    /// <summary>The game's content with every ad load filled, so that each path has an ad to show.</summary>
    private string Content()
    {
        string content = Path.Combine(_root, "content");
        Copy(Path.Combine(Repository.Root, "content"), content);
        string config = Path.Combine(content, "config.json");
        var root = JsonNode.Parse(File.ReadAllText(config))!;
        root["ads"]!["fillRate"] = 1.0;
        File.WriteAllText(config, root.ToJsonString());
        return content;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>Plays the script with the game's executable, headless or in the window, and returns its trace.</summary>
    private List<JsonElement> Play(string content, int saved, InputScript script, string name, (long Frames, string Shot)? window)
    {
        string data = Path.Combine(_root, "data-" + name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "SavedScene": {{saved}} }""");
        // A player who has seen how to play, so that board 1 opens on its board.
        File.WriteAllText(Path.Combine(data, "options.json"), """{ "format": 1, "howToPlaySeen": true }""");
        string input = Path.Combine(_root, name + ".input.json");
        script.Save(input);
        string trace = Path.Combine(_root, name + ".jsonl");
        string frames = (window?.Frames ?? script.LastFrame + 600).ToString(CultureInfo.InvariantCulture);
        string[] args = ["play", "--content", content, "--data-dir", data, "--input", input, "--trace", trace, "--frames", frames];
        using var game = GameProcess.StartGame(x, window is { } w ? [.. args, "--screenshot", w.Shot] : [.. args, "--headless"]);
        Assert.True(game.WaitForExit() == 0, game.Stderr);
        return [.. File.ReadLines(trace).Select(static l => JsonDocument.Parse(l).RootElement)];
    }

    private static string Kind(JsonElement e) => e.GetProperty("event").GetString()!;

    /// <summary>The board's events up to a frame, each with its frame and game time.</summary>
    private static List<string> Board(List<JsonElement> trace, long toFrame) =>
        [.. trace.Where(e => e.GetProperty("frame").GetInt64() <= toFrame && PlayEvents.Contains(Kind(e))).Select(static e => e.GetRawText())];

    /// <summary>The placeholder's dark card fills the middle of the window, under its heading.</summary>
    private static void AssertPlaceholder(string shot, string kind)
    {
        using var picture = new Picture(shot);
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        // Slate blue, where the board's wood and the menu's plates are warm.
        static bool Card(Raylib_cs.Color c) => c.B > c.R + 10 && c.R < 90;
        Assert.True(picture.Share(map.ToPixels(new Vector2(-5f, 1.5f)), map.ToPixels(new Vector2(5f, -2.5f)), Card) > 0.8, $"no {kind} placeholder on screen");
        // The heading's light letters, over the card.
        static bool Letters(Raylib_cs.Color c) => c.R > 220 && c.G > 210 && c.B > 170;
        Assert.True(picture.Share(map.ToPixels(new Vector2(-4f, 3.6f)), map.ToPixels(new Vector2(4f, 2.6f)), Letters) > 0.05, $"no heading on the {kind} placeholder");
    }
}
