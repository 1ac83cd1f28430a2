/*
 * Checks, stores, exchanges and proves the player's own boards for the board editor. A sketch from
 * the editor is written as board-file text and parsed back, so it meets the same parser as a file,
 * and MadeBoard.Make then applies the rules of making. A proof runs on its own thread: Include
 * writes the scene and registers it in the library, then RunProof plays it with one autopilot
 * profile after another and reports through a shared BoardProof. Reading from the pack logs a bad
 * file and gives null, while failed writes surface as StoreWriteException.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tiltwood.Boards;
using Tiltwood.Boards.Making;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>
/// The board maker and the autopilot for the game's board editor, and the player's own pack of
/// boards: board files, the format of <c>content/boards/</c>, in the data folder's <c>boards/</c>.
/// The scenes they play as are made from the files when they are played, into <c>boards/built/</c>.
/// </summary>
internal sealed partial class PlayerBoardWorkshop(SceneLibrary library, string dataFolder, Log log) : IBoardWorkshop
{
    public const string PackFolder = "boards";
    /// <summary>
    /// Lies inside the pack folder, but holds .json scenes in a subfolder, so the search for boards
    /// in Boards does not meet them.
    /// </summary>
    public const string BuiltFolder = "built";
    /// <summary>
    /// Lies beside the pack folder, not in it, so exported copies are not listed as boards.
    /// </summary>
    public const string ExportFolder = "exported";

    /// <summary>The scene a proof plays in.</summary>
    public const string ProofScene = "workshop-proof";

    /// <summary>The longest title and note a board may carry.</summary>
    public const int MaxTitleLength = 60;
    public const int MaxAboutLength = 200;

    /// <summary>The most boards a pack lists; more are not read.</summary>
    public const int MaxBoards = 500;

    public string Pack => Path.Combine(dataFolder, PackFolder);

    /// <summary>
    /// Explicit, because the constant above already takes the name in this class; the interface's
    /// property gives the full path, the constant just the folder's name.
    /// </summary>
    string IBoardWorkshop.PackFolder => Pack;

    /// <summary>
    /// Gives one problem at most, since parser and maker throw at the first fault; an empty list
    /// means the board could be made.
    /// </summary>
    public IReadOnlyList<BoardProblem> Check(BoardSketch board)
    {
        // Declared outside the try so that the catch can tell a fault in parsing (still null) from
        // one in making, where Locate can use the design to find the cell.
        LevelDesign? design = null;
        try
        {
            design = Design(board, "your board", ProofScene);
            MadeBoard.Make(design, library.ContentRoot, library.Looks);
            return [];
        }
        catch (BoardException e)
        {
            return [Locate(e, design)];
        }
    }

    /// <summary>
    /// Null means success; otherwise the text says why there is no scene. The file is written
    /// before the library is told of it, so a failed write registers nothing.
    /// </summary>
    public RuleText? Include(string scene, BoardSketch board)
    {
        try
        {
            var design = Design(board, "your board", scene);
            var made = MadeBoard.Make(design, library.ContentRoot, library.Looks);
            string folder = Path.Combine(Pack, BuiltFolder);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, scene + ".json");
            SceneWriter.WriteFile(path, SceneWriter.Scene(made.Objects, menu: false));
            library.Include(scene, path);
            return null;
        }
        catch (BoardException e)
        {
            return TextOf(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AtomicWriteException)
        {
            log.Warning($"{Pack}: the board cannot be made into a scene: {e.Message}");
            return new RuleText("workshop.notMade", [e.Message], e.Message);
        }
    }

    /// <summary>
    /// Returns at once with a proof still under way, which the thread fills in and the caller
    /// watches or cancels. As a background thread it does not keep the process alive.
    /// </summary>
    public BoardProof Prove(BoardSketch board)
    {
        var proof = new BoardProof();
        var thread = new Thread(() => RunProof(board, proof)) { Name = "board proof", IsBackground = true };
        thread.Start();
        return proof;
    }

    public IReadOnlyList<PlayerBoard> Boards()
    {
        if (!Directory.Exists(Pack))
        {
            return [];
        }
        var boards = new List<PlayerBoard>();
        // Sorted before the cut, so the same boards are chosen whatever order the file system
        // gives. Files skipped below still count: 500 files with 10 bad names list 490 boards.
        foreach (string file in Directory.EnumerateFiles(Pack, "*.txt").Order(StringComparer.Ordinal).Take(MaxBoards))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!PlayerBoard.IsName(name))
            {
                log.Warning($"{file}: not listed: a board's file name is small letters, digits and dashes");
                continue;
            }
            // A null needs no message here, because Read has already logged the cause.
            if (Read(name) is { } sketch)
            {
                boards.Add(new PlayerBoard(name, sketch.Title));
            }
        }
        return boards;
    }

    /// <summary>
    /// Parses the file and checks its fields but does not run the maker, so a board that parses yet
    /// breaks a rule of making is still listed and can be opened.
    /// </summary>
    public BoardSketch? Read(string name)
    {
        string path = Path.Combine(Pack, name + ".txt");
        try
        {
            var design = BoardFile.Parse(BoardFile.ReadText(path), path, GameLevel.PlayersOwn(IBoardWorkshop.ScenePrefix + name));
            CheckFields(path, design.Title, design.About);
            // A board without par times carries an empty text here, which Text turns back into
            // null when the sketch is written.
            return new BoardSketch(design.Title, design.About, design.Speed, design.Spin, design.Drawing, design.Par?.ToString() ?? "");
        }
        catch (BoardException e)
        {
            log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The name is checked before it becomes part of a path. The board itself is not, so an
    /// unfinished sketch can be kept.
    /// </summary>
    public string Keep(string name, BoardSketch board)
    {
        if (!PlayerBoard.IsName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a board's name", nameof(name));
        }
        string path = Path.Combine(Pack, name + ".txt");
        Write(path, Text(board));
        return path;
    }

    /// <summary>
    /// Copies the text as read, without parsing it. Without a path the copy goes to the export
    /// folder under the board's own name.
    /// </summary>
    public string Export(string name, string? path = null)
    {
        string from = Path.Combine(Pack, name + ".txt");
        string to = path ?? Path.Combine(dataFolder, ExportFolder, name + ".txt");
        string text;
        try
        {
            text = BoardFile.ReadText(from);
        }
        catch (BoardException e)
        {
            // A failed read is thrown as the same type as a failed write, so a caller has one
            // exception to handle for both halves of the copy.
            throw new StoreWriteException(e.Message, e);
        }
        Write(to, text);
        return to;
    }

    /// <summary>
    /// One half of the result is null: the name after a success, the problem after a refusal.
    /// Nothing is written until ReadOutside has accepted the file, and the title, not the file's
    /// name, decides the board's name.
    /// </summary>
    public (string? Name, string? Problem) Import(string path)
    {
        var (sketch, problem) = ReadOutside(path);
        if (sketch is null)
        {
            return (null, problem);
        }
        string name = PlayerBoard.NameOf(sketch.Title);
        try
        {
            Keep(name, sketch);
            return (name, null);
        }
        catch (StoreWriteException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// A board file from outside the pack, read as a hostile file would be (see <see cref="BoardFile.ReadText"/>)
    /// and held to every rule; or the one line that says why it is refused, naming the file.
    /// </summary>
    public (BoardSketch? Board, string? Problem) ReadOutside(string path)
    {
        try
        {
            var design = BoardFile.Parse(BoardFile.ReadText(path), path, GameLevel.PlayersOwn(ProofScene));
            CheckFields(path, design.Title, design.About);
            // The rules run on the file as it is, so that a fault is named by the file's own line.
            MadeBoard.Make(design, library.ContentRoot, library.Looks);
            return (new BoardSketch(design.Title, design.About, design.Speed, design.Spin, design.Drawing, design.Par?.ToString() ?? ""), null);
        }
        catch (BoardException e)
        {
            // The path is put in front only when the message does not start with it already, so
            // the file is not named twice.
            return (null, e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message : $"{path}: {e.Message}");
        }
    }

    /// <summary>
    /// Folds the three kinds of write failure into StoreWriteException with the path in its
    /// message; Import catches that type alone.
    /// </summary>
    private static void Write(string path, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AtomicWriteException)
        {
            throw new StoreWriteException($"{path}: cannot be written: {e.Message}", e);
        }
    }

    private static string Text(BoardSketch board) =>
        BoardFile.Format(board.Title, board.About, board.Speed, board.Spin, board.Par.Length == 0 ? null : ParTimes.Parse(board.Par, out _), board.Rows);

    /// <summary>
    /// The round trip through text is what gives the design its DrawingLine, which Locate needs.
    /// The source is the name that faults are reported under.
    /// </summary>
    private static LevelDesign Design(BoardSketch board, string source, string scene)
    {
        var design = BoardFile.Parse(Text(board), source, GameLevel.PlayersOwn(scene));
        CheckFields(source, design.Title, design.About);
        return design;
    }

    /// <summary>
    /// Shared by every way in: the editor, the pack and outside files. A title of 60 characters
    /// passes and one of 61 fails; the note may be empty, the title may not.
    /// </summary>
    private static void CheckFields(string source, string title, string about)
    {
        if (title.Length == 0)
        {
            throw new BoardException(source, BoardRules.NeedsTitle);
        }
        if (title.Length > MaxTitleLength || about.Length > MaxAboutLength)
        {
            throw new BoardException(source, BoardRules.FieldsTooLong, $"{MaxTitleLength}", $"{MaxAboutLength}");
        }
    }

    /// <summary>What the board maker said, as a text of the tables; a fault that is no rule of a board is shown as the maker said it.</summary>
    private static RuleText TextOf(BoardException e) => e.Rule is { } rule
        ? new RuleText(rule.TextKey, e.Arguments, e.Message)
        : new RuleText("workshop.makerSays", [e.Message], e.Message);

    /// <summary>The problem, and the cell it names: by line and column, or by the piece it is about.</summary>
    private static BoardProblem Locate(BoardException e, LevelDesign? design)
    {
        string message = e.Message;
        var text = TextOf(e);
        // Without a design the line where the drawing starts is unknown, so the problem is given
        // no cell.
        if (design is null)
        {
            return new BoardProblem(text, null, null);
        }
        if (e.Rule is { LineArgument: >= 0 and var at } rule && at + 1 < e.Arguments.Count)
        {
            // The editor has rows where the file has lines.
            int row = int.Parse(e.Arguments[at], CultureInfo.InvariantCulture) - design.DrawingLine;
            int col = int.Parse(e.Arguments[at + 1], CultureInfo.InvariantCulture) - 1;
            // A copy, so the exception's own arguments stay as they were. The column is left
            // alone, since it counts from one in file and editor alike.
            string[] args = [.. e.Arguments];
            args[at] = $"{row + 1}";
            return new BoardProblem(text with { Args = args }, row, col);
        }
        // No line was named, so the drawing is parsed again to learn where the piece named in the
        // message lies.
        DrawnBoard drawn;
        try
        {
            drawn = BoardDrawing.Parse(design.Level.Scene, design.Drawing, design.DrawingLine, design.Spin);
        }
        catch (BoardException)
        {
            return new BoardProblem(text, null, null);
        }
        // The first piece the message names decides: "Hole3" is sought among the holes,
        // "Obstacle2" among the movers, and a match that is none of these or the exit is the ball.
        // A name not found leaves no point, and so no cell.
        var board = drawn.Board;
        var piece = Piece().Match(message);
        System.Numerics.Vector2? where = !piece.Success ? null
            : piece.Value.StartsWith("Hole", StringComparison.Ordinal) ? board.Holes.FirstOrDefault(h => h.Name == piece.Value)?.Center
            : piece.Value.StartsWith("Obstacle", StringComparison.Ordinal) ? board.Movers.FirstOrDefault(m => m.Name == piece.Value)?.Position
            : piece.Value.Equals("exit", StringComparison.OrdinalIgnoreCase) ? board.Exit
            : board.BallStart;
        if (where is not { } point)
        {
            return new BoardProblem(text, null, null);
        }
        // Rows count down from the top edge and columns from the left, so a point 2.5 cells below
        // the top is in row 2. The clamp keeps a point on the far edge in the last row or column.
        int r = Math.Clamp((int)((Board.HalfHeight - point.Y) / BoardDrawing.CellSize), 0, BoardDrawing.Rows - 1);
        int c = Math.Clamp((int)((point.X + Board.HalfWidth) / BoardDrawing.CellSize), 0, BoardDrawing.Columns - 1);
        return new BoardProblem(text, r, c);
    }

    /// <summary>
    /// The word boundaries make "Hole12" match whole and keep "Holes" or "balls" from matching.
    /// </summary>
    [GeneratedRegex(@"\b(Hole\d+|Obstacle\d+|[Ee]xit|ball)\b")]
    private static partial Regex Piece();

    /// <summary>Plays the board with the autopilot in fresh games, each way of playing in turn, until one wins.</summary>
    private void RunProof(BoardSketch sketch, BoardProof proof)
    {
        // The proof plays the very scene written here, so a board that cannot be made ends the
        // proof with that reason before any game starts.
        var problem = Include(ProofScene, sketch);
        if (problem is not null)
        {
            proof.Finish(false, null, [], problem);
            return;
        }
        var lost = new List<RuleText>();
        try
        {
            // This exception is caught below and becomes the proof's problem, like other faults of
            // loading.
            var board = Board.From(library.Get(ProofScene)) ?? throw new InvalidOperationException("the board has no ball or no exit");
            var profiles = Profile.All;
            for (int i = 0; i < profiles.Count; i++)
            {
                // Fresh for each profile, so the route handed over with a win holds that attempt's
                // path alone.
                var route = new List<(int Row, int Column)>();
                int done = i;
                var attempt = InFreshGame(runtime => BoardRun.Play(runtime, board, profiles[i], pilot =>
                {
                    // Cancelling takes effect at the pilot's next call; the exception passes
                    // through InFreshGame, which still cleans up, to the catch below.
                    proof.Cancel.Token.ThrowIfCancellationRequested();
                    // Each profile has an equal share of the bar: with four profiles, the second
                    // one halfway to its time limit gives (1 + 0.5) / 4 = 0.375. The minimum keeps
                    // a long attempt within its share.
                    proof.Progress = (float)((done + Math.Min(1.0, runtime.Time.Now / Autopilot.TimeLimit)) / profiles.Count);
                    var at = pilot.Position;
                    var cell = ((int)((Board.HalfHeight - at.Y) / BoardDrawing.CellSize), (int)((at.X + Board.HalfWidth) / BoardDrawing.CellSize));
                    // Only a change of cell is recorded, so A, A, B, A becomes A, B, A: staying
                    // adds nothing, coming back does.
                    if (route.Count == 0 || route[^1] != cell)
                    {
                        route.Add(cell);
                    }
                }));
                // The first win settles the proof, its time also giving the suggested par, and the
                // remaining profiles are not played.
                if (attempt.Outcome == Outcome.Won && attempt.TimeToWin is { } seconds)
                {
                    proof.Finish(true, seconds, route, null, ParTimes.FromProvenTime(seconds).ToString());
                    return;
                }
                lost.Add(Describe(attempt));
            }
            // Of all the lost attempts, the last profile's reason is the one shown.
            proof.Finish(false, null, [], lost[^1]);
        }
        catch (OperationCanceledException)
        {
            proof.Finish(false, null, [], Text(BoardRules.ProofStopped));
        }
        catch (Exception e) when (e is SceneFormatException or UsageException or InvalidOperationException)
        {
            // An exception left unhandled on this thread would end the process, so these kinds are
            // logged and finish the proof instead.
            log.Warning($"the proof of a board failed: {e.Message}");
            proof.Finish(false, null, [], new RuleText("workshop.makerSays", [e.Message], e.Message));
        }
    }

    /// <summary>
    /// Every attempt gets an empty data folder of its own, so nothing kept from the player's games
    /// or an earlier attempt plays into it. The session is disposed on leaving the try block,
    /// before the finally deletes the folder it uses.
    /// </summary>
    private T InFreshGame<T>(Func<Engine.GameRuntime, T> play)
    {
        string data = Directory.CreateTempSubdirectory("tiltwood-proof-").FullName;
        try
        {
            using var session = Session.Start(library, ProofScene, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            return play(session.Runtime);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The last arm takes every other outcome, including a win that came without a time, which
    /// RunProof does not accept as won.
    /// </summary>
    private static RuleText Describe(Attempt a) => a.Outcome switch
    {
        Outcome.Died => a.DiedIn is { } hole ? Text(BoardRules.AutopilotFell, hole) : Text(BoardRules.AutopilotFellInHole),
        Outcome.TimedOut => Text(BoardRules.AutopilotFoundNoWay, string.Create(CultureInfo.InvariantCulture, $"{Autopilot.TimeLimit:0}")),
        _ => Text(BoardRules.ExitDidNotEnd),
    };

    private static RuleText Text(BoardRule rule, params string[] args) => new(rule.TextKey, args, rule.Say(args));
}
