using System.Text;
using CliWrap;

namespace Tiltwood;

/// <summary>This command started again as a child process that answers one line of output for each line of input.</summary>
internal static class ChildProcess
{
    public sealed record Result(int ExitCode, string Error);

    /// <summary>
    /// Runs this executable with <paramref name="args"/>, writing it the lines <paramref name="next"/>
    /// gives, each once the answer to the one before has come back, until it gives null. A child
    /// still running after <paramref name="timeout"/> is killed and reported with code -1.
    /// </summary>
    public static async Task<Result> Serve(IEnumerable<string> args, TimeSpan timeout, Func<string?> next, Action<string> answered)
    {
        // Under "dotnet tiltwood.dll" the process is the host, and the program is its first argument;
        // a published single-file build is the process itself.
        string process = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this process is unknown");
        IEnumerable<string> prefix = Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [Path.Combine(AppContext.BaseDirectory, typeof(ChildProcess).Assembly.GetName().Name + ".dll")]
            : [];
        using var answers = new SemaphoreSlim(0);
        var input = PipeSource.Create(async (stdin, cancel) =>
        {
            await using var writer = new StreamWriter(stdin) { AutoFlush = true };
            while (next() is { } line)
            {
                await writer.WriteLineAsync(line);
                await answers.WaitAsync(cancel);
            }
        });
        var output = PipeTarget.ToDelegate(line =>
        {
            answered(line);
            answers.Release();
        });
        var error = new StringBuilder();
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            var result = await Cli.Wrap(process)
                .WithArguments([.. prefix, .. args])
                .WithStandardInputPipe(input)
                .WithStandardOutputPipe(output)
                .WithStandardErrorPipe(PipeTarget.ToStringBuilder(error))
                .WithValidation(CommandResultValidation.None)
                .ExecuteAsync(limit.Token);
            return new Result(result.ExitCode, error.ToString());
        }
        catch (OperationCanceledException)
        {
            return new Result(-1, $"still running after {timeout.TotalSeconds:0} s");
        }
    }
}
