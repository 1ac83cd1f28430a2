using System.Text;
using CliWrap;

namespace Tiltwood.TestSupport;

/// <summary>
/// A child process left running while a test works beside it (an X server, a sound server, the
/// game in its window), started by <see cref="ChildProcess.Start"/>. Its output is kept as it
/// comes; one still running after its time limit is killed, and so is one still running when it
/// is disposed.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();
    private readonly CancellationTokenSource _kill = new();
    private readonly CancellationTokenSource _ask = new();
    private readonly Task<CommandResult> _run;
    private readonly string _name;
    private bool _disposed;

    internal RunningProcess(Command command, TimeSpan timeout, Action<byte[], int>? output)
    {
        _name = $"{command.TargetFilePath} {command.Arguments}";
        command = command
            .WithStandardOutputPipe(output is null ? PipeTarget.ToDelegate(line => Append(_output, line)) : Bytes(output))
            .WithStandardErrorPipe(PipeTarget.ToDelegate(line => Append(_error, line)))
            .WithValidation(CommandResultValidation.None);
        if (timeout != Timeout.InfiniteTimeSpan)
        {
            _kill.CancelAfter(timeout);
        }
        var task = command.ExecuteAsync(_kill.Token, _ask.Token);
        Id = task.ProcessId;
        _run = Ended(task);
    }

    public int Id { get; }

    public bool HasExited => _run.IsCompleted;

    /// <summary>What it wrote to its standard output so far, unless its bytes go elsewhere.</summary>
    public string Output => Read(_output);

    /// <summary>What it wrote to its standard error so far.</summary>
    public string Error => Read(_error);

    /// <summary>True if it ends within the given time.</summary>
    public bool EndsWithin(TimeSpan time) => _run.Wait(time);

    /// <summary>Its exit code once it has ended; -1 when it was killed.</summary>
    public int ExitCode => _run.GetAwaiter().GetResult().ExitCode;

    /// <summary>
    /// Asks it to end (an interrupt, which a server answers by cleaning up after itself) and
    /// kills it if it has not within <paramref name="grace"/>.
    /// </summary>
    public void Stop(TimeSpan grace)
    {
        if (!HasExited)
        {
            _ask.Cancel();
            if (!EndsWithin(grace))
            {
                _kill.Cancel();
            }
        }
        _run.Wait();
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _kill.Cancel();
            _run.Wait();
            _kill.Dispose();
            _ask.Dispose();
        }
    }

    public override string ToString() => _name;

    private static async Task<CommandResult> Ended(CommandTask<CommandResult> task)
    {
        try
        {
            return await task;
        }
        catch (OperationCanceledException)
        {
            // Killed, or ended on being asked to.
            return new CommandResult(-1, DateTimeOffset.Now, DateTimeOffset.Now);
        }
    }

    private static PipeTarget Bytes(Action<byte[], int> output) => PipeTarget.Create(async (stream, cancel) =>
    {
        var buffer = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel)) > 0)
        {
            output(buffer, read);
        }
    });

    private static void Append(StringBuilder text, string line)
    {
        lock (text)
        {
            text.AppendLine(line);
        }
    }

    private static string Read(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }
}
