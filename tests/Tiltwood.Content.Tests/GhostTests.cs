/*
 * Plays boards headless and checks the ghost that races the player. Win plays a script to its win
 * and notes the ball's place after each frame, while the game keeps the run in the data folder; a
 * second session started on that folder must then show a ghost at the same places. The folder is
 * what the sessions share, so the first is disposed before the next starts. PlayAside plays the
 * same game with the ghost on and off so that the traces can be compared. The export and import
 * tests go through the command line instead.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Game.Options;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>The ghost of a board's best run: kept on a win, replayed beside the next game of the board, drawn only.</summary>
[Collection(SerialGames.Name)]
public sealed class GhostTests : IDisposable
{
    // A board with a patrolling bar, so the ghost's board has to keep time with the player's too.
    private const string Board = "Scene03";

    // The player meanwhile holds a gentle tilt that meets no hole.
    private static readonly Vector2 Elsewhere = new(0.15f, -0.1f);

    // From the start straight into the nearest hole.
    private static readonly Vector2 IntoHole = new(-0.6f, 0.36f);

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-ghost-").FullName;
    private readonly InputScript _solution = InputScript.Load(Path.Combine(Repository.Solutions, Board + ".json"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Where the game keeps the board's best run; tests both read it and plant their own runs
    /// there.
    /// </summary>
    private static string GhostFile(string data) => Path.Combine(data, "ghosts", Board + ".json");

    [Fact]
    public void A_won_run_is_kept_and_the_next_game_of_the_board_replays_it_frame_by_frame_while_the_player_does_something_else()
    {
        string data = Path.Combine(_dir, "data");
        var (recorded, wonAt) = Win(data, _solution);

        var kept = InputScript.Load(GhostFile(data));
        Assert.Equal(Board, kept.Scene);
        // The kept run ends on the winning frame itself, which is why the ghost is gone after that
        // frame below.
        Assert.Equal(wonAt, kept.LastFrame);
        Assert.All(kept.Events, static e => Assert.True(e.Tilt is not null && e.Press is null && e.Key is null));

        using var session = Start(data);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime);
        var player = BallOf(runtime);
        // Set once and held, as no script drives this host; the player's ball goes its own way for
        // the whole run.
        runtime.Input.Acceleration = new Vector3(Elsewhere, -1f);
        float apart = 0;
        // Stops one frame short of the win, the last frame on which the ghost still has an object.
        for (int frame = 1; frame < wonAt; frame++)
        {
            host.Step();
            var ghost = GamePlatform.HudOf(runtime).Ghost;
            Assert.True(ghost.Object is not null, $"no ghost at frame {frame}");
            Assert.Same(player.GameObject, ghost.Beneath);
            // The ghost lives in a runtime of its own, so its physics cannot touch the player's
            // board.
            Assert.NotSame(runtime, ghost.Runtime);
            var position = ghost.Object.GetComponent<Rigidbody2D>()!.Position;
            // Compared exactly, with no tolerance: the same tilts on the same frames must give the
            // same floats. Places start at index 0, so frame 1 is recorded[0].
            Assert.True(recorded[frame - 1] == position, $"frame {frame}: the ghost is at {position}, the run was at {recorded[frame - 1]}");
            // Both boards must be equally far between two physics steps, or the ghost would be
            // drawn out of time with the player's ball.
            Assert.Equal(runtime.InterpolationAlpha, ghost.Runtime!.InterpolationAlpha);
            apart = MathF.Max(apart, Vector2.Distance(position, player.Position));
        }
        // Shows that the comparison means something: a ghost that merely followed the player's
        // ball would stay close to it.
        Assert.True(apart > 3f, $"the player's ball was never far from the ghost ({apart})");
        // The run ends in the exit: the ghost goes with it, and the player's board plays on.
        host.Step();
        Assert.Null(GamePlatform.HudOf(runtime).Ghost.Object);
        host.Run(600);
        Assert.Equal(Board, runtime.Scenes.ActiveSceneName);
        Assert.Null(GamePlatform.HudOf(runtime).Ghost.Object);
    }

    [Fact]
    public void A_kept_run_written_at_another_frame_rate_replays_on_the_players_clock()
    {
        // Recorded in another folder, so the run planted in "data" below is the only one the
        // second session can find.
        var (recorded, wonAt) = Win(Path.Combine(_dir, "first"), _solution);
        // The same run at 120 frames a second: each change lands on the frame that ends when the original's did.
        var doubled = new InputScript(_solution.Events.Select(static e => e with { Frame = e.Frame * 2 }), Board, 1f / 120f);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "ghosts"));
        // An event of frame 30 now stands at frame 60, and 60 / 120 is the same half second as 30
        // / 60.
        doubled.Save(GhostFile(data));

        using var session = Start(data);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime);
        for (int frame = 1; frame < wonAt; frame++)
        {
            host.Step();
            // The places come from the first recording, so the ghost must take the file's frames
            // by time and not one for each of the player's.
            Assert.Equal(recorded[frame - 1], GamePlatform.HudOf(runtime).Ghost.Object!.GetComponent<Rigidbody2D>()!.Position);
        }
    }

    [Fact]
    public void The_ghost_stands_still_through_the_players_pause_and_starts_again_with_the_players_restart()
    {
        string data = Path.Combine(_dir, "data");
        var (recorded, _) = Win(data, _solution);
        // Held aside, paused for 45 frames, then rolled into the first hole: the board restarts.
        var script = new InputScript(
        [
            new InputEvent(1, Elsewhere, null, null, false),
            new InputEvent(60, null, null, "pause", true),
            new InputEvent(61, null, null, "pause", false),
            new InputEvent(105, null, "Resume", null, false),
            new InputEvent(110, IntoHole, null, null, false),
        ], Board);

        using var session = Start(data);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        long loads = runtime.ScenesLoaded;
        // Frames the current board has played, pauses not counted; it goes back to 0 on a restart
        // and gives the index into recorded. The player must fall into the hole before the
        // recorded run ends, or there would be no ghost left to compare.
        int boardFrame = 0;
        int paused = 0;
        // Frames played since the restart; the loop ends after 60 of them have matched.
        int restartedFor = 0;
        Vector2? last = null;
        while (restartedFor < 60)
        {
            // Ends the loop if the ball misses the hole, which would otherwise keep it going.
            Assert.True(runtime.Time.Frame < 900, "the board never restarted");
            long loadsBefore = runtime.ScenesLoaded;
            host.Step();
            // A load during the step is how the restart is noticed, since the runtime and its host
            // stay the same.
            if (runtime.ScenesLoaded != loadsBefore)
            {
                // The restart's own frame ran the old board; the ghost starts again with the new one.
                boardFrame = 0;
                continue;
            }
            var position = GamePlatform.HudOf(runtime).Ghost.Object!.GetComponent<Rigidbody2D>()!.Position;
            if (runtime.Paused)
            {
                paused++;
                // While paused, the ghost must stay where the last played frame left it. The pause
                // begins at frame 60, so last is set by then.
                Assert.Equal(last, position);
                continue;
            }
            boardFrame++;
            restartedFor += runtime.ScenesLoaded > loads ? 1 : 0;
            Assert.True(recorded[boardFrame - 1] == position, $"frame {runtime.Time.Frame} (the board's {boardFrame}, after {runtime.ScenesLoaded - loads} restarts): the ghost is at {position}, the run was at {recorded[boardFrame - 1]}");
            last = position;
        }
        // Pressed at frame 60 and resumed at 105: frames 60 to 104 are paused, which makes 45.
        Assert.Equal(45, paused);
        // Exactly one load more than at the start, so neither the pause nor the ghost caused
        // another.
        Assert.Equal(loads + 1, runtime.ScenesLoaded);
        Assert.Equal(Board, runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Switched_off_the_ghost_goes_at_once_and_switched_on_it_comes_back_with_the_boards_next_start()
    {
        string data = Path.Combine(_dir, "data");
        var (recorded, _) = Win(data, _solution);
        using var session = Start(data);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime);
        host.Run(30);
        Assert.NotNull(GamePlatform.HudOf(runtime).Ghost.Object);

        runtime.PlayerOptions.Part<GameChoices>()!.Set(GameChoices.Defaults with { Ghost = false });
        // One step is enough for the choice to take effect on a running board.
        host.Step();
        Assert.Null(GamePlatform.HudOf(runtime).Ghost.Object);
        runtime.PlayerOptions.Part<GameChoices>()!.Set(GameChoices.Defaults with { Ghost = true });
        host.Run(30);
        // Switching on does not bring the ghost back halfway through a game, where it would be out
        // of step with the board.
        Assert.Null(GamePlatform.HudOf(runtime).Ghost.Object);

        runtime.Scenes.LoadSceneByName(Board);
        // The first frame carries out the load and the second is the new board's first, so the
        // ghost stands at recorded[0].
        host.Run(2);
        Assert.Equal(recorded[0], GamePlatform.HudOf(runtime).Ghost.Object!.GetComponent<Rigidbody2D>()!.Position);
    }

    [Fact]
    public void A_kept_run_left_half_written_by_a_killed_game_is_cleared_at_the_next_start()
    {
        string data = Path.Combine(_dir, "data");
        Win(data, _solution);
        string ghosts = Path.Combine(data, "ghosts");
        // The leftover sits beside the kept run, its name built from that file's name with a
        // leading dot and a .tmp ending.
        string leftover = Path.Combine(ghosts, $".{Board}.json.0a1b2c3d.999999999.tmp");
        File.WriteAllText(leftover, "{ \"format\": 1, \"scene\": ");

        using (Start(data))
        {
            // Checked before any frame is played: the clearing belongs to the start of the
            // session.
            Assert.False(File.Exists(leftover));
        }
        Assert.Equal([Board + ".json"], Directory.GetFiles(ghosts).Select(Path.GetFileName));
    }

    [Fact]
    public void A_kept_run_that_falls_into_a_hole_ends_where_its_board_would_restart_and_asks_for_no_ad()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "ghosts"));
        // The second event repeats the tilt only to make the run 600 frames long, so a ghost that
        // ends early does so because of the hole and not because its events ran out.
        new InputScript([new InputEvent(1, IntoHole, null, null, false), new InputEvent(600, IntoHole, null, null, false)], Board, 1f / 60f).Save(GhostFile(data));

        string withGhost = PlayAside(data, Board, ghost: true, out bool shown, out long lastShown);
        Assert.True(shown);
        // The hole, then the restart's delay: over long before the run's 600 frames.
        Assert.InRange(lastShown, 30, 300);
        string without = PlayAside(data, Board, ghost: false, out shown, out _);
        // Falling and ending happen in the ghost's board alone, so the player's trace must not
        // differ by a character.
        Assert.Equal(without, withGhost);
        Assert.DoesNotContain("scene.requested", withGhost, StringComparison.Ordinal);
    }

    [Fact]
    public void The_ghost_leaves_no_mark_on_the_players_game_its_files_or_its_ads()
    {
        // Board 5 asks the ad network to start as it starts, so a ghost on the player's networks would show in the trace.
        const string board = "Scene05";
        string data = Path.Combine(_dir, "data");
        Win(data, InputScript.Load(Path.Combine(Repository.Solutions, board + ".json")));
        // Holds relative paths and SHA-256 hashes in ordinal order, so a file added, removed or
        // changed shows. The log is left out because a session writes to it.
        string before = Fingerprint(data);

        string withGhost = PlayAside(data, board, ghost: true, out bool shown);
        Assert.True(shown);
        // Has to come before the game without a ghost, because that one writes an options file
        // into the same folder.
        Assert.Equal(before, Fingerprint(data));

        string without = PlayAside(data, board, ghost: false, out shown);
        Assert.False(shown);
        Assert.Equal(without, withGhost);
        // Makes sure the trace does record ads; otherwise two equal traces would prove nothing
        // about them.
        Assert.Contains("\"event\":\"ads.", without, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(90, 0, true)]
    [InlineData(0, 90, false)]
    [InlineData(0, 0, false)]
    public void Only_a_faster_win_replaces_the_kept_run(int firstDelay, int secondDelay, bool replaced)
    {
        // A board without moving bars, so that a run held back still wins.
        var solution = InputScript.Load(Path.Combine(Repository.Solutions, "Scene02.json"));
        string data = Path.Combine(_dir, "data");
        string file = Path.Combine(data, "ghosts", "Scene02.json");
        var (_, first) = Win(data, Delayed(solution, firstDelay));
        byte[] kept = File.ReadAllBytes(file);
        var (_, second) = Win(data, Delayed(solution, secondDelay));
        // The delays move the win by just as many frames: 90 then 0 means the second win comes 90
        // frames earlier. This shows that the delayed run still wins the same way.
        Assert.Equal(first + secondDelay - firstDelay, second);
        Assert.Equal(replaced, !kept.AsSpan().SequenceEqual(File.ReadAllBytes(file)));
        // Whichever win came first, the file holds the shorter run; on a tie both are equally
        // long.
        Assert.Equal(Math.Min(first, second), InputScript.Load(file).LastFrame);
    }

    [Theory]
    [InlineData("junk", "not valid JSON")]
    [InlineData("another board's run", "the run is of \"Scene01\", not of this board")]
    [InlineData("an empty run", "the run is empty")]
    [InlineData("a run of presses alone", "the run holds no tilts")]
    [InlineData("a frame time of 1e-300", "\"frameTime\": 1e-300 is outside 0.001 to 0.25")]
    [InlineData("a folder", "is a folder")]
    public void A_kept_run_that_cannot_be_used_is_one_log_line_and_the_next_win_takes_its_place(string fault, string expected)
    {
        var solution = InputScript.Load(Path.Combine(Repository.Solutions, "Scene02.json"));
        string data = Path.Combine(_dir, "data");
        string file = Path.Combine(data, "ghosts", "Scene02.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The fault's name picks what is planted where the kept run belongs; "a folder" is handled
        // by the default case.
        switch (fault)
        {
            case "junk":
                File.WriteAllText(file, "{ \"format\": 1, \"scene\": ");
                break;
            case "another board's run":
                File.Copy(Path.Combine(Repository.Solutions, "Scene01.json"), file);
                break;
            case "an empty run":
                File.WriteAllText(file, """{ "format": 1, "scene": "Scene02", "events": [] }""");
                break;
            case "a run of presses alone":
                File.WriteAllText(file, """{ "format": 1, "scene": "Scene02", "events": [ { "frame": 1, "press": "Menu" }, { "frame": 2, "press": "Menu" } ] }""");
                break;
            case "a frame time of 1e-300":
                File.WriteAllText(file, """{ "format": 1, "scene": "Scene02", "frameTime": 1e-300, "events": [ { "frame": 1, "tilt": [0, 0] } ] }""");
                break;
            default:
                Directory.CreateDirectory(file);
                break;
        }

        // With noGhost set, Win also fails if a ghost appears, so an unusable run must be dropped
        // and not shown in part.
        var (_, wonAt) = Win(data, solution, noGhost: true);

        // Win has disposed its session by now, so the log can be read whole; only lines naming the
        // planted path count.
        string[] lines = File.ReadAllLines(Path.Combine(data, Session.LogFileName)).Where(l => l.Contains(file, StringComparison.Ordinal)).ToArray();
        Assert.True(lines[0].Contains(expected, StringComparison.Ordinal), lines[0]);
        if (fault == "a folder")
        {
            // A folder can neither be read as a run nor replaced by one, so the start and the win
            // each log a line.
            Assert.Equal(2, lines.Length);
            Assert.Contains("cannot keep the ghost of Scene02", lines[1], StringComparison.Ordinal);
        }
        else
        {
            Assert.Single(lines);
            // The winning run has taken the bad file's place and ends on the winning frame.
            Assert.Equal(wonAt, InputScript.Load(file).LastFrame);
        }
    }

    /// <summary>The run with <paramref name="frames"/> frames of a level board first, so it wins that much later.</summary>
    [Fact]
    public void A_best_run_exported_from_its_card_is_imported_by_a_friend_and_races_them_as_a_second_labelled_ghost()
    {
        string mine = Path.Combine(_dir, "mine");
        // "Scene03" from its sixth character is "03", so the number is 3 and the progress file
        // below marks boards 1 and 2 as won.
        int number = int.Parse(Board[5..], System.Globalization.CultureInfo.InvariantCulture);
        // The boards before it won, so its tile is open.
        Directory.CreateDirectory(mine);
        string before = string.Join(", ", Enumerable.Range(1, number - 1).Select(static n => $"\"Scene{n:00}\": {{ \"won\": true, \"bestSeconds\": 30, \"attempts\": 1 }}"));
        File.WriteAllText(Path.Combine(mine, "progress.json"), $$"""{ "format": 2, "boards": { {{before}} } }""");
        // Played after the progress file is planted, so the session starts from it and adds this
        // board's win to the same folder.
        Win(mine, _solution);
        // Boards, the board's card, Export best run: the presses a player makes.
        File.WriteAllText(Path.Combine(_dir, "export.json"), $$"""
            { "format": 1, "scene": "MainMenu", "events": [
              { "frame": 2, "press": "BoardsButton" }, { "frame": 4, "press": "{{Board}}" }, { "frame": 6, "press": "Export" } ] }
            """);
        // Runs in _dir, against which the relative export.json is resolved. Ten frames leave room
        // for the last press, at frame 6.
        var export = Cli.Run(_dir, "play", "--headless", "--input", "export.json", "--frames", "10", "--data-dir", mine, "--no-ads");
        Assert.True(export.ExitCode == 0, export.Error);
        string shared = Path.Combine(mine, "exports", $"tiltwood-board-{number:00}.json");
        Assert.True(File.Exists(shared), export.Error);
        // The export is the kept run unchanged, so the friend gets the very events that won.
        Assert.Equal(File.ReadAllText(GhostFile(mine)), File.ReadAllText(shared));

        string friend = Path.Combine(_dir, "friend");
        var import = Cli.Run(_dir, "import-run", shared, "--data-dir", friend);
        Assert.True(import.ExitCode == 0, import.Error);
        // The time is the last frame over 60, to one decimal: a run of 750 frames reads 12.5 s.
        Assert.StartsWith($"board {number} ({Board}): a friend's run of {_solution.LastFrame / 60.0:0.0} s is kept in ", import.Output, StringComparison.Ordinal);

        // The friend has no run of their own: the shared one races them, labelled, and ends in the exit as it did.
        using var session = Start(friend);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime);
        var hud = GamePlatform.HudOf(runtime);
        host.Run(30);
        // The first ghost is for the player's own best run, so it stays empty here while the
        // friend's run fills the second.
        Assert.Null(hud.Ghost.Object);
        Assert.NotNull(hud.SecondGhost.Object);
        Assert.Equal("friend", hud.SecondGhost.Label);
        Assert.NotEqual(BallOf(runtime).Position, hud.SecondGhost.Object.GetComponent<Rigidbody2D>()!.Position);
        // With the 30 frames already played, this goes past the end of the shared run.
        host.Run((int)_solution.LastFrame);
        Assert.Null(hud.SecondGhost.Object);
    }

    /// <summary>
    /// The cases reach further and further into the import: broken JSON, a wrong format, a bad or
    /// missing scene, an event that is not a tilt, and last a well-formed run that has to be played
    /// to find that it misses the exit.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"scene\": \"Scene04\", \"events\": [ { \"frame\": 1, \"tilt\": [0.2, 0] ", "not valid JSON")]
    [InlineData("{ \"format\": 2, \"boards\": {} }", "this build reads")]
    [InlineData("{ \"format\": 1, \"scene\": \"MainMenu\", \"events\": [ { \"frame\": 1, \"tilt\": [0.2, 0] } ] }", "key \"scene\": \"MainMenu\" is not a board of this game")]
    [InlineData("{ \"format\": 1, \"events\": [ { \"frame\": 1, \"tilt\": [0.2, 0] } ] }", "key \"scene\": missing")]
    [InlineData("{ \"format\": 1, \"scene\": \"Scene04\", \"events\": [ { \"frame\": 1, \"tilt\": [0.2, 0] }, { \"frame\": 9, \"press\": \"MenuButton\" } ] }", "the event of frame 9 is not a tilt; a run holds tilts only")]
    [InlineData("{ \"format\": 1, \"scene\": \"Scene04\", \"events\": [ { \"frame\": 1, \"tilt\": [0.6, -0.36] } ] }", "the run does not reach the exit of board 4 (Scene04) as this game has it")]
    public void A_damaged_or_foreign_run_is_refused_in_one_line_and_nothing_is_kept(string file, string problem)
    {
        string path = Path.Combine(_dir, "shared.json");
        File.WriteAllText(path, file);
        string friend = Path.Combine(_dir, "friend");
        var import = Cli.Run(_dir, "import-run", path, "--data-dir", friend);
        Assert.Equal(2, import.ExitCode);
        // Single fails on a second line as well as on none, so the whole refusal must fit in one.
        string line = Assert.Single(import.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tiltwood: {path}", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        // Even the folder is not made, so the checks come before any writing.
        Assert.False(Directory.Exists(Path.Combine(friend, "friends")));
    }

    /// <summary>
    /// Puts a level tilt at frame 1 and moves each event back by the given frames: with 90, one of
    /// frame 1 goes to 91. Scene and frame time stay, so only the moment of the win changes.
    /// </summary>
    private static InputScript Delayed(InputScript run, int frames) => new(
        run.Events.Select(e => e with { Frame = e.Frame + frames }).Prepend(new InputEvent(1, Vector2.Zero, null, null, false)),
        run.Scene,
        run.FrameTime);

    /// <summary>Plays <paramref name="script"/> to its win: the ball's place after each frame, and the frame of the win.</summary>
    private static (List<Vector2> Places, long WonAt) Win(string data, InputScript script, bool noGhost = false)
    {
        string board = script.Scene!;
        using var session = Start(data, board: board);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        var ball = BallOf(runtime);
        var places = new List<Vector2>();
        // The end of the run is seen as a change in the board's attempts, read before the first
        // frame. That alone does not say how it ended, so Won is checked after the loop.
        int attempts = GamePlatform.ProgressOf(runtime).Of(board).Attempts;
        while (GamePlatform.ProgressOf(runtime).Of(board).Attempts == attempts)
        {
            // Allows 60 frames past the script's last event; a run that no longer wins fails here
            // and does not loop on.
            Assert.True(runtime.Time.Frame < script.LastFrame + 60, "the run never ended");
            host.Step();
            // Taken after the step, so index n - 1 holds the place after frame n, the winning
            // frame included.
            places.Add(ball.Position);
            Assert.False(noGhost && GamePlatform.HudOf(runtime).Ghost.Object is not null, "a ghost is shown");
        }
        Assert.True(GamePlatform.ProgressOf(runtime).Of(board).Won);
        return (places, runtime.Time.Frame);
    }

    /// <summary>The player's trace of a game of the board that holds <see cref="Elsewhere"/> for a while, with the ghost on or off.</summary>
    private static string PlayAside(string data, string board, bool ghost, out bool shown) => PlayAside(data, board, ghost, out shown, out _);

    private static string PlayAside(string data, string board, bool ghost, out bool shown, out long lastShown)
    {
        string options = Path.Combine(data, OptionsStore.FileName);
        // Each call starts from default options, whatever an earlier one left behind. The data
        // folder must exist already, because File.Delete accepts a missing file but not a missing
        // folder.
        File.Delete(options);
        if (!ghost)
        {
            // The choice goes through the options file, since the session opened below reads it
            // from there; the object used to set it is dropped.
            GameChoicesFile.Open(options, new Log(quiet: true)).Part<GameChoices>()!.Set(GameChoices.Defaults with { Ghost = false });
        }
        var trace = new MemoryStream();
        shown = false;
        lastShown = 0;
        // The session is disposed before the trace is read, so what it writes on closing is
        // included. ToArray works even if the session has closed the stream.
        using (var session = Start(data, trace, board))
        {
            var host = new HeadlessHost(session.Runtime);
            session.Runtime.Input.Acceleration = new Vector3(Elsewhere, -1f);
            for (int i = 0; i < 500; i++)
            {
                host.Step();
                if (GamePlatform.HudOf(session.Runtime).Ghost.Object is not null)
                {
                    shown = true;
                    // Overwritten on each frame that shows the ghost, so the last such frame
                    // remains, or 0 if there was none.
                    lastShown = session.Runtime.Time.Frame;
                }
            }
        }
        return Encoding.UTF8.GetString(trace.ToArray());
    }

    /// <summary>
    /// The caller must dispose the session before starting another on the same folder or reading
    /// its files. Trace is null unless the events are to be compared.
    /// </summary>
    private static Session Start(string data, Stream? trace = null, string board = Board) =>
        Session.Start(Session.OpenLibrary(Repository.Content), board, data, new RecordingApplicationServices(), trace: trace, quiet: true, adOverlays: false);

    /// <summary>
    /// Single also requires that there is just one ball among the player's objects, so a ghost's
    /// ball placed in the player's runtime would fail here.
    /// </summary>
    private static Rigidbody2D BallOf(GameRuntime runtime) =>
        runtime.Objects.Single(static o => o.Name == "Ball").GetComponent<Rigidbody2D>()!;

    /// <summary>Every file of the data folder but the log, with its bytes.</summary>
    private static string Fingerprint(string data) => string.Join("\n",
        Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Where(static f => Path.GetFileName(f) != Session.LogFileName)
            .Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(data, f)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))}"));
}
