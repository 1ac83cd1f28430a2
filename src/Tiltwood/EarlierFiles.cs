using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>
/// Versions before the split kept everything in the settings place. At a start with the split, what
/// belongs elsewhere is moved there: the record, the best runs and the player's boards to the data
/// place, the log to the state place. Nothing is overwritten: a file whose new place is taken stays
/// where it was, and is named in the log.
/// </summary>
internal static class EarlierFiles
{
    /// <summary>Moves what is found; one line for the log per file moved or left.</summary>
    public static List<string> Move(DataPlaces places)
    {
        var lines = new List<string>();
        if (!Directory.Exists(places.Earlier))
        {
            return lines;
        }
        if (places.Data != places.Earlier)
        {
            foreach (string name in new[] { ProgressStore.FileName, GameOptions.GhostFolderName, PlayerBoardWorkshop.PackFolder })
            {
                MoveEntry(Path.Combine(places.Earlier, name), Path.Combine(places.Data, name), lines);
            }
            foreach (string damaged in Directory.EnumerateFiles(places.Earlier, ProgressStore.FileName + ".damaged-*"))
            {
                MoveEntry(damaged, Path.Combine(places.Data, Path.GetFileName(damaged)), lines);
            }
        }
        if (places.State != places.Earlier)
        {
            foreach (string name in new[] { Session.LogFileName, Session.LogFileName + ".1" })
            {
                MoveEntry(Path.Combine(places.Earlier, name), Path.Combine(places.State, name), lines);
            }
        }
        return lines;
    }

    private static void MoveEntry(string from, string to, List<string> lines)
    {
        try
        {
            if (File.Exists(from))
            {
                if (File.Exists(to) || Directory.Exists(to))
                {
                    lines.Add($"kept {from} where it was: {to} is there already");
                    return;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to);
                lines.Add($"moved {from} to {to}");
            }
            else if (Directory.Exists(from))
            {
                // File by file, so that a folder on another disk moves too and a file already there is kept.
                foreach (string entry in Directory.EnumerateFileSystemEntries(from))
                {
                    MoveEntry(entry, Path.Combine(to, Path.GetFileName(entry)), lines);
                }
                if (!Directory.EnumerateFileSystemEntries(from).Any())
                {
                    Directory.Delete(from);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lines.Add($"could not move {from} to {to} ({ex.Message.ReplaceLineEndings(" ")}); it stays where it was");
        }
    }
}
