using Tiltwood.Boards;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// The winning runs that <c>tiltwood verify</c> recorded, replayed through the real game: a
/// change to the physics, the game code or a board that breaks a level shows up here.
/// </summary>
[Collection(SerialGames.Name)]
public sealed class SolutionTests
{
    /// <summary>Game seconds after the last input within which the next scene must come (the longest win wait is 10 s).</summary>
    private const double SettleSeconds = 15;

    public static TheoryData<string> Solutions()
    {
        var data = new TheoryData<string>();
        if (Directory.Exists(Repository.Solutions))
        {
            foreach (string file in Directory.GetFiles(Repository.Solutions, "*.json").Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetFileNameWithoutExtension(file));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_recorded_run_still_wins(string board)
    {
        var script = InputScript.Load(Path.Combine(Repository.Solutions, board + ".json"));
        Assert.Equal(board, script.Scene);
        var library = Session.OpenLibrary(Repository.Content);
        int index = library.Build.IndexOf(board);
        Assert.True(index >= 0, $"{board} is not in the build list");
        string next = library.Build.Scenes[(index + 1) % library.Build.Scenes.Length];

        string data = Directory.CreateTempSubdirectory("tiltwood-solution-").FullName;
        try
        {
            using var session = Session.Start(library, board, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            var runtime = session.Runtime;
            // Any object of the board: it is destroyed when the board is replaced, by a reload or by the next scene.
            var piece = runtime.Objects.First(static o => !o.SurvivesLoads);
            var host = new HeadlessHost(runtime, script, script.FrameTime);
            long frames = script.LastFrame + (long)(SettleSeconds / script.FrameTime);
            for (long i = 0; i < frames && !piece.IsDestroyed; i++)
            {
                host.Step();
            }
            Assert.True(piece.IsDestroyed, $"{board}: after {runtime.Time.Now:0.0} s of play the board is still there; the exit was not reached");
            Assert.True(runtime.Scenes.ActiveSceneName != board, $"{board} was loaded again at {runtime.Time.Now:0.00} s: the ball fell into a hole");
            Assert.Equal(next, runtime.Scenes.ActiveSceneName);
            Assert.Null(runtime.ExitCode);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Every_board_of_the_build_has_a_solution()
    {
        var library = Session.OpenLibrary(Repository.Content);
        var missing = library.Build.Scenes
            .Where(name => Board.From(library.Get(name)) is not null)
            .Where(name => !File.Exists(Path.Combine(Repository.Solutions, name + ".json")))
            .ToList();
        Assert.True(missing.Count == 0, $"no recorded win for {string.Join(", ", missing)} (run tiltwood verify --content content)");
    }
}
