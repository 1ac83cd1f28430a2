/*
 * Builds a list of scripted runs of the game, each pairing queued input with checks on the trace
 * the run leaves. A check searches the trace through the small helpers at the bottom and returns
 * null when it holds, or a summary of the run's main events for the failure message. Input is
 * timed in frames while the checks on delays compare game time in seconds, with a small tolerance
 * because events fall on whole frames.
 */
using System.Text.Json;

namespace Tiltwood.TestSupport;

/// <summary>The scenarios both the headless and the window suite play, each from the main menu.</summary>
public static class Scenarios
{
    /// <summary>
    /// Each read builds new scenarios, since a Scenario is changed by its own chained calls. Steps
    /// advance a frame counter that starts at 1: in the first scenario the press falls on frame 31,
    /// the steps end at 42, and the default margin of 60 makes the run 102 frames. ThenFor replaces
    /// that margin where a delay must run out before the trace ends. In the pause scenario the two
    /// presses are 61 frames apart, which satisfies the check for at least 60.
    /// </summary>
    public static IEnumerable<Scenario> All =>
    [
        new Scenario("Continue loads the saved board").WithSaved(5)
            .Wait(30).Press("ContinueButton").Wait(10)
            .Expect("board 5 loaded from the main menu", static t => Loads(t).SequenceEqual(["MainMenu", "Scene05"]) ? null : Seen(t)),

        new Scenario("board 1's kept run wins it and board 2 loads after the win wait").WithSaved(1)
            .Wait(30).Press("ContinueButton").KeptRun("Scene01").ThenFor(420)
            .Expect("the ball met board 1's exit", static t => Exit(t) is null ? Seen(t) : null)
            .Expect("board 2 loaded 6 s of game time after the exit", static t =>
                Exit(t) is { } exit && Loaded(t, "Scene02") is { } next && Math.Abs(Time(next) - Time(exit) - 6) < 0.05 ? null : Seen(t)),

        new Scenario("a death on board 3 restarts it 2 s later").WithSaved(3)
            .Wait(30).Press("ContinueButton").Wait(9).TiltTowardsNearestHole("Scene03").Wait(60).ThenFor(240)
            .Expect("board 3 loaded again 2 s of game time after the death", static t =>
                t.FirstOrDefault(static e => Kind(e) == "invoke.scheduled" && Text(e, "method") == "RestartScene") is { ValueKind: JsonValueKind.Object } death
                && t.FirstOrDefault(static e => Kind(e) == "scene.loaded" && Text(e, "scene") == "Scene03" && Text(e, "from") == "Scene03") is { ValueKind: JsonValueKind.Object } again
                && Math.Abs(Time(again) - Time(death) - 2) < 0.05 ? null : Seen(t)),

        new Scenario("the pause key holds the board's clock until pressed again").WithSaved(1)
            .Wait(30).Press("ContinueButton").Tilt(1f, 0f).Wait(20).Tap("pause").Wait(60).Tap("pause").Wait(20)
            .Expect("paused, then resumed at the same game time", static t =>
                t.FirstOrDefault(static e => Kind(e) == "game.paused") is { ValueKind: JsonValueKind.Object } paused
                && t.FirstOrDefault(static e => Kind(e) == "game.resumed") is { ValueKind: JsonValueKind.Object } resumed
                && resumed.GetProperty("frame").GetInt64() - paused.GetProperty("frame").GetInt64() >= 60
                && Math.Abs(Time(resumed) - Time(paused)) < 0.02 ? null : Seen(t)),
    ];

    /// <summary>
    /// Throws if a trace line has no "event" property, so a malformed trace fails loudly instead of
    /// matching nothing.
    /// </summary>
    private static string Kind(JsonElement e) => e.GetProperty("event").GetString()!;

    /// <summary>
    /// Null only when the key is absent, which lets Seen fall through from one key to the next;
    /// numbers come back as their JSON text.
    /// </summary>
    private static string? Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : null;

    private static double Time(JsonElement e) => e.GetProperty("time").GetDouble();

    /// <summary>
    /// Keeps trace order and repeats, so an unexpected reload breaks a sequence comparison.
    /// </summary>
    private static IEnumerable<string> Loads(IReadOnlyList<JsonElement> t) =>
        t.Where(static e => Kind(e) == "scene.loaded").Select(static e => Text(e, "scene")!);

    /// <summary>
    /// The cast to a nullable comes before FirstOrDefault so that no match gives null; a default
    /// JsonElement is a struct and would pass an "is { }" test.
    /// </summary>
    private static JsonElement? Loaded(IReadOnlyList<JsonElement> t, string scene) =>
        t.Where(e => Kind(e) == "scene.loaded" && Text(e, "scene") == scene).Select(static e => (JsonElement?)e).FirstOrDefault();

    private static JsonElement? Exit(IReadOnlyList<JsonElement> t) =>
        t.Where(static e => Kind(e) == "trigger.enter" && Text(e, "object") == "Exit").Select(static e => (JsonElement?)e).FirstOrDefault();

    /// <summary>What the run did, for a failure's message: its loads, deaths, pauses and wins.</summary>
    private static string Seen(IReadOnlyList<JsonElement> t) =>
        "saw " + string.Join(", ", t.Where(static e => Kind(e) is "scene.loaded" or "trigger.enter" or "game.paused" or "game.resumed" || (Kind(e) == "invoke.scheduled" && Text(e, "method") == "RestartScene"))
            .Select(static e => $"{Kind(e)} {Text(e, "scene") ?? Text(e, "object") ?? Text(e, "method")} at {Time(e):0.###} s (frame {e.GetProperty("frame")})").Distinct().Take(30));
}
