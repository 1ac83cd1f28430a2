using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>A virtual pad, plugged in inside the windowed game, plays the first real board.</summary>
[Collection(WindowCollection.Name)]
public sealed class GamepadWindowTests(XServer x) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-pad-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowTheory]
    [MemberData(nameof(PadCase.Names), MemberType = typeof(PadCase))]
    public void A_pad_plays_a_real_board_in_the_window(string name)
    {
        var c = PadCase.Named(name);
        c.WriteOptions(_data);
        string trace = Path.Combine(_data, "pad.jsonl");
        string recording = Path.Combine(_data, "pad.input.json");
        using var game = GameProcess.StartOn(
            x,
            Path.Combine(Repository.Root, "content"),
            PadCase.Board,
            [.. c.Play.Arguments(), "--data", _data, "--frames", PadCase.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", trace, "--record", recording]);
        Assert.Equal(0, game.WaitForExit());

        var path = TraceFile.Positions(trace, "Ball");
        c.CheckRoll(path.First(static p => p.Frame == 1).Position, path.Single(p => p.Frame == c.LastPlugged).Position);
        // The recording holds the tilt the window gave the game: at rest once the pad is gone.
        var tilts = InputScript.Load(recording).Events.Where(static e => e.Tilt is not null).ToList();
        c.CheckTilt(tilts.LastOrDefault(e => e.Frame <= c.LastPlugged)?.Tilt ?? Vector2.Zero);
        var atUnplug = tilts.LastOrDefault(e => e.Frame <= c.LastPlugged + 1);
        Assert.True(atUnplug?.Tilt is null or { X: 0f, Y: 0f }, $"once the pad was gone the board was tilted {atUnplug?.Tilt}");
        Assert.DoesNotContain(tilts, e => e.Frame > c.LastPlugged + 1);
        var log = File.ReadAllLines(Path.Combine(_data, "tiltwood.log"));
        Assert.Single(log, static l => l.Contains("gamepad connected", StringComparison.Ordinal));
        Assert.Single(log, static l => l.Contains("gamepad disconnected", StringComparison.Ordinal));
        c.CheckOptions(GameChoicesFile.Open(Path.Combine(_data, OptionsStore.FileName), new Log(quiet: true)).Current);
    }

    // A player's own buttons: one hand on the right of the pad, the shoulder presses, the face buttons move and pause.
    private const string RightHand = """{ "format": 1, "buttons": { "press": ["RightShoulder"], "focusDown": ["East"], "focusUp": ["North"], "pause": ["West"], "escape": [] } }""";

    public static TheoryData<string, string, string, int, string> ButtonPlays() => new()
    {
        // The d-pad shows the focus on the first button, moves it to the second, and A presses that.
        { FixtureContent.Menu, "DpadDown@5,DpadDown@10,South@15", "", 4, "" },
        // Back pauses a board as Escape does; Start pauses and, pressed again, resumes.
        { FixtureContent.Board, "Back@5", "", 0, "game.paused" },
        { FixtureContent.Board, "Start@5,Start@20", "", 0, "game.paused game.resumed" },
        // Rebound, the buttons of keys.json do it and those they replaced do nothing.
        { FixtureContent.Menu, "East@5,East@10,RightShoulder@15", RightHand, 4, "" },
        { FixtureContent.Menu, "DpadDown@5,DpadDown@10,South@15", RightHand, 0, "" },
        { FixtureContent.Board, "Back@5,West@20", RightHand, 0, "game.paused" },
    };

    [WindowTheory]
    [MemberData(nameof(ButtonPlays))]
    public void The_pads_buttons_press_move_the_focus_pause_and_resume(string scene, string presses, string bindings, int exitCode, string events)
    {
        using var content = new FixtureContent();
        string trace = Path.Combine(content.Root, "buttons.jsonl");
        string keys = Path.Combine(content.Root, "keys.json");
        if (bindings.Length > 0)
        {
            File.WriteAllText(keys, bindings);
        }
        var play = PadPlay.Parse($"false;0;0;0;0;0;1;0;{presses}");
        using var game = GameProcess.Start(x, content, scene, [.. play.Arguments(), "--frames", "60", "--trace", trace, "--bindings", keys]);
        Assert.Equal(exitCode, game.WaitForExit());
        var seen = File.ReadLines(trace)
            .Select(static l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .Where(static e => e is "game.paused" or "game.resumed");
        Assert.Equal(events, string.Join(' ', seen));
    }
}
