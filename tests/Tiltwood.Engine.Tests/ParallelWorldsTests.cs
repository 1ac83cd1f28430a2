/*
 * Plays one crowded physics scene alone, then in four runtimes on four threads at once, and
 * demands the same state hash from all five runs. State leaking from one runtime into another
 * would be likely to change a hash. The scene is built once up front; every run then takes its own
 * runtime from the shared content.
 */
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

/// <summary>Runtimes on several threads at once each move their bodies exactly as one runtime alone.</summary>
public sealed class ParallelWorldsTests : IDisposable
{
    /// <summary>
    /// At 1/60 s a frame this is 20 seconds of play, long enough for small differences to grow
    /// through many collisions.
    /// </summary>
    private const int Frames = 1200;

    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each entry is pasted between the brackets of a "colliders" array, so it is a bare list. The
    /// chain repeats its first point at the end to close the ring.
    /// </summary>
    public static TheoryData<string> Walls() => new()
    {
        // Four walls of boxes.
        """{ "shape": "box", "size": [17, 0.4], "offset": [0, -4.2] }, { "shape": "box", "size": [17, 0.4], "offset": [0, 4.2] }, { "shape": "box", "size": [0.4, 9], "offset": [-8.3, 0] }, { "shape": "box", "size": [0.4, 9], "offset": [8.3, 0] }""",
        // One chain all round.
        """{ "shape": "edge", "points": [[-8, -4], [8, -4.5], [8.5, 4], [-8, 4.2], [-8.5, -3.9], [-8, -4]] }""",
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Four_runtimes_at_once_each_hash_as_one_alone(string walls)
    {
        // A dozen balls and blocks thrown about a walled board, meeting the walls and each other.
        var pieces = Enumerable.Range(0, 12).Select(i => $$"""
            { "name": "Piece{{i}}", "position": [{{-5 + (i * 0.8)}}, {{(i % 3) - 1}}], "body": { "type": "dynamic" },
              "colliders": [ { "shape": {{(i % 2 == 0 ? "\"circle\", \"radius\": 0.3" : "\"box\", \"size\": [0.5, 0.4]")}}, "bounciness": 0.9 } ],
              "components": [ { "type": "Pusher", "fields": { "vx": {{3 + i}}, "vy": {{5 - i}} } } ] }
            """);
        _content.Scene("A", [$$"""{ "name": "Walls", "colliders": [ {{walls}} ] }""", .. pieces]);
        _content.Build("A");
        // The reference run finishes before any thread starts, so nothing can disturb it.
        ulong alone = Play();

        var hashes = new ulong[4];
        // Holds every thread until all four are ready; otherwise the first could be done before
        // the last begins.
        using var start = new Barrier(hashes.Length);
        var threads = Enumerable.Range(0, hashes.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, and the array is read after the joins, so no
            // lock is needed.
            hashes[i] = Play();
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            // A stuck run fails after a minute instead of blocking the test run.
            Assert.True(thread.Join(TimeSpan.FromMinutes(1)));
        }

        Assert.All(hashes, hash => Assert.Equal(alone, hash));
    }

    private ulong Play()
    {
        using var runtime = _content.Runtime("A");
        for (int frame = 0; frame < Frames; frame++)
        {
            runtime.RunFrame(1f / 60f);
        }
        // The hash is taken before the using declaration disposes the runtime.
        return runtime.Physics.StateHash();
    }
}
