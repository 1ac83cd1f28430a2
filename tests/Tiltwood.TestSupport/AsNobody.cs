namespace Tiltwood.TestSupport;

/// <summary>
/// Runs a .NET program of the test binaries as the unprivileged user nobody. Root reads and writes wherever a mode forbids
/// it, so a test of "permission denied" needs another user. A clone inside a folder only root may enter (as mktemp -d
/// makes) hides the binaries from nobody; then they and the content are copied once, laid out as the game ships, to a
/// folder nobody may read, removed when the tests end.
/// </summary>
public static class AsNobody
{
    private static readonly string[] Prefix = ["--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp"];
    private static readonly Lazy<string> Binaries = new(ReachableBinaries);

    /// <summary>Whether the tests run as root, the only user that needs this to meet a denied permission.</summary>
    public static bool Needed => Environment.UserName == "root";

    public static ChildProcess.Result RunDotnet(string assembly, IEnumerable<string> args, string? workingDirectory = null) =>
        ChildProcess.Run("setpriv", [.. Prefix, ChildProcess.Dotnet, Path.Combine(Binaries.Value, assembly), .. args], workingDirectory);


    private static string ReachableBinaries()
    {
        string here = AppContext.BaseDirectory;
        if (OperatingSystem.IsWindows() || ChildProcess.Run("setpriv", [.. Prefix, "test", "-r", Path.Combine(here, "tiltwood.runtimeconfig.json")]).ExitCode == 0)
        {
            return here;
        }
        var copy = Directory.CreateTempSubdirectory("tiltwood-as-nobody-");
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(copy.FullName, open);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => copy.Delete(recursive: true);
        string binaries = Path.Combine(copy.FullName, "bin");
        CopyTree(here, binaries);
        CopyTree(Repository.Content, Path.Combine(copy.FullName, "content"));
        return binaries;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
