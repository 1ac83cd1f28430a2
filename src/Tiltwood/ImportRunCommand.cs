using System.Globalization;
using Tiltwood.Boards;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>
/// <c>tiltwood import-run FILE</c>: a friend's best run of a board (a run the game exported, or
/// any input script of tilts only) kept in the data folder's <c>friends</c>, where it races the
/// player as a second ghost. Before anything is written the run must be of a board of this game,
/// hold tilts only, and still reach the board's exit when played in a fresh game; a damaged or
/// foreign file is refused in one line.
/// </summary>
internal static class ImportRunCommand
{
    public static int Run(string file, string? content, string? dataDir)
    {
        Arguments.InputFile("import-run", file);
        var run = Session.LoadScript(file);
        var library = Session.OpenLibrary(content);
        int number = run.Scene is { } named ? library.Build.Scenes.Where(s => s != library.Build.Scenes[0]).ToList().IndexOf(named) + 1 : 0;
        if (number == 0 || Board.From(library.Get(run.Scene!)) is null)
        {
            throw new UsageException($"{file}: key \"scene\": {(run.Scene is null ? "missing" : $"\"{run.Scene}\" is not a board of this game")}; a run names its board");
        }
        if (run.Events.FirstOrDefault(static e => e.Tilt is null || e.Press is not null || e.Key is not null) is { } other)
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{file}: the event of frame {other.Frame} is not a tilt; a run holds tilts only"));
        }
        if (run.LastFrame < 1)
        {
            throw new UsageException($"{file}: key \"events\": the run is empty");
        }
        if (!ReachesTheExit(library, run))
        {
            throw new UsageException($"{file}: the run does not reach the exit of board {number} ({run.Scene}) as this game has it");
        }
        string data = Paths.Data(dataDir).Data;
        using (var folder = Session.OpenDataFolder(data))
        {
            if (!folder.Keeps)
            {
                throw new StartException($"the data folder {data} cannot be written ({folder.ReadOnlyReason}): the run is not kept");
            }
            string path = Path.Combine(data, GameOptions.FriendFolderName, run.Scene + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            run.Save(path);
            double seconds = run.LastFrame * (double)run.FrameTime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"board {number} ({run.Scene}): a friend's run of {seconds:0.0} s is kept in {path}; it races you as a second ghost"));
        }
        return 0;
    }

    /// <summary>Plays the run in a fresh, quiet game of its own whose files are thrown away after.</summary>
    private static bool ReachesTheExit(SceneLibrary library, InputScript run)
    {
        string data = Directory.CreateTempSubdirectory("tiltwood-import-").FullName;
        try
        {
            using var session = Session.Start(library, run.Scene!, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            return BoardRun.Replay(session.Runtime, run).Won;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
