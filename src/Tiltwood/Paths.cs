using Tiltwood.Engine.Scenes;

namespace Tiltwood;

/// <summary>Where the game finds its content and keeps its settings and log.</summary>
internal static class Paths
{
    public const string DataDirVariable = "TILTWOOD_DATA_DIR";

    /// <summary>
    /// The content folder: the one given, else the one beside the executable (or, in a macOS app, in the
    /// bundle's Resources), else the repository's.
    /// </summary>
    public static string Content(string? given)
    {
        if (given is not null)
        {
            Arguments.InputFile("--content", given);
            if (!File.Exists(Path.Combine(given, BuildList.FileName)))
            {
                throw new UsageException($"{given}: not a content folder (no {BuildList.FileName})");
            }
            return Path.GetFullPath(given);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (string candidate in (string[])[Path.Combine(dir.FullName, "content"), Path.Combine(dir.FullName, "Resources", "content")])
            {
                if (File.Exists(Path.Combine(candidate, BuildList.FileName)))
                {
                    return candidate;
                }
            }
        }
        throw new UsageException($"no content folder found beside {AppContext.BaseDirectory}; pass --content DIR");
    }

    /// <summary>Where the game keeps what it writes: the folder given, else $TILTWOOD_DATA_DIR, else the system's places.</summary>
    public static DataPlaces Data(string? given)
    {
        if (given is not null)
        {
            return DataPlaces.All(Path.GetFullPath(given));
        }
        if (Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } fromEnvironment)
        {
            return DataPlaces.All(Path.GetFullPath(fromEnvironment));
        }
        return DataPlaces.OfThisSystem();
    }
}
