using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

/// <summary>
/// The physics is deterministic as Box2D checks its own: a fixed board driven by a fixed input for
/// a fixed number of steps leaves every moving body at exactly the same place, in any process.
/// </summary>
public sealed class DeterminismTests : IDisposable
{
    // Board 31 (the most moving parts) driven by its solution for 1700 frames, 1416 fixed steps, just
    // short of its exit. The hash takes the exact bits of every moving body's position, angle and
    // velocities. It changes only when the physics changes (the physics library, the engine's
    // physics code, the game's ball and obstacle code) or the content does (board 31, its
    // solution): then check why, and write the new value here. It was taken on x64 Linux; the
    // physics library's sines and cosines come from the system's maths library, whose last bits
    // another system may round differently.
    private const string Expected = "physics hash 7202c7b1a75544f3 after 1700 frames, 1416 fixed steps, in Scene31";

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-hash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_fixed_board_and_input_hash_to_the_known_value_in_two_processes()
    {
        var runs = Enumerable.Range(0, 2).Select(i => Cli.Run(_dir,
            "play", "--headless", "--scene", "Scene31", "--input", Path.Combine(Repository.Solutions, "Scene31.json"),
            "--frames", "1700", "--physics-hash", "--data-dir", Path.Combine(_dir, $"data{i}"))).ToArray();

        Assert.All(runs, run =>
        {
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Equal(Expected, run.Output.Trim());
        });
    }
}
