namespace Tiltwood.Content.Tests;

/// <summary>The tests' one way of starting programs: output kept, and a hung program killed at its time limit.</summary>
public sealed class ChildProcessTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    [Fact]
    public void A_program_run_to_its_end_past_its_limit_is_killed_and_fails_the_test()
    {
        var error = Assert.Throws<TimeoutException>(() => ChildProcess.Run("sleep", ["60"], timeout: Limit));
        Assert.Contains("sleep 60 did not end within 1 s", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_program_left_running_past_its_limit_is_killed()
    {
        using var sleeper = ChildProcess.Start("sleep", ["60"], timeout: Limit);
        Assert.True(sleeper.EndsWithin(TimeSpan.FromSeconds(30)), "still running long after its limit");
        Assert.Equal(-1, sleeper.ExitCode);
    }

    [Fact]
    public void A_program_left_running_keeps_what_it_writes_and_its_exit_code()
    {
        using var talker = ChildProcess.Start("sh", ["-c", "echo out; echo err >&2; exit 3"]);
        Assert.True(talker.EndsWithin(TimeSpan.FromSeconds(30)));
        Assert.Equal(3, talker.ExitCode);
        Assert.Equal("out\n", talker.Output);
        Assert.Equal("err\n", talker.Error);
    }

    [Fact]
    public void A_program_asked_to_stop_is_interrupted_so_it_can_clean_up()
    {
        string done = Path.Combine(Path.GetTempPath(), $"tiltwood-stop-{Environment.ProcessId}");
        // Perl rather than a shell trap: a shell cannot trap a signal ignored when it started, as
        // SIGINT is for everything launched in the background (a CI job, nohup).
        using var server = ChildProcess.Start("perl", ["-e", $"$| = 1; $SIG{{INT}} = sub {{ open my $f, '>', '{done}'; exit 0 }}; print \"ready\\n\"; sleep 1 while 1"], timeout: Timeout.InfiniteTimeSpan);
        while (!server.Output.Contains("ready", StringComparison.Ordinal))
        {
            Assert.False(server.HasExited, server.Error);
            Thread.Sleep(10);
        }
        server.Stop(TimeSpan.FromSeconds(20));
        Assert.True(File.Exists(done), "the interrupt never reached it");
        File.Delete(done);
    }
}
