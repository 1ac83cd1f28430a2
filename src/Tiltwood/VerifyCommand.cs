using System.Collections.Concurrent;
using System.Globalization;
using Tiltwood.Boards;
using Tiltwood.Boards.Making;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood;

/// <summary>
/// <c>tiltwood verify</c>: the autopilot plays every board of the build list (or one, with
/// <c>--scene</c>) in the headless host, from a fresh load each time, and must reach the exit
/// without dying. A lost attempt is tried again with a more careful way of playing. Every won
/// run is replayed from its recording before it counts, and is kept where the command line says
/// (a <c>--content</c> folder's <c>solutions/</c>, or <c>--record-to DIR</c>), so the tests can
/// replay it after any change; an installed game's own content is never written. A board with a par must
/// be won within its gold time; <c>--set-par</c> instead writes each won board's par into its
/// board file from the autopilot's time (<see cref="ParTimes.FromProvenTime"/>), for the board
/// maker to carry into its scene. Each won board is also pushed from its start in the eight
/// directions (<see cref="StartPush"/>), its route must meet every moving obstacle, and over the
/// whole build list its <see cref="Difficulty"/> must rise from board to board.
/// </summary>
internal static class VerifyCommand
{
    /// <summary>
    /// Where the winning runs are kept: <paramref name="recordTo"/>, else the solutions folder of a
    /// content folder named on the command line, else nowhere. Checked to take files before any board
    /// is played, so a folder that cannot be written costs one line and exit 2, not a lost board.
    /// </summary>
    public static string? RecordFolder(string? content, bool noRecord, string? recordTo)
    {
        if (recordTo is not null)
        {
            Arguments.OutputFolder("--record-to", recordTo);
            return Path.GetFullPath(recordTo);
        }
        if (noRecord || content is null)
        {
            return null;
        }
        string solutions = Path.Combine(content, BoardRun.SolutionsFolder);
        Arguments.OutputFolder("--content", solutions);
        return Path.GetFullPath(solutions);
    }

    /// <summary>Whether the par is to be written: only into a content folder named on the command line, and one whose board files can be written.</summary>
    public static bool SetsPar(string? content, bool setPar)
    {
        if (!setPar)
        {
            return false;
        }
        if (content is null)
        {
            throw new UsageException("--set-par writes board files: name the content folder with --content DIR");
        }
        Arguments.OutputFolder("--set-par", Path.Combine(content, BoardFile.Folder));
        return true;
    }

    public static int Run(string? content, string? scene, string? solutions, bool setPar = false, string? chart = null)
    {
        if (chart is not null)
        {
            DifficultyChart.CheckWritable(chart);
        }
        var library = Session.OpenLibrary(content);
        var names = new List<string>();
        Entry? only = null;
        if (scene is not null)
        {
            string name = Session.FirstScene(library, scene);
            only = Read(library, name);
            if (only.Value.Board is null && only.Value.Problem is null)
            {
                throw new UsageException($"\"{name}\" is not a board (it has no ball or no exit)");
            }
            names.Add(name);
        }
        else
        {
            names.AddRange(library.Build.Scenes);
        }

        Console.WriteLine($"{"board",-9} {"result",-6} {"time",9} {"hard",5}  {"closest hole",-18} {"play",-12} {"start",-11} obstacles met");
        var results = SideBySide(library, names, only, solutions, setPar);
        int won = results.Count(static r => r.Won);
        var unfair = results.Where(static r => !r.Fair).Select(static r => r.Scene).ToList();
        if (unfair.Count > 0)
        {
            Console.WriteLine($"unfair starts on {unfair.Count} boards: {string.Join(", ", unfair)}");
        }
        var ignoring = results.Where(static r => r.Ignored is { Count: > 0 }).Select(static r => r.Scene).ToList();
        if (ignoring.Count > 0)
        {
            Console.WriteLine($"obstacles the route ignores on {ignoring.Count} boards: {string.Join(", ", ignoring)}");
        }
        // The difficulty's rise is the game's order of boards, so it is judged only over all of them.
        var faults = new List<string>();
        if (scene is null && won == results.Count && results.Count > 0)
        {
            var points = results.Select(static r => (r.Scene, r.Points!.Value)).ToList();
            faults.AddRange(Difficulty.Faults(points));
            Console.WriteLine(faults.Count == 0
                ? string.Create(CultureInfo.InvariantCulture, $"difficulty rises from {points[0].Item2:0.0} to {points[^1].Item2:0.0} points")
                : "difficulty does not rise: " + string.Join("; ", faults));
            if (chart is not null)
            {
                DifficultyChart.Write(chart, points);
            }
        }
        Console.WriteLine($"won {won} of {results.Count} boards");
        if (setPar)
        {
            int changed = 0;
            foreach (var (board, time) in results.Where(static r => r.Won && r.Time is not null).Select(static r => (r.Scene, r.Time!.Value)))
            {
                string file = Path.Combine(library.ContentRoot, BoardFile.Folder, board + ".txt");
                if (!File.Exists(file))
                {
                    Console.WriteLine($"{board}: no board file {file}; its par is left as it is");
                    continue;
                }
                var par = ParTimes.FromProvenTime(time);
                bool set;
                try
                {
                    set = BoardFilePar.Set(file, par);
                }
                catch (Exception ex) when (ex is IOException or BoardException)
                {
                    // A board file that is no file, or cannot be written: named, and the rest go on.
                    Console.Error.WriteLine($"{board}: {ex.Message.ReplaceLineEndings(" ")}; its par is left as it is");
                    continue;
                }
                if (set)
                {
                    changed++;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{board}: par {par} (the autopilot's {time:0.00} s)"));
                }
            }
            Console.WriteLine($"par set in {changed} board file(s); run the board maker to carry it into the scenes");
        }
        foreach (string problem in results.Select(static r => r.NotKept).OfType<string>())
        {
            Console.Error.WriteLine($"tiltwood: {problem}");
        }
        return won == results.Count && unfair.Count == 0 && ignoring.Count == 0 && faults.Count == 0 && results.All(static r => r.NotKept is null) ? 0 : 1;
    }

    /// <summary>The gold time of a board's scene, or null when it has no par.</summary>
    private static double? GoldOf(SceneDefinition scene)
    {
        foreach (var o in scene.Objects)
        {
            foreach (var c in o.Components)
            {
                if (c.Type.Name == "BoardFacts" && c.Fields.FirstOrDefault(static f => f.Field.Name == "Gold")?.Value is float gold && gold > 0)
                {
                    return gold;
                }
            }
        }
        return null;
    }

    /// <summary>A scene of the build list as read for verifying: its board, or why it does not load; neither when it is no board.</summary>
    private readonly record struct Entry(string Name, Board? Board, string? Problem)
    {
        public bool IsBoard => Board is not null || Problem is not null;
    }

    private static Entry Read(SceneLibrary library, string name)
    {
        try
        {
            return new Entry(name, Board.From(library.Get(name)), null);
        }
        catch (SceneFormatException ex)
        {
            return new Entry(name, null, ex.Problems[0]);
        }
    }

    /// <summary>
    /// One board's row of the report, whether it counts as won, the autopilot's time when it reached
    /// the exit, and why its won run could not be kept (null if it was, or none was asked for); for a
    /// won board also whether its start is fair, its difficulty and the obstacles its route ignores.
    /// </summary>
    private readonly record struct Result(string Scene, string Row, bool Won, double? Time, string? NotKept = null, bool Fair = true, double? Points = null, IReadOnlyList<string>? Ignored = null);

    /// <summary>Verifies one board here; its row of the report and whether it was won (within its gold time, unless the par is being set).</summary>
    private static Result Check(SceneLibrary library, string name, Board? board, string? problem, string? solutions, bool setPar, TimingPlanner.Workspace planning)
    {
        var inv = CultureInfo.InvariantCulture;
        if (board is null)
        {
            return new(name, string.Create(inv, $"{name,-9} {"lost",-6} {"-",9} {"-",5}  {"-",-18} {"-",-12} {"-",-11} -  (the scene does not load: {problem})"), false, null);
        }
        var (attempt, tries, note, notKept) = Verify(library, board, solutions, planning);
        string closest = float.IsFinite(attempt.ClosestHole) ? string.Create(inv, $"{attempt.ClosestHole:0.00} {attempt.ClosestHoleName}") : "no holes";
        string met = attempt.ObstaclesMet.Count == 0 ? "-" : string.Join(", ", attempt.ObstaclesMet.Select(o => attempt.ObstaclesTouched.Contains(o) ? o + " (touched)" : o));
        string play = $"{attempt.Profile.Name} x{tries}";
        if (note is not null)
        {
            return new(name, string.Create(inv, $"{name,-9} {"lost",-6} {"-",9} {"-",5}  {closest,-18} {play,-12} {"-",-11} {met}  ({note})"), false, null);
        }
        double time = attempt.TimeToWin!.Value;
        double points = Difficulty.Of(board, attempt).Points;
        var falls = StartPush.Directions
            .Select(tilt => InFreshGame(library, board.Scene, runtime => StartPush.Play(runtime, board, tilt)))
            .Where(static p => p.Hole is not null)
            .ToList();
        string start = falls.Count == 0 ? "fair" : $"{falls.Count} of {StartPush.Directions.Count} fall";
        string fell = falls.Count == 0 ? "" : "  (" + string.Join(", ", falls.Select(p => string.Create(inv, $"{p.Direction} into {p.Hole} at {p.At:0.00} s"))) + ")";
        // An obstacle the winning route never came near is one a player can ignore.
        var ignored = board.Movers.Select(static m => m.Name).Where(m => !attempt.ObstaclesMet.Contains(m)).ToList();
        string ignores = ignored.Count == 0 ? "" : $"  (the route ignores {string.Join(", ", ignored)})";
        string row = string.Create(inv, $"{name,-9} {"won",-6} {time,7:0.00} s {points,5:0.0}  {closest,-18} {play,-12} {start,-11} {met}{fell}{ignores}");
        if (!setPar && GoldOf(library.Get(name)) is { } gold && time > gold)
        {
            return new(name, string.Create(inv, $"{name,-9} {"slow",-6} {time,7:0.00} s {points,5:0.0}  {closest,-18} {play,-12} {start,-11} {met}  (gold is {gold:0.##} s, which the autopilot does not make: run verify --set-par)"), false, time);
        }
        return new(name, row, true, time, notKept, falls.Count == 0, points, ignored);
    }

    /// <summary>
    /// Verifies the scenes on as many threads as there are cores, each board in games of its own
    /// (a game's state is its runtime's), the longest first, so that no long board starts last;
    /// a thread that finds no board left lends itself to the autopilots' searches of the others
    /// (<see cref="SearchCrew"/>), so the last boards end sooner.
    /// Each thread reads the scene of the board it takes. Each row is printed as soon as the rows
    /// above it are; returns which boards were won, in board order (scenes that are no board have
    /// no row).
    /// </summary>
    private static List<Result> SideBySide(SceneLibrary library, List<string> names, Entry? only, string? solutions, bool setPar)
    {
        var rows = new Result?[names.Count];
        var isBoard = new bool[names.Count];
        int printed = 0;
        var longest = Enumerable.Range(0, names.Count).OrderByDescending(i => ExpectedLength(library, names[i])).ThenByDescending(static i => i);
        var waiting = new ConcurrentQueue<int>(longest);
        int threadCount = Math.Min(Environment.ProcessorCount, names.Count);
        var crew = new SearchCrew();
        void Work()
        {
            // The autopilot's search room, made once for this thread's boards.
            var planning = new TimingPlanner.Workspace(crew);
            while (waiting.TryDequeue(out int i))
            {
                string name = names[i];
                Result? row;
                try
                {
                    var entry = only ?? Read(library, name);
                    row = entry.IsBoard ? Check(library, name, entry.Board, entry.Problem, solutions, setPar, planning) : null;
                }
                catch (Exception ex)
                {
                    row = new(name, string.Create(CultureInfo.InvariantCulture, $"{name,-9} {"lost",-6} {"-",9} {"-",5}  {"-",-18} {"-",-12} {"-",-11} -  (its check failed: {ex.GetType().Name}: {ex.Message})"), false, null);
                }
                lock (rows)
                {
                    rows[i] = row ?? new(name, "", false, null);
                    isBoard[i] = row is not null;
                    for (; printed < rows.Length && rows[printed] is { } next; printed++)
                    {
                        if (isBoard[printed])
                        {
                            Console.WriteLine(next.Row);
                        }
                    }
                }
            }
            // Out of boards: this thread's core grows pieces of the searches of the boards still being played.
            crew.Lend(threadCount);
        }
        var threads = Enumerable.Range(0, threadCount)
            .Select(n => new Thread(Work) { Name = $"verify {n + 1}" })
            .ToList();
        threads.ForEach(static t => t.Start());
        threads.ForEach(static t => t.Join());
        return [.. Enumerable.Range(0, names.Count).Where(i => isBoard[i]).Select(i => rows[i]!.Value)];
    }

    /// <summary>
    /// How long a board is expected to take: the size of its kept winning run, the last won one,
    /// which holds a tilt for about every frame or two of it (only a size, so that the boards
    /// start without waiting for every kept run to be read); a board without one may take
    /// longest of all.
    /// </summary>
    private static long ExpectedLength(SceneLibrary library, string scene)
    {
        var kept = new FileInfo(Path.Combine(library.ContentRoot, BoardRun.SolutionsFolder, scene + ".json"));
        return kept.Exists ? kept.Length : long.MaxValue;
    }

    /// <summary>
    /// Plays a board until a way of playing wins it; returns the last attempt, how many were made, why
    /// each lost one was lost (null if won), and why the won run could not be kept (null if it was).
    /// </summary>
    private static (Attempt Attempt, int Tries, string? Lost, string? NotKept) Verify(SceneLibrary library, Board board, string? solutions, TimingPlanner.Workspace planning)
    {
        Attempt? last = null;
        var lost = new List<string>();
        foreach (var profile in Profile.All)
        {
            try
            {
                last = InFreshGame(library, board.Scene, runtime => BoardRun.Play(runtime, board, profile, planning: planning));
            }
            catch (Exception ex) when (ex is not UsageException)
            {
                lost.Add($"{profile.Name}: the autopilot failed: {ex.GetType().Name}: {ex.Message}");
                continue;
            }
            if (last.Outcome != Outcome.Won)
            {
                lost.Add($"{profile.Name}: {Describe(last)}");
                continue;
            }
            // A win counts once its recording, read back from the file, wins again.
            string file = Path.Combine(Path.GetTempPath(), $"tiltwood-verify-{Environment.ProcessId}-{board.Scene}.json");
            try
            {
                last.Solution.Save(file);
                var script = InputScript.Load(file);
                var (again, _) = InFreshGame(library, board.Scene, runtime => BoardRun.Replay(runtime, script));
                if (!again)
                {
                    lost.Add($"{profile.Name}: the recorded run does not replay to a win");
                    continue;
                }
                return (last, lost.Count + 1, null, solutions is null ? null : Keep(last.Solution, solutions, board.Scene));
            }
            finally
            {
                File.Delete(file);
            }
        }
        last ??= new Attempt(board.Scene, Profile.All[^1], Outcome.Stuck, null, null, 0, float.PositiveInfinity, null, [], [], null, null, 0, new InputScript([]));
        return (last, lost.Count, string.Join("; ", lost), null);
    }

    /// <summary>Keeps a won run; why it could not be, or null. A disk that fills during the run is no lost board.</summary>
    private static string? Keep(InputScript solution, string solutions, string scene)
    {
        string path = Path.Combine(solutions, scene + ".json");
        try
        {
            Directory.CreateDirectory(solutions);
            solution.Save(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AtomicWriteException)
        {
            return $"{scene} was won, but its run could not be kept in {path}: {ex.Message.ReplaceLineEndings(" ")}";
        }
    }

    /// <summary>Runs <paramref name="play"/> in a new quiet game on <paramref name="scene"/>, with settings of its own that are thrown away after.</summary>
    private static T InFreshGame<T>(SceneLibrary library, string scene, Func<Engine.GameRuntime, T> play)
    {
        string data = Directory.CreateTempSubdirectory("tiltwood-verify-").FullName;
        try
        {
            using var session = Session.Start(library, scene, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            return play(session.Runtime);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Describe(Attempt a) => a.Outcome switch
    {
        Outcome.Died => string.Create(CultureInfo.InvariantCulture, $"died in {a.DiedIn ?? "a hole"} at {a.DiedAt ?? a.EndTime:0.00} s"),
        Outcome.TimedOut => string.Create(CultureInfo.InvariantCulture, $"no exit within {Autopilot.TimeLimit:0} s"),
        _ => a.TimeToWin is null
            ? "the game ended the board without a win"
            : string.Create(CultureInfo.InvariantCulture, $"reached the exit at {a.TimeToWin:0.00} s but no next scene came"),
    };
}
