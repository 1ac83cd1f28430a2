using System.Text;
using System.Text.RegularExpressions;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// A board plays the same whether it is the first of a run or comes after others in the same
/// runtime: nothing of an earlier board (its physics world, the fixed-step phase) reaches it.
/// </summary>
[Collection(SerialGames.Name)]
public sealed partial class BoardIndependenceTests
{
    [Fact]
    public void A_recording_gives_the_same_trace_alone_and_after_other_boards()
    {
        const string Board = "Scene27";
        var alone = Play(Board);
        var after = Play("Scene25", "Scene26", Board);

        Assert.True(alone.Count > 1000, $"only {alone.Count} trace lines for {Board}");
        int first = Enumerable.Range(0, Math.Min(alone.Count, after.Count)).FirstOrDefault(i => alone[i] != after[i], -1);
        Assert.True(first < 0 && alone.Count == after.Count,
            first < 0 ? $"{alone.Count} lines alone, {after.Count} after other boards" : $"line {first} alone: {alone[first]}\nafter other boards: {after[first]}");
    }

    /// <summary>
    /// Plays the boards' recordings one after another in one runtime, each from the frame after its
    /// board loaded, and returns the last board's trace from its load to the next scene's, without
    /// frame numbers and times (they count from the start of the run), without the ad networks'
    /// events (they come from the networks' own threads) and without the two sounds that play on
    /// through the whole run: the music and the rolling voice's loop.
    /// </summary>
    private static List<string> Play(params string[] boards)
    {
        string data = Directory.CreateTempSubdirectory("tiltwood-chain-").FullName;
        var trace = new MemoryStream();
        try
        {
            using (var session = Session.Start(Session.OpenLibrary(Repository.Content), boards[0], data, new RecordingApplicationServices(), trace: trace, tracePositions: true, quiet: true, adOverlays: false))
            {
                var runtime = session.Runtime;
                for (int b = 0; b < boards.Length; b++)
                {
                    var recorded = InputScript.Load(Path.Combine(Repository.Solutions, boards[b] + ".json"));
                    long loadedAt = runtime.Time.Frame;
                    var script = new InputScript(recorded.Events.Select(e => e with { Frame = e.Frame + loadedAt }), boards[b], recorded.FrameTime);
                    var host = new HeadlessHost(runtime, script, script.FrameTime);
                    string next = b + 1 < boards.Length ? boards[b + 1] : "";
                    long limit = recorded.LastFrame + (long)(15 / script.FrameTime);
                    while (runtime.Scenes.ActiveSceneName == boards[b] && runtime.Time.Frame - loadedAt < limit)
                    {
                        host.Step();
                    }
                    Assert.True(next.Length == 0 || runtime.Scenes.ActiveSceneName == next, $"{boards[b]} was not won; now in {runtime.Scenes.ActiveSceneName}");
                }
                runtime.Trace.Flush();
            }
            var lines = Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            string loaded = $"\"event\":\"scene.loaded\",\"scene\":\"{boards[^1]}\"";
            int from = Array.FindLastIndex(lines, l => l.Contains(loaded, StringComparison.Ordinal));
            int to = Array.FindIndex(lines, from + 1, static l => l.Contains("\"scene.loaded\"", StringComparison.Ordinal));
            return [.. lines[from..to]
                .Where(static l => !RunWide().IsMatch(l))
                .Select(static l => Clock().Replace(From().Replace(l, ""), ""))];
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex("^\\{\"frame\":\\d+,\"time\":[^,]+,")]
    private static partial Regex Clock();

    [GeneratedRegex("\"event\":\"(ads\\.|audio\\.roll\"|audio\\.play\",\"object\":\"music\"|audio\\.play\".*\"loop\":true)")]
    private static partial Regex RunWide();

    [GeneratedRegex(",\"from\":\"[^\"]*\"")]
    private static partial Regex From();
}
