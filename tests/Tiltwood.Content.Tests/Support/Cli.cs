using System.Diagnostics;

namespace Tiltwood.Content.Tests.Support;

/// <summary>Runs the built <c>tiltwood</c> command as a child process.</summary>
public static class Cli
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tiltwood.sln")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static Result Run(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tiltwood.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Keep the developer's own settings out of reach.
        start.Environment["TILTWOOD_DATA_DIR"] = Path.Combine(workingDirectory, "default-data");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
