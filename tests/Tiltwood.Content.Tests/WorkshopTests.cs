using Tiltwood.Boards;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.UI;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>The board editor, played through input scripts from the main menu: a board drawn, its rules shown, proven by the autopilot, kept, listed and played.</summary>
[Collection(SerialGames.Name)]
public sealed class WorkshopTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-workshop-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static string Cell(int row, int col) => $"Cell-{row}-{col}";

    /// <summary>Presses each name in turn, two frames apart, from the frame after the runtime's current one.</summary>
    private static void Press(GameRuntime runtime, params string[] names)
    {
        long at = runtime.Time.Frame + 1;
        var script = new InputScript(names.Select((n, i) => new InputEvent(at + (2 * i), null, n, null, false)));
        new HeadlessHost(runtime, script).Run((2 * names.Length) + 1);
    }

    private static Panel Top(GameRuntime runtime) => runtime.Panels.Top ?? throw new InvalidOperationException("no panel is open");

    private static string Status(GameRuntime runtime) => Top(runtime).Find("Status")!.Label;

    /// <summary>Runs frames until the editor's proof is done, for as long as the autopilot may take.</summary>
    private static void AwaitProof(GameRuntime runtime)
    {
        var host = new HeadlessHost(runtime);
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (Top(runtime).Find("Prove")!.Enabled == false && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(5);
        }
        host.Step();
    }

    [Fact]
    public void A_board_drawn_through_the_input_script_shows_its_rules_at_the_cell_is_proven_kept_and_played_from_your_boards()
    {
        var library = Session.OpenLibrary(Repository.Content);
        using var session = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;

        Press(runtime, "MakeBoardButton");
        Assert.Equal("Make a board", Top(runtime).Title);
        Assert.False(Top(runtime).Find("Keep")!.Enabled);

        // A wall from the top rim to the bottom one cuts the ball off from the exit: the rule says so and marks the exit.
        Press(runtime, "Tool-Wall", "Fill", Cell(1, 18), Cell(18, 18));
        Assert.Equal("the exit cannot be reached from the ball's start", Status(runtime));
        Assert.True(Top(runtime).Find(Cell(17, 33))!.Marked);
        Assert.False(Top(runtime).Find("Prove")!.Enabled);

        // Undo opens the wall again; a hole, a spinner drawn cell by cell and a faster ball keep every rule.
        Press(runtime, "Undo", "Fill", "Tool-Hole", Cell(8, 10), "Tool-Spinner", Cell(12, 24), Cell(12, 25), Cell(12, 26), Cell(12, 27), "SpeedUp", "SpinUp", "SpinUp");
        Assert.Equal("Every rule is kept: prove it, then keep it.", Status(runtime));
        Assert.False(Top(runtime).Find(Cell(17, 33))!.Marked);

        // A title typed on the panel's keys.
        Press(runtime, "Title", "Key-Delete", "Key-Delete", "Key-Delete", "Key-Delete", "Key-Delete", "Key-Delete", "Key-Delete", "Key-Delete",
            "Key-F", "Key-I", "Key-R", "Key-S", "Key-T", "Key-Space", "Key-R", "Key-U", "Key-N", "Key-Done");
        Assert.Equal("Title: First Run", Top(runtime).Find("Title")!.Label);

        Assert.False(Top(runtime).Find("Keep")!.Enabled);

        Press(runtime, "Prove");
        AwaitProof(runtime);
        Assert.StartsWith("Proven: the autopilot won in ", Top(runtime).Find("Proof")!.Label);
        Press(runtime, "Keep");
        string kept = Path.Combine(_data, "boards", "first-run.txt");
        Assert.Equal($"Kept as {kept}.", Status(runtime));
        Assert.Equal("""
            title: First Run
            speed: 0.55
            spin: 30

            ####################################
            #..................................#
            #.BB...............................#
            #.BB...............................#
            #..................................#
            #..................................#
            #..................................#
            #..................................#
            #.........oo.......................#
            #.........oo.......................#
            #..................................#
            #..................................#
            #.......................rrrr.......#
            #..................................#
            #..................................#
            #..................................#
            #...............................XX.#
            #...............................XX.#
            #..................................#
            ####################################

            """, string.Join("", File.ReadAllLines(kept).Where(static l => !l.StartsWith("par: ", StringComparison.Ordinal)).Select(static l => l + "\n")));
        // The autopilot's time sets the medal times.
        Assert.Matches(@"^par: [0-9.]+ [0-9.]+ [0-9.]+$", File.ReadAllLines(kept)[3]);

        // Tried, the board plays at once; won, it leads back to the editor with the board as it was.
        Press(runtime, "Try");
        Assert.Equal("workshop-try", runtime.Scenes.ActiveSceneName);
        Assert.Equal(Outcome.Won, BoardRun.Play(runtime, Board.From(runtime.ActiveScene!)!, Profile.All[0]).Outcome);
        new HeadlessHost(runtime).Run(2);
        Assert.Equal("MainMenu", runtime.Scenes.ActiveSceneName);
        Assert.Equal("Make a board", Top(runtime).Title);
        Assert.Equal("Title: First Run", Top(runtime).Find("Title")!.Label);
        Assert.Equal("no record", ProgressOf("workshop-try"));

        // Kept, it is one of "Your boards", played from its tile and timed like a shipped board, with its ghost kept.
        Press(runtime, "Back", "BoardsButton", "YourBoards");
        Assert.Equal("Your boards", Top(runtime).Title);
        Assert.Equal("First Run", Top(runtime).Find("yours-first-run")!.Label);
        Assert.Equal("not won yet", Top(runtime).Find("yours-first-run")!.Detail);
        Press(runtime, "yours-first-run");
        Assert.Equal("yours-first-run", runtime.Scenes.ActiveSceneName);
        var won = BoardRun.Play(runtime, Board.From(runtime.ActiveScene!)!, Profile.All[0]);
        Assert.Equal(Outcome.Won, won.Outcome);
        Assert.NotEqual("no record", ProgressOf("yours-first-run"));
        Assert.True(File.Exists(Path.Combine(_data, "ghosts", "yours-first-run.json")));
        Press(runtime, "BoardsButton", "YourBoards");
        Assert.EndsWith(" s", Top(runtime).Find("yours-first-run")!.Detail);
    }

    /// <summary>The board's record as progress.json in the data folder has it.</summary>
    private string ProgressOf(string scene) =>
        new ProgressStore(Path.Combine(_data, ProgressStore.FileName), new Log(quiet: true)).Of(scene) is { Attempts: > 0 } p ? $"{p.Attempts} runs, best {p.BestSeconds}" : "no record";
}
