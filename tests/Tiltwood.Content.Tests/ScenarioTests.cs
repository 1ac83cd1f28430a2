using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

/// <summary>The shared scenarios, played headless by the game's executable; the window suite plays the same ones in a window.</summary>
public sealed class ScenarioTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-scenario-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Names => [.. Scenarios.All.Select(static s => s.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_scenario_plays_headless_as_it_says(string name)
    {
        var scenario = Scenarios.All.Single(s => s.Name == name);
        string[] run = scenario.PrepareRun(_dir, out string trace);

        var played = Cli.Run(_dir, ["play", "--headless", .. run]);

        Assert.True(played.ExitCode == 0, played.Error);
        var failures = scenario.Failures(trace);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
