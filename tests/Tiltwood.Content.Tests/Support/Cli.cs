using System.Diagnostics;

namespace Tiltwood.Content.Tests.Support;

/// <summary>Runs the built <c>tiltwood</c> command as a child process.</summary>
public static class Cli
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(string workingDirectory, params string[] args) => RunWith(null, workingDirectory, args);

    /// <summary>Runs the command with some environment variables changed; a null value removes one.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?>? environment, string workingDirectory, params string[] args)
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
