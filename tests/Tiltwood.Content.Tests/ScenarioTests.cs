using System.Globalization;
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
        string data = Path.Combine(_dir, "data");
        scenario.PrepareData(data);
        string script = Path.Combine(_dir, "scenario.input.json");
        scenario.Script().Save(script);
        string trace = Path.Combine(_dir, "scenario.jsonl");

        var run = Cli.Run(_dir, "play", "--headless", "--input", script, "--trace", trace, "--data-dir", data, "--frames", scenario.Frames.ToString(CultureInfo.InvariantCulture));

        Assert.True(run.ExitCode == 0, run.Error);
        var failures = scenario.Failures(trace);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
