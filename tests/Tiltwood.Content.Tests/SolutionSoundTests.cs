/*
 * Replays each board's recorded input in a headless session that writes its trace to memory, then
 * reads the trace as one JSON event per line. The boards come from SolutionTests.Solutions, and a
 * replay ends when another scene loads. Of the roll events before that load, one must be loud
 * enough and the final one must have level zero.
 */
using System.Text.Json;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>Every board's winning run replayed headless, listened to through the trace: the ball is heard while it rolls and falls silent when it stops.</summary>
[Collection(SerialGames.Name)]
public sealed class SolutionSoundTests
{
    public static TheoryData<string> Solutions() => SolutionTests.Solutions();

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_ball_is_heard_rolling_and_silent_once_stopped_at_the_exit(string board)
    {
        var script = InputScript.Load(Path.Combine(Repository.Solutions, board + ".json"));
        var library = Session.OpenLibrary(Repository.Content);
        string data = Directory.CreateTempSubdirectory("tiltwood-heard-").FullName;
        var trace = new MemoryStream();
        try
        {
            using (var session = Session.Start(library, board, data, new RecordingApplicationServices(), trace: trace, quiet: true, adOverlays: false))
            {
                var runtime = session.Runtime;
                var host = new HeadlessHost(runtime, script, script.FrameTime);
                long scenes = runtime.ScenesLoaded;
                // The limit of 1200 frames past the last input ends the loop if the exit is never
                // reached; the assertion after it then reports the board.
                for (long i = 0; i < script.LastFrame + 1200 && runtime.ScenesLoaded == scenes; i++)
                {
                    host.Step();
                }
                Assert.True(runtime.ScenesLoaded > scenes, $"{board} was never left");
                runtime.Trace.Flush();
            }
            // ToArray still works on a closed MemoryStream, so the trace can be read after the
            // session is disposed.
            var events = System.Text.Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(static l => JsonDocument.Parse(l).RootElement).ToList();
            // The last load is the one that ended the replay; the board's own load comes earlier.
            int left = events.FindLastIndex(static e => e.GetProperty("event").GetString() == "scene.loaded");
            var rolls = events.Take(left).Where(static e => e.GetProperty("event").GetString() == "audio.roll").ToList();

            // Max throws on an empty list, so a board without roll events before the exit fails
            // here too.
            float loudest = rolls.Max(static e => e.GetProperty("level").GetSingle());
            Assert.True(loudest > 0.3f, $"{board}: the rolling ball never got louder than {loudest}");
            var last = rolls[^1];
            Assert.True(last.GetProperty("level").GetSingle() == 0f, $"{board}: the ball is still heard at {last.GetProperty("level").GetSingle()} when the board is left");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
