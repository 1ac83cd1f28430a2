using System.Globalization;

namespace Tiltwood.Game.Replays;

/// <summary>
/// Writes a board's kept best run to a file of its own for the player to share: the run's input
/// script, as it is kept, in the data folder's <c>exports</c>, named after the board. A friend
/// imports it with <c>tiltwood import-run FILE</c>, and it races them as a second ghost.
/// </summary>
internal sealed class RunSharing(GameServices services, string? folder)
{
    /// <summary>True where runs can be written.</summary>
    public bool CanExport => folder is not null;

    /// <summary>The file a board's exported run is written to.</summary>
    public static string FileName(int number) => string.Create(CultureInfo.InvariantCulture, $"tiltwood-board-{number:00}.json");

    /// <summary>Writes the kept run of board <paramref name="number"/>; says where, or why not, in a toast and the log.</summary>
    public void Export(string scene, int number)
    {
        if (folder is null || services.Ghosts?.Kept(scene) is not { } run)
        {
            return;
        }
        string path = Path.Combine(folder, FileName(number));
        try
        {
            Directory.CreateDirectory(folder);
            run.Save(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            services.Log.Error($"cannot export the best run of {scene} to {path}: {ex.Message}");
            services.Runtime.Toast.Show(SharingTexts.NotExported);
            return;
        }
        services.Log.Info($"exported the best run of {scene} to {path}");
        services.Runtime.Toast.Show(SharingTexts.Exported(number, path));
    }
}

/// <summary>The words of sharing runs, in one place.</summary>
internal static class SharingTexts
{
    public const string NotExported = "The run could not be exported.";

    public static string Exported(int number, string path) => string.Create(CultureInfo.InvariantCulture, $"Board {number}'s best run is in {path}");
}
