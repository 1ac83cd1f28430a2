/*
 * Takes one native library away from a copy of the game's build, runs that copy as a child process
 * and checks that it stops with exit code 1 and a single helpful line. The test fills a temporary
 * folder with the build, starts tiltwood.dll from there, then reads the child's exit code and
 * error output. Copy, data and pictures all lie under that folder, which Dispose deletes.
 */
namespace Tiltwood.Content.Tests;

/// <summary>A broken install: the game's build with one of its native libraries taken away.</summary>
public sealed class NativeLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-native-").FullName;

    /// <summary>
    /// The recursive delete removes the symbolic links themselves and leaves the files they point
    /// to in the real build.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("libraylib.so", "play")]
    [InlineData("libSDL3.so", "play")]
    [InlineData("libraylib.so", "render-levels")]
    public void A_missing_native_library_is_one_line_naming_it_and_what_to_do_with_exit_one(string library, string command)
    {
        // Elsewhere the test passes without checking anything: the library names and the runtimes
        // folder it keeps are those of Linux.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The build beside the tests, linked file by file, less the one library; the game's own
        // files are copied, since the host finds the game's folder through links.
        string build = AppContext.BaseDirectory;
        string copy = Path.Combine(_dir, "build");
        foreach (string file in Directory.GetFiles(build, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(build, file);
            if (relative.StartsWith("runtimes", StringComparison.Ordinal) && !relative.StartsWith(Path.Combine("runtimes", "linux-x64"), StringComparison.Ordinal))
            {
                continue;
            }
            // Compared by file name alone, so the library is left out wherever in the tree it
            // lies.
            if (Path.GetFileName(file) == library)
            {
                continue;
            }
            string link = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            if (Path.GetFileName(file).StartsWith("tiltwood.", StringComparison.Ordinal))
            {
                File.Copy(file, link);
            }
            else
            {
                File.CreateSymbolicLink(link, file);
            }
        }
        string[] args = command == "play"
            ? ["play", "--content", Repository.Content, "--data-dir", Path.Combine(_dir, "data"), "--frames", "5"]
            : ["render-levels", "--content", Repository.Content, "--out", Path.Combine(_dir, "pictures")];

        var result = ChildProcess.Run(ChildProcess.Dotnet, [Path.Combine(copy, "tiltwood.dll"), .. args], _dir,
            new Dictionary<string, string?> { ["TILTWOOD_DATA_DIR"] = Path.Combine(_dir, "data"), ["LD_LIBRARY_PATH"] = null });

        Assert.Equal(1, result.ExitCode);
        string line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tiltwood: cannot load {library} (", line, StringComparison.Ordinal);
        Assert.Contains("reinstall the game", line, StringComparison.Ordinal);
        // The test only names this folder and never creates it, so if it exists the child made it.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "the game wrote to its data folder before it stopped");
    }
}
