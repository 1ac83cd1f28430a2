using System.Text.Json;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Input;

namespace Tiltwood.Content.Tests;

/// <summary>
/// A headless run with the stand-in ads on repeats to the byte (their latency counts in frames,
/// their fill is seeded by the content's configuration), and a placeholder that holds the board
/// changes none of the game's calls nor their game times.
/// </summary>
public sealed class AdRunTests : IDisposable
{
    private static readonly string[] Boards = ["Scene01", "Scene02", "Scene03"];

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-adrun-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_run_from_the_main_menu_through_three_boards_with_ads_gives_the_same_trace_twice_to_the_byte()
    {
        string script = ThreeBoards();

        string first = File.ReadAllText(Play(script, "first"));
        string second = File.ReadAllText(Play(script, "second"));

        var trace = Lines(first);
        // Ads were asked for, loaded and shown along the way, placeholders held the board and the run reached board 3's exit.
        Assert.Contains(trace, static e => Kind(e) == "ads.rewarded.show" && e.GetProperty("result").GetString() == "shown");
        Assert.Contains(trace, static e => Kind(e) == "board.held");
        Assert.Contains(trace, static e => Kind(e) == "scene.loaded" && e.GetProperty("scene").GetString() == "Scene04");
        Assert.True(first == second, $"the traces part at line {FirstDifference(first, second)}");
    }

    [Fact]
    public void A_placeholder_that_holds_the_board_changes_no_call_of_the_game_nor_its_game_time()
    {
        string script = ThreeBoards();

        var shown = Lines(File.ReadAllText(Play(script, "shown")));
        var none = Lines(File.ReadAllText(Play(script, "none", "--no-ads")));

        Assert.Contains(shown, static e => Kind(e) == "board.held");
        Assert.DoesNotContain(none, static e => Kind(e) == "board.held");
        Assert.Equal(GameCalls(none), GameCalls(shown));
    }

    /// <summary>
    /// The main menu's Start, then the kept run of each board from the frame after it loads. A
    /// script's frames are those the board runs in, so each board's place in it is found by
    /// playing the script so far: the frame its board loaded on, less the frames placeholders held.
    /// </summary>
    private string ThreeBoards()
    {
        var events = new List<InputEvent> { new(30, null, "StartButton", null, false) };
        foreach (string board in Boards)
        {
            var sofar = Lines(File.ReadAllText(Play(Save(events, "sofar"), "sofar")));
            long loaded = sofar.Last(e => Kind(e) == "scene.loaded" && e.GetProperty("scene").GetString() == board).GetProperty("frame").GetInt64();
            long held = HeldFrames(sofar, loaded);
            var kept = InputScript.Load(Path.Combine(Repository.Solutions, board + ".json"));
            events.AddRange(kept.Events.Select(e => e with { Frame = e.Frame + loaded - held }));
        }
        return Save(events, "three-boards");
    }

    private static long HeldFrames(List<JsonElement> trace, long before)
    {
        long held = 0;
        long? from = null;
        foreach (var e in trace)
        {
            long frame = e.GetProperty("frame").GetInt64();
            if (frame > before)
            {
                break;
            }
            if (Kind(e) == "board.held")
            {
                from = frame;
            }
            else if (Kind(e) == "board.released" && from is { } start)
            {
                held += frame - start;
                from = null;
            }
        }
        return held;
    }

    private string Save(List<InputEvent> events, string name)
    {
        string path = Path.Combine(_dir, name + ".input.json");
        new InputScript(events, "MainMenu").Save(path);
        return path;
    }

    /// <summary>Plays a script headless on the game's own content in a fresh data folder (a player who has seen how to play) and returns the trace's path.</summary>
    private string Play(string script, string name, params string[] more)
    {
        string data = Path.Combine(_dir, "data-" + name);
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "options.json"), """{ "format": 1, "howToPlaySeen": true }""");
        string trace = Path.Combine(_dir, name + ".jsonl");
        // Time for the last win wait, and for the placeholders that held the board on the way.
        long frames = InputScript.Load(script).LastFrame + 2400;
        var run = Cli.Run(_dir, ["play", "--headless", "--input", script, "--trace", trace, "--data-dir", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more]);
        Assert.True(run.ExitCode == 0, run.Error);
        return trace;
    }

    /// <summary>
    /// What the game itself does, at its game times: loads, delayed calls, triggers, presses, saves,
    /// and its asks of the ad networks (not what they answer, nor the loads their own events start).
    /// </summary>
    private static List<string> GameCalls(List<JsonElement> trace) =>
        [.. trace.Where(static e => Kind(e) is "scene.requested" or "scene.loaded" or "invoke.scheduled" or "invoke.run" or "trigger.enter" or "button.press" or "store.write"
                or "ads.interstitial.isLoaded" or "ads.rewarded.isLoaded" or "ads.secondary.show" or "ads.primary.initialize")
            .Select(static e => $"{e.GetProperty("time").GetDouble():R} {Kind(e)} {string.Join(" ", e.EnumerateObject().Where(static p => p.Name is not ("frame" or "time" or "event" or "loaded" or "result")).Select(static p => $"{p.Name}={p.Value}"))}")];

    private static List<JsonElement> Lines(string text) =>
        [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(static l => JsonDocument.Parse(l).RootElement)];

    private static string Kind(JsonElement e) => e.GetProperty("event").GetString()!;

    private static int FirstDifference(string a, string b)
    {
        string[] x = a.Split('\n');
        string[] y = b.Split('\n');
        int i = 0;
        while (i < x.Length && i < y.Length && x[i] == y[i])
        {
            i++;
        }
        return i + 1;
    }
}
