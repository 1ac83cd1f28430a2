using CliWrap;
using CliWrap.Buffered;

namespace Tiltwood.TestSupport;

/// <summary>Runs a program to its end as a child process, with its output kept; one that does not end in time is killed and fails the test.</summary>
public static class ChildProcess
{
    /// <summary>Long enough for a slow, busy machine; a child that takes longer is hung.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(3);

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(
        string program,
        IEnumerable<string> args,
        string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? timeout = null)
    {
        var command = Cli.Wrap(program)
            .WithArguments(args)
            .WithEnvironmentVariables(environment ?? new Dictionary<string, string?>())
            .WithValidation(CommandResultValidation.None);
        if (workingDirectory is not null)
        {
            command = command.WithWorkingDirectory(workingDirectory);
        }
        var limit = timeout ?? DefaultTimeout;
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            var result = command.ExecuteBufferedAsync(cancel.Token).GetAwaiter().GetResult();
            return new Result(result.ExitCode, result.StandardOutput, result.StandardError);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s and was killed");
        }
    }

    /// <summary>
    /// Starts a program and leaves it running beside the test: it is killed once
    /// <paramref name="timeout"/> has passed (<see cref="Timeout.InfiniteTimeSpan"/> for a server
    /// that lives as long as its fixture) and when it is disposed. Its standard output is kept,
    /// or its bytes handed to <paramref name="output"/> as they come.
    /// </summary>
    public static RunningProcess Start(
        string program,
        IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? timeout = null,
        Action<byte[], int>? output = null)
    {
        var command = Cli.Wrap(program)
            .WithArguments(args)
            .WithEnvironmentVariables(environment ?? new Dictionary<string, string?>());
        return new RunningProcess(command, timeout ?? DefaultTimeout, output);
    }

    /// <summary>Runs a .NET program (a .dll beside the test binaries) with the same dotnet host as the tests.</summary>
    public static Result RunDotnet(string assembly, IEnumerable<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        Run(Dotnet, [Path.Combine(AppContext.BaseDirectory, assembly), .. args], workingDirectory, environment, timeout);

    /// <summary>The dotnet host the tests run under.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
