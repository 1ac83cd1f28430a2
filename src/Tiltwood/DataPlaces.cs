namespace Tiltwood;

/// <summary>
/// Where the game keeps what it writes, by kind, as each system expects: what the player set
/// (options, keys, the saved board) in <see cref="Config"/>, what the game records (progress, best
/// runs, the player's own boards) in <see cref="Data"/>, and the log in <see cref="State"/>. A folder
/// named with --data-dir or TILTWOOD_DATA_DIR holds all three.
/// </summary>
internal sealed record DataPlaces(string Config, string Data, string State)
{
    private const string Folder = "Tiltwood";

    /// <summary>One folder for everything.</summary>
    public static DataPlaces All(string folder) => new(folder, folder, folder);

    /// <summary>The places the game uses when none is named.</summary>
    public static DataPlaces OfThisSystem()
    {
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsWindows())
        {
            // Settings roam with the player's profile; the record and the log stay on this machine.
            string local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), Folder);
            return new(Path.Combine(appData, Folder), local, Path.Combine(local, "Logs"));
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS())
        {
            // ApplicationData is ~/Library/Application Support here; logs go where Console.app looks.
            string support = Path.Combine(appData, Folder);
            return new(support, support, Path.Combine(home, "Library", "Logs", Folder));
        }
        return new(
            Path.Combine(Xdg("XDG_CONFIG_HOME", home, ".config"), Folder),
            Path.Combine(Xdg("XDG_DATA_HOME", home, ".local", "share"), Folder),
            Path.Combine(Xdg("XDG_STATE_HOME", home, ".local", "state"), Folder));
    }

    /// <summary>
    /// The folder where versions before the split kept everything (the settings place, which is
    /// <see cref="Config"/> on every system), whose other files are moved at the first start.
    /// </summary>
    public string Earlier => Config;

    // The base directory specification: a variable that is unset, empty or not an absolute path is ignored.
    private static string Xdg(string variable, string home, params string[] fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } set && Path.IsPathFullyQualified(set)
            ? set
            : Path.Combine([home, .. fallback]);
}
