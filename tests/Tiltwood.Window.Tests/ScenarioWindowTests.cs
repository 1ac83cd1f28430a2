/*
 * Plays each shared scenario as its own theory case: the scenario prepares its arguments in a
 * temporary folder, a child process plays them, and the scenario then judges the trace that was
 * written.
 */
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>The shared scenarios, played in the game's window by its executable, as the headless suite plays them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScenarioWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-scenario-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Names => [.. Scenarios.All.Select(static s => s.Name)];

    [WindowTheory]
    [MemberData(nameof(Names))]
    public void A_scenario_plays_in_the_window_as_it_says(string name)
    {
        var scenario = Scenarios.All.Single(s => s.Name == name);
        string[] run = scenario.PrepareRun(_dir, out string trace);

        using var game = GameProcess.StartGame(x, ["play", .. run, "--content", Path.Combine(Repository.Root, "content")]);

        // Checked before the trace is read, so a run that ended badly reports its standard error
        // instead of a list of trace mismatches.
        Assert.True(game.WaitForExit() == 0, game.Stderr);
        var failures = scenario.Failures(trace);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
