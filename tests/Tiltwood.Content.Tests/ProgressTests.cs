using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Progress;

namespace Tiltwood.Content.Tests;

/// <summary>The player's record of the boards, written by the game as it is played and read by the next game.</summary>
[Collection(SerialGames.Name)]
public sealed class ProgressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-progress-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_won_board_is_recorded_with_its_time_and_the_next_game_adds_to_the_record()
    {
        string solution = Path.Combine(Repository.Solutions, "Scene02.json");
        var script = InputScript.Load(solution);
        string data = Path.Combine(_dir, "data");
        // The win wait is a few seconds: the run is over well within the script and ten more seconds.
        string frames = (script.LastFrame + 600).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var first = Cli.Run(_dir, "play", "--headless", "--input", solution, "--frames", frames, "--data-dir", data, "--no-ads");
        Assert.True(first.ExitCode == 0, first.Error);
        var won = Read(data).Of("Scene02");
        Assert.True(won.Won);
        Assert.Equal(1, won.Attempts);
        // The time is kept in full: the frames' own times added up, which the script's frame time times its frames bounds to within rounding.
        Assert.InRange(won.BestSeconds!.Value, 1, (script.LastFrame * (double)script.FrameTime) + 1e-9);
        Assert.Equal(BoardProgress.None, Read(data).Of("Scene03"));

        var second = Cli.Run(_dir, "play", "--headless", "--input", solution, "--frames", frames, "--data-dir", data, "--no-ads");
        Assert.True(second.ExitCode == 0, second.Error);
        Assert.Equal(won with { Attempts = 2 }, Read(data).Of("Scene02"));
    }

    [Fact]
    public void A_hole_counts_an_attempt_and_no_win()
    {
        // Board 1 tilted towards its first hole from the start: the ball meets it before any exit.
        string script = Path.Combine(_dir, "fall.json");
        File.WriteAllText(script, """{ "format": 1, "scene": "Scene01", "events": [ { "frame": 1, "tilt": [0.36, 1] } ] }""");
        string data = Path.Combine(_dir, "data");
        var run = Cli.Run(_dir, "play", "--headless", "--input", script, "--frames", "900", "--data-dir", data, "--no-ads");
        Assert.True(run.ExitCode == 0, run.Error);
        var record = Read(data).Of("Scene01");
        Assert.False(record.Won);
        Assert.Null(record.BestSeconds);
        Assert.True(record.Attempts >= 1);
    }

    [Fact]
    public void The_board_clock_runs_from_the_load_stops_at_the_exit_shows_the_best_time_and_hides_when_asked()
    {
        var script = InputScript.Load(Path.Combine(Repository.Solutions, "Scene02.json"));
        var library = Session.OpenLibrary(Repository.Content);
        string data = Path.Combine(_dir, "clock");
        using var session = Session.Start(library, "Scene02", data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        host.Run(60);
        Assert.True(runtime.Clock.Visible);
        Assert.Null(runtime.Clock.BestSeconds);
        Assert.InRange(runtime.Clock.Seconds, 58 * script.FrameTime, 60 * script.FrameTime);

        Assert.True(host.RunUntil(r => r.Progress.Of("Scene02").Won, script.LastFrame + 600));
        double best = runtime.Progress.Of("Scene02").BestSeconds!.Value;
        host.Run(30);
        Assert.Equal(best, runtime.Clock.Seconds);
        Assert.Equal(best, runtime.Clock.BestSeconds);

        runtime.PlayerOptions.Set(runtime.PlayerOptions.Current with { ShowTimer = false });
        host.Run(1);
        Assert.False(runtime.Clock.Visible);
    }

    private static ProgressStore Read(string data) => new(Path.Combine(data, ProgressStore.FileName), new Log(quiet: true));
}
