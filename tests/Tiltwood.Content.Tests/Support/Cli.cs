namespace Tiltwood.Content.Tests.Support;

/// <summary>Runs the built <c>tiltwood</c> command as a child process.</summary>
public static class Cli
{
    public static ChildProcess.Result Run(string workingDirectory, params string[] args) => RunWith(null, workingDirectory, args);

    /// <summary>Runs the command with some environment variables changed; a null value removes one.</summary>
    public static ChildProcess.Result RunWith(IReadOnlyDictionary<string, string?>? environment, string workingDirectory, params string[] args)
    {
        // Keep the developer's own settings out of reach.
        var variables = new Dictionary<string, string?> { ["TILTWOOD_DATA_DIR"] = Path.Combine(workingDirectory, "default-data") };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            variables[name] = value;
        }
        return ChildProcess.RunDotnet("tiltwood.dll", args, workingDirectory, variables);
    }
}
