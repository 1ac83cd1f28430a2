using System.Text;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// Two runtimes of the same board in one process play as if each were alone: the level flags and
/// the ad service they keep class-wide are each runtime's own, whether the runtimes take turns on
/// one thread or run at once on two.
/// </summary>
public sealed class SideBySideTests
{
    private const string Board = "Scene12";

    // The second run starts this many frames behind, so that its holes are reached at other frames
    // than the first's: a flag leaking from one run to the other would end the other early.
    private const int Behind = 90;

    [Fact]
    public void Two_runs_of_one_board_taking_turns_on_one_thread_each_trace_as_the_board_alone()
    {
        var alone = Alone();
        using var first = new Run();
        using var second = new Run();
        for (int frame = 0; !first.Done || !second.Done; frame++)
        {
            first.Step();
            if (frame >= Behind)
            {
                second.Step();
            }
        }

        AssertSame(alone, first.Lines(), "the first run");
        AssertSame(alone, second.Lines(), "the second run");
    }

    [Fact]
    public void Two_runs_of_one_board_on_two_threads_each_trace_as_the_board_alone()
    {
        var alone = Alone();
        using var first = new Run();
        using var second = new Run();
        // Frame by frame in step, both threads at once, the second the same distance behind.
        // Whether both are done is decided between frames, while neither thread steps.
        bool over = false;
        using var frames = new Barrier(2, _ => over = first.Done && second.Done);
        var runs = new[] { first, second };
        var threads = runs.Select((run, i) => new Thread(() =>
        {
            for (int frame = 0; !Volatile.Read(ref over); frame++)
            {
                if (i == 0 || frame >= Behind)
                {
                    run.Step();
                }
                frames.SignalAndWait();
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "a run did not end");
        }

        AssertSame(alone, first.Lines(), "the first thread's run");
        AssertSame(alone, second.Lines(), "the second thread's run");
    }

    private static List<string> Alone()
    {
        using var run = new Run();
        while (!run.Done)
        {
            run.Step();
        }
        var lines = run.Lines();
        Assert.Contains(lines, l => l.Contains("\"trigger.enter\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"event\":\"scene.requested\",\"scene\":\"Scene13\"", StringComparison.Ordinal));
        return lines;
    }

    private static void AssertSame(List<string> alone, List<string> run, string which)
    {
        int first = Enumerable.Range(0, Math.Min(alone.Count, run.Count)).FirstOrDefault(i => alone[i] != run[i], -1);
        Assert.True(first < 0 && alone.Count == run.Count,
            first < 0 ? $"{alone.Count} lines alone, {run.Count} in {which}" : $"line {first} alone: {alone[first]}\nin {which}: {run[first]}");
    }

    /// <summary>The board's solution replayed in a session of its own, from the board's load to the next scene's.</summary>
    private sealed class Run : IDisposable
    {
        private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-side-").FullName;
        private readonly MemoryStream _trace = new();
        private readonly Session _session;
        private readonly HeadlessHost _host;
        private readonly long _limit;

        public Run()
        {
            var script = InputScript.Load(Path.Combine(Repository.Solutions, Board + ".json"));
            _session = Session.Start(Session.OpenLibrary(Repository.Content), Board, _data, new RecordingApplicationServices(), trace: _trace, tracePositions: true, quiet: true, adOverlays: false);
            _host = new HeadlessHost(_session.Runtime, script, script.FrameTime);
            _limit = script.LastFrame + (long)(15 / script.FrameTime);
        }

        public bool Done => _session.Runtime.Scenes.ActiveSceneName != Board || _session.Runtime.Time.Frame >= _limit;

        public void Step()
        {
            if (!Done)
            {
                _host.Step();
            }
        }

        /// <summary>The trace without the ad networks' events, which come from the networks' own threads.</summary>
        public List<string> Lines()
        {
            _session.Runtime.Trace.Flush();
            return [.. Encoding.UTF8.GetString(_trace.ToArray())
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(static l => !l.Contains("\"event\":\"ads.", StringComparison.Ordinal))];
        }

        public void Dispose()
        {
            _session.Dispose();
            Directory.Delete(_data, recursive: true);
        }
    }
}
