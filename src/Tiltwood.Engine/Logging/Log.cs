using Tiltwood.Engine.Storage;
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
/// The file is kept below <see cref="MaxFileBytes"/>: once it reaches that, it becomes the one
/// older file (<c>NAME.1</c>, replacing the one before) and a new file is begun.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>The size at which the log file is turned over.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private TextWriter? _file;
    private long _fileBytes;
    private TextWriter? _console;
    private Trace? _trace;

    /// <summary>A log that writes to standard error (unless <paramref name="quiet"/>) and to an optional file.</summary>
    /// <param name="filePath">The log file, appended to; null for none.</param>
    /// <param name="minimum">The least severe lines written.</param>
    /// <param name="quiet">Nothing on standard error.</param>
    /// <param name="header">A first line for the file alone, telling this session from the others in it.</param>
    /// <param name="maxFileBytes">The size at which the file is turned over.</param>
    public Log(string? filePath = null, LogLevel minimum = LogLevel.Info, bool quiet = false, string? header = null, long maxFileBytes = MaxFileBytes)
    {
        Minimum = minimum;
        _console = quiet ? null : Console.Error;
        _maxFileBytes = maxFileBytes;
        if (filePath is not null)
        {
            _filePath = filePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                OpenFile(filePath, turnOver: FileKinds.Of(filePath) == FileKind.Regular && new FileInfo(filePath).Length >= maxFileBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine($"warning: cannot open the log file {filePath}: {ex.Message}");
            }
            if (header is not null)
            {
                lock (_gate)
                {
                    WriteFileLine(header);
                }
            }
        }
    }

    /// <summary>The older log file beside <paramref name="filePath"/>.</summary>
    public static string OlderFile(string filePath) => filePath + ".1";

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
            WriteFileLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag}: {message}");
        }
        _trace?.Write("log", "level", tag, "message", message);
        LineWritten?.Invoke(level, message);
    }

    // Called under the gate.
    private void WriteFileLine(string line)
    {
        if (_file is null)
        {
            return;
        }
        if (_fileBytes + line.Length + 1 > _maxFileBytes && _fileBytes > 0)
        {
            _file.Dispose();
            _file = null;
            try
            {
                OpenFile(_filePath!, turnOver: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine($"warning: cannot open the log file {_filePath}: {ex.Message}");
                return;
            }
        }
        _file!.WriteLine(line);
        _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
    }

    private void OpenFile(string path, bool turnOver)
    {
        if (FileKinds.Of(path) is FileKind.Folder or FileKind.Other)
        {
            // A pipe would block the open, a device would take the log for ever.
            throw new IOException("it is not a regular file");
        }
        if (turnOver)
        {
            File.Move(path, OlderFile(path), overwrite: true);
        }
        var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = file.Length;
        _file = new StreamWriter(new BestEffortStream(file, "the log file " + path)) { AutoFlush = true };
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
