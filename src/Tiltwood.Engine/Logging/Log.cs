using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers.</summary>
    Debug,

    /// <summary>Normal operation worth a line.</summary>
    Info,

    /// <summary>Something went wrong and was handled.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>
/// The diagnostic log: standard error and, when a file is given, a log file; every line is also
/// a trace event. Safe to call from any thread (ad network events arrive on worker threads).
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _file;
    private TextWriter? _console;
    private Trace? _trace;

    /// <summary>A log that writes to standard error (unless <paramref name="quiet"/>) and to an optional file.</summary>
    public Log(string? filePath = null, LogLevel minimum = LogLevel.Info, bool quiet = false)
    {
        Minimum = minimum;
        _console = quiet ? null : Console.Error;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                var file = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(new BestEffortStream(file, "the log file " + filePath)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine($"warning: cannot open the log file {filePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Lines below this level are not written.</summary>
    public LogLevel Minimum { get; set; }

    /// <summary>Raised for every line written (level, text); used by tests and the trace.</summary>
    public event Action<LogLevel, string>? LineWritten;

    internal void AttachTrace(Trace trace) => _trace = trace;

    /// <summary>Writes a debug line.</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < Minimum)
        {
            return;
        }
        string tag = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        lock (_gate)
        {
            if (_console is not null)
            {
                try
                {
                    _console.WriteLine($"{tag}: {message}");
                }
                catch (IOException)
                {
                    // Standard error is gone (closed, or on a full disk): the log file and the trace still have the line.
                    _console = null;
                }
            }
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag}: {message}");
        }
        _trace?.Write("log", "level", tag, "message", message);
        LineWritten?.Invoke(level, message);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}
