using System.Text.Json;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Storage;

/// <summary>
/// The opening of a file the game keeps for the player (options, progress): none yet is no
/// problem; one that is damaged, or is not one JSON object of what this build reads, is moved
/// aside with one warning, so that the next save does not destroy what the player may want back;
/// one that cannot be read at all is left where it is with one error. Either way the caller starts
/// afresh.
/// </summary>
public static class PlayerFile
{
    /// <summary>Reads <paramref name="path"/> and hands its root object to <paramref name="read"/>.</summary>
    /// <param name="path">The file.</param>
    /// <param name="kind">What the file may hold.</param>
    /// <param name="log">Where a refused file is reported.</param>
    /// <param name="what">What the file holds, for messages: "options".</param>
    /// <param name="instead">What the game does without it, for messages: "using the default options".</param>
    /// <param name="read">Reads the root object; null when it is sound, else its first problem.</param>
    /// <returns>True when the file was there and read.</returns>
    public static bool Load(string path, JsonFileKind kind, Log log, string what, string instead, Func<JsonElement, string?> read)
    {
        string? problem;
        try
        {
            using var document = JsonFile.Read(path, kind);
            problem = document.RootElement.ValueKind != JsonValueKind.Object
                ? $"{path}: the file must hold one JSON object"
                : read(document.RootElement);
            if (problem is null)
            {
                return true;
            }
        }
        catch (JsonFileException ex) when (ex.Problem == JsonFileProblem.Missing)
        {
            return false;
        }
        catch (JsonFileException ex) when (ex.IsDamaged)
        {
            problem = ex.Message;
        }
        catch (JsonFileException ex)
        {
            log.Error($"{ex.Message}; {instead}");
            return false;
        }
        if (MoveAside(path, out string aside) is { } failure)
        {
            log.Error($"{problem}; the damaged {what} file could not be moved aside ({failure}); {instead}");
        }
        else
        {
            log.Warning($"{problem}; kept the damaged {what} file as {aside} and {instead}");
        }
        return false;
    }

    /// <summary>Copies a file of which a part was refused to a dated name beside it, before the next save drops that part.</summary>
    /// <returns>Null when copied; else why it could not be.</returns>
    public static string? CopyAside(string path, out string aside)
    {
        aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Copy(path, aside);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>Moves a damaged file to a dated name beside it, so that the next save does not overwrite it.</summary>
    /// <returns>Null when moved; else why it could not be.</returns>
    public static string? MoveAside(string path, out string aside)
    {
        aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(path, aside);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
