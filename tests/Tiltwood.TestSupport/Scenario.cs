using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Input;

namespace Tiltwood.TestSupport;

/// <summary>
/// A test of the game written once, as a queue of steps (press, tilt, hold a key, let frames
/// pass) and checks on the trace, played by the game's own executable from an input script:
/// headless by the content tests and in a real window by the window tests, on the input path
/// both hosts share. Each check names what it saw when it fails.
/// </summary>
public sealed class Scenario(string name, string scene = "MainMenu")
{
    private readonly List<InputEvent> _events = [];
    private readonly List<(string What, Func<IReadOnlyList<JsonElement>, string?> Check)> _checks = [];
    private long _frame = 1;

    public string Name { get; } = name;

    /// <summary>The board saved in the settings before the run, or none.</summary>
    public int? Saved { get; private set; }

    /// <summary>The frames the run lasts: every step's, and a margin for what the last one set going.</summary>
    public long Frames => _frame + Settle;

    /// <summary>Frames run after the last step.</summary>
    public long Settle { get; private set; } = 60;

    public override string ToString() => Name;

    /// <summary>Starts with <paramref name="board"/> saved, as an earlier game left it.</summary>
    public Scenario WithSaved(int board)
    {
        Saved = board;
        return this;
    }

    /// <summary>Lets <paramref name="frames"/> frames pass.</summary>
    public Scenario Wait(long frames)
    {
        _frame += frames;
        return this;
    }

    /// <summary>Presses the button or panel item of that name, then lets a frame pass.</summary>
    public Scenario Press(string button) => Add(new InputEvent(_frame, null, button, null, false)).Wait(1);

    /// <summary>Tilts the board (x right, y up, in g) from now on.</summary>
    public Scenario Tilt(float x, float y) => Add(new InputEvent(_frame, new Vector2(x, y), null, null, false));

    /// <summary>
    /// Tilts the board fully towards the hole nearest the ball's start on <paramref name="board"/>,
    /// as the scene file places them, so that the ball falls in whatever the board's layout.
    /// </summary>
    public Scenario TiltTowardsNearestHole(string board)
    {
        var towards = NearestHoleTilt(board);
        return Tilt(towards.X, towards.Y);
    }

    /// <summary>The full tilt towards the hole nearest the ball's start on <paramref name="board"/>.</summary>
    public static Vector2 NearestHoleTilt(string board)
    {
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Content, "scenes", board + ".json")));
        var objects = scene.RootElement.GetProperty("objects").EnumerateArray().ToList();
        static Vector2 At(JsonElement o) => o.GetProperty("position") is var p ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : default;
        var ball = At(objects.Single(static o => o.GetProperty("name").GetString() == "Ball"));
        var hole = objects.Where(static o => o.GetProperty("name").GetString()!.StartsWith("Hole", StringComparison.Ordinal)).Select(At).MinBy(h => Vector2.Distance(h, ball));
        var towards = hole - ball;
        return towards / MathF.Max(MathF.Abs(towards.X), MathF.Abs(towards.Y));
    }

    /// <summary>Holds a key (escape or pause) for one frame.</summary>
    public Scenario Tap(string key) => Add(new InputEvent(_frame, null, null, key, true)).Wait(1).Add(new InputEvent(_frame, null, null, key, false));

    /// <summary>Plays a board's kept run from now on, as from the frame after the board loaded.</summary>
    public Scenario KeptRun(string board)
    {
        var run = InputScript.Load(Path.Combine(Repository.Solutions, board + ".json"));
        foreach (var e in run.Events)
        {
            _events.Add(e with { Frame = e.Frame + _frame - 1 });
        }
        _frame += run.LastFrame;
        return this;
    }

    /// <summary>Lets the run go on for this many frames after the last step (a win wait, a restart delay).</summary>
    public Scenario ThenFor(long frames)
    {
        Settle = frames;
        return this;
    }

    /// <summary>A check on the whole trace: null when it holds, else what was seen instead.</summary>
    public Scenario Expect(string what, Func<IReadOnlyList<JsonElement>, string?> check)
    {
        _checks.Add((what, check));
        return this;
    }

    /// <summary>The steps as an input script.</summary>
    private InputScript Script() => new(_events, scene);

    /// <summary>Writes the data folder the run starts from: a player who has seen how to play, the saved board if any.</summary>
    private void PrepareData(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "options.json"), """{ "format": 1, "howToPlaySeen": true }""");
        if (Saved is { } board)
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), $$"""{ "SavedScene": {{board}} }""");
        }
    }

    /// <summary>
    /// Readies a run in <paramref name="folder"/> (its data folder and input script) and gives the
    /// arguments after <c>play</c> that play it, writing its trace to <paramref name="trace"/>.
    /// </summary>
    public string[] PrepareRun(string folder, out string trace)
    {
        string data = Path.Combine(folder, "data");
        PrepareData(data);
        string script = Path.Combine(folder, "scenario.input.json");
        Script().Save(script);
        trace = Path.Combine(folder, "scenario.jsonl");
        return ["--input", script, "--trace", trace, "--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture)];
    }

    /// <summary>Every check that failed on a trace file, with what it saw; empty when all hold.</summary>
    public List<string> Failures(string tracePath)
    {
        var trace = File.ReadLines(tracePath).Where(static l => l.Length > 0).Select(static l => JsonDocument.Parse(l).RootElement).ToList();
        var failures = new List<string>();
        foreach (var (what, check) in _checks)
        {
            if (check(trace) is { } seen)
            {
                failures.Add($"{what}: {seen}");
            }
        }
        return failures;
    }

    private Scenario Add(InputEvent e)
    {
        _events.Add(e);
        return this;
    }
}
