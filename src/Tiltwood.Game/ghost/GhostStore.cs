namespace Tiltwood.Game.Ghost;

/// <summary>
/// The best run of each board, kept as an input script (tilts only) in <c>ghosts/BOARD.json</c>
/// in the data folder, or in memory when there is no folder. A file that cannot be used (damaged,
/// another board's, not a run) is reported once and treated as no ghost, so the next win replaces it.
/// </summary>
internal sealed class GhostStore(string? folder, IGameLog log)
{
    private readonly Dictionary<string, InputScript> _kept = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The board's best run, or null when there is none that can be used.</summary>
    public InputScript? Load(string scene)
    {
        if (folder is null)
        {
            return _kept.GetValueOrDefault(scene);
        }
        string path = PathOf(scene);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }
        try
        {
            var run = InputScript.Load(path);
            if (run.Scene != scene)
            {
                Report(scene, $"{path}: key \"scene\": the run is of \"{run.Scene}\", not of this board; the ghost is ignored");
                return null;
            }
            if (run.LastFrame < 1)
            {
                Report(scene, $"{path}: key \"events\": the run is empty; the ghost is ignored");
                return null;
            }
            // A run is the tilts that rolled the ball; one without any rolled nothing, and its last
            // frame would pass for a win sooner than any real one.
            if (!run.Events.Any(static e => e.Tilt is not null))
            {
                Report(scene, $"{path}: key \"events\": the run holds no tilts; the ghost is ignored");
                return null;
            }
            return run;
        }
        catch (SceneFormatException ex)
        {
            Report(scene, $"{ex.Problems[0]}; the ghost is ignored");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="run"/> as the board's best run; a failure to write is logged.</summary>
    public void Save(string scene, InputScript run)
    {
        if (folder is null)
        {
            _kept[scene] = run;
            return;
        }
        string path = PathOf(scene);
        try
        {
            Directory.CreateDirectory(folder);
            run.Save(path);
            _reported.Remove(scene);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot keep the ghost of {scene}: {ex.Message}");
        }
    }

    private string PathOf(string scene) => Path.Combine(folder!, scene + ".json");

    private void Report(string scene, string problem)
    {
        if (_reported.Add(scene))
        {
            log.Warning(problem);
        }
    }
}
