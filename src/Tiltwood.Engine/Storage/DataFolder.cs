using System.Globalization;

namespace Tiltwood.Engine.Storage;

/// <summary>
/// The data folder as one game holds it: a lock file in it, open and locked for the whole game, so
/// that a second game on the same folder is refused at its start instead of overwriting the first
/// one's record with its own; and whether the folder takes files at all (one on a read-only disk
/// is played from, and nothing is kept).
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string LockFileName = "tiltwood.lock";

    private readonly FileStream? _lock;

    private DataFolder(string path, FileStream? held, string? readOnlyReason)
    {
        Path = path;
        _lock = held;
        ReadOnlyReason = readOnlyReason;
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <summary>Whether what the game writes can be kept here.</summary>
    public bool Keeps => ReadOnlyReason is null;

    /// <summary>Why nothing can be kept here, or null when it can.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>
    /// Creates the folder if need be and takes its lock. A folder that cannot be created or written
    /// is opened read-only (see <see cref="ReadOnlyReason"/>).
    /// </summary>
    /// <exception cref="DataFolderBusyException">Another game holds the folder.</exception>
    public static DataFolder Open(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolder(path, null, OneLine(ex));
        }
        string lockPath = System.IO.Path.Combine(path, LockFileName);
        FileStream held;
        try
        {
            // An exclusive open takes an advisory lock (flock on Unix, a sharing lock on Windows) that
            // the system lets go of when the process ends, however it ends.
            held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (UnauthorizedAccessException ex)
        {
            return new DataFolder(path, null, OneLine(ex));
        }
        catch (IOException ex) when (FileKinds.Of(lockPath) == FileKind.Regular && IsSharingViolation(ex))
        {
            throw new DataFolderBusyException(path);
        }
        catch (IOException ex)
        {
            return new DataFolder(path, null, OneLine(ex));
        }
        try
        {
            held.SetLength(0);
            held.Write(System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}\n")));
            held.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same, and the stores will say what they cannot write.
        }
        return new DataFolder(path, held, null);
    }

    /// <inheritdoc />
    public void Dispose() => _lock?.Dispose();

    // .NET reports a lock held elsewhere as a sharing violation (Windows' code, used on every system).
    private static bool IsSharingViolation(IOException ex) => (ex.HResult & 0xFFFF) is 32 or 33 || ex.HResult == 11;

    private static string OneLine(Exception ex) => ex is UnauthorizedAccessException ? "permission denied" : ex.Message.ReplaceLineEndings(" ");
}

/// <summary>Another game holds the data folder.</summary>
public sealed class DataFolderBusyException(string folder)
    : IOException($"another Tiltwood is playing from the data folder {folder}; close it first, or give this one --data-dir DIR")
{
    /// <summary>The folder.</summary>
    public string Folder { get; } = folder;
}
