using System.Collections.Concurrent;
using System.Globalization;
using Tiltwood.Boards;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;

namespace Tiltwood;

/// <summary>
/// <c>tiltwood verify</c>: the autopilot plays every board of the build list (or one, with
/// <c>--scene</c>) in the headless host, from a fresh load each time, and must reach the exit
/// without dying. A lost attempt is tried again with a more careful way of playing. Every won
/// run is replayed from its recording before it counts, and is kept in
/// <c>content/solutions/</c> so the tests can replay it after any change.
/// </summary>
internal static class VerifyCommand
{
    public static int Run(string? content, string? scene, bool record)
    {
        var library = Session.OpenLibrary(content);
        var names = new List<string>();
        if (scene is not null)
        {
            names.Add(Session.FirstScene(library, scene));
        }
        else
        {
            names.AddRange(library.Build.Scenes);
        }

        var boards = new List<(string Name, Board? Board, string? Problem)>();
        foreach (string name in names)
        {
            try
            {
                var board = Board.From(library.Get(name));
                if (board is not null)
                {
                    boards.Add((name, board, null));
                }
                else if (scene is not null)
                {
                    throw new UsageException($"\"{name}\" is not a board (it has no ball or no exit)");
                }
            }
            catch (SceneFormatException ex)
            {
                boards.Add((name, null, ex.Problems[0]));
            }
        }

        Console.WriteLine($"{"board",-9} {"result",-6} {"time",9}  {"closest hole",-18} {"play",-12} obstacles met");
        int won = SideBySide(library, boards, record).Count(static won => won);
        Console.WriteLine($"won {won} of {boards.Count} boards");
        return won == boards.Count ? 0 : 1;
    }

    /// <summary>Verifies one board here; its row of the report and whether it was won.</summary>
    private static (string Row, bool Won) Check(SceneLibrary library, string name, Board? board, string? problem, bool record)
    {
        var inv = CultureInfo.InvariantCulture;
        if (board is null)
        {
            return (string.Create(inv, $"{name,-9} {"lost",-6} {"-",9}  {"-",-18} {"-",-12} -  (the scene does not load: {problem})"), false);
        }
        string? solutions = record ? Path.Combine(library.ContentRoot, BoardRun.SolutionsFolder) : null;
        var (attempt, tries, note) = Verify(library, board, solutions);
        string closest = float.IsFinite(attempt.ClosestHole) ? string.Create(inv, $"{attempt.ClosestHole:0.00} {attempt.ClosestHoleName}") : "no holes";
        string met = attempt.ObstaclesMet.Count == 0 ? "-" : string.Join(", ", attempt.ObstaclesMet.Select(o => attempt.ObstaclesTouched.Contains(o) ? o + " (touched)" : o));
        string play = $"{attempt.Profile.Name} x{tries}";
        return note is null
            ? (string.Create(inv, $"{name,-9} {"won",-6} {attempt.TimeToWin,7:0.00} s  {closest,-18} {play,-12} {met}"), true)
            : (string.Create(inv, $"{name,-9} {"lost",-6} {"-",9}  {closest,-18} {play,-12} {met}  ({note})"), false);
    }

    /// <summary>
    /// Verifies the boards on as many threads as there are cores, each board in games of its own
    /// (a game's state is its runtime's), the longest first, so that no long board starts last.
    /// Each row is printed as soon as the rows above it are; returns which boards were won, in
    /// board order.
    /// </summary>
    private static bool[] SideBySide(SceneLibrary library, List<(string Name, Board? Board, string? Problem)> boards, bool record)
    {
        var rows = new (string Row, bool Won)?[boards.Count];
        int printed = 0;
        var longest = Enumerable.Range(0, boards.Count).OrderByDescending(i => ExpectedFrames(library, boards[i].Name)).ThenByDescending(static i => i);
        var waiting = new ConcurrentQueue<int>(longest);
        void Work()
        {
            while (waiting.TryDequeue(out int i))
            {
                var (name, board, problem) = boards[i];
                (string, bool) row;
                try
                {
                    row = Check(library, name, board, problem, record);
                }
                catch (Exception ex)
                {
                    row = (string.Create(CultureInfo.InvariantCulture, $"{name,-9} {"lost",-6} {"-",9}  {"-",-18} {"-",-12} -  (its check failed: {ex.GetType().Name}: {ex.Message})"), false);
                }
                lock (rows)
                {
                    rows[i] = row;
                    for (; printed < rows.Length && rows[printed] is { } next; printed++)
                    {
                        Console.WriteLine(next.Row);
                    }
                }
            }
        }
        var threads = Enumerable.Range(0, Math.Min(Environment.ProcessorCount, boards.Count))
            .Select(n => new Thread(Work) { Name = $"verify {n + 1}" })
            .ToList();
        threads.ForEach(static t => t.Start());
        threads.ForEach(static t => t.Join());
        return [.. rows.Select(static r => r!.Value.Won)];
    }

    /// <summary>
    /// How long a board is expected to take: the length of its kept winning run, the last won
    /// one; a board without one may take longest of all.
    /// </summary>
    private static long ExpectedFrames(SceneLibrary library, string scene)
    {
        string kept = Path.Combine(library.ContentRoot, BoardRun.SolutionsFolder, scene + ".json");
        try
        {
            return File.Exists(kept) ? InputScript.Load(kept).LastFrame : long.MaxValue;
        }
        catch (SceneFormatException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>Plays a board until a way of playing wins it; returns the last attempt, how many were made, and why each lost one was lost (null if won).</summary>
    private static (Attempt Attempt, int Tries, string? Lost) Verify(SceneLibrary library, Board board, string? solutions)
    {
        Attempt? last = null;
        var lost = new List<string>();
        foreach (var profile in Profile.All)
        {
            try
            {
                last = InFreshGame(library, board.Scene, runtime => BoardRun.Play(runtime, board, profile));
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
                if (solutions is not null)
                {
                    Directory.CreateDirectory(solutions);
                    last.Solution.Save(Path.Combine(solutions, board.Scene + ".json"));
                }
            }
            finally
            {
                File.Delete(file);
            }
            return (last, lost.Count + 1, null);
        }
        last ??= new Attempt(board.Scene, Profile.All[^1], Outcome.Stuck, null, null, 0, float.PositiveInfinity, null, [], [], null, null, 0, new InputScript([]));
        return (last, lost.Count, string.Join("; ", lost));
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
