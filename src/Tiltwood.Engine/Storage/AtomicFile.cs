using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Tiltwood.Engine.Storage;

/// <summary>
/// The one way the game writes a file: into a uniquely named temporary file in the target's folder,
/// flushed to disk, then renamed over the target, and the folder flushed too on Linux, so that a
/// crash or a full disk leaves either the old file or the new one, never half of one. Temporary
/// files are named <c>.NAME.RANDOM.PID.tmp</c>; <see cref="RemoveLeftovers"/> clears those of
/// writes that were killed. The target's folder must exist.
/// </summary>
public static partial class AtomicFile
{
    private const int ReadOnlyCloseOnExec = 0x80000;

    /// <summary>Writes <paramref name="path"/> with what <paramref name="write"/> puts in the stream (which it may close).</summary>
    /// <exception cref="AtomicWriteException">The file could not be written; the old one is unchanged and no temporary file is left.</exception>
    public static void Write(string path, Action<Stream> write) => Write(path, write, static s => s);

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    /// <exception cref="AtomicWriteException">The file could not be written.</exception>
    public static void WriteText(string path, string text) => Write(path, s => s.Write(Encoding.UTF8.GetBytes(text)));

    /// <summary>Writes <paramref name="bytes"/>.</summary>
    /// <exception cref="AtomicWriteException">The file could not be written.</exception>
    public static void WriteBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>As <see cref="Write(string, Action{Stream})"/>, with the temporary file's stream wrapped (tests fail it mid-write).</summary>
    internal static void Write(string path, Action<Stream> write, Func<Stream, Stream> wrap)
    {
        string full;
        string folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full) ?? throw new AtomicWriteException(path, "it names no file");
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new AtomicWriteException(path, "not a usable file name", ex);
        }
        CheckTarget(path, full, folder);
        // The name needs to be unlikely, not unguessable (the file is created new, never opened if there):
        // the crypto generator would load the system's TLS library into the game for it.
        string temp = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
            $".{Path.GetFileName(full)}.{(uint)Random.Shared.NextInt64(1L << 32):x8}.{Environment.ProcessId}.tmp"));
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                // Writers that close the stream they were given must not close the file before it is flushed to disk.
                var stream = wrap(new UnclosedStream(file));
                write(stream);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex)
        {
            TryDelete(temp);
            if (ex is IOException or UnauthorizedAccessException)
            {
                throw new AtomicWriteException(path, OneLine(ex.Message), ex);
            }
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>
    /// Deletes the temporary files that killed writes left in <paramref name="folder"/>: those of
    /// this process's id or of a process no longer running. Returns the files deleted.
    /// </summary>
    public static IReadOnlyList<string> RemoveLeftovers(string folder)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder))
        {
            return removed;
        }
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                // Only names this writer makes: other programs keep files of their own here.
                var match = TemporaryName().Match(Path.GetFileName(file));
                if (match.Success && int.TryParse(match.Groups["pid"].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !IsOtherLiveProcess(pid))
                {
                    try
                    {
                        File.Delete(file);
                        removed.Add(file);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // Left for the next start.
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder: its writes will report themselves.
        }
        return removed;
    }

    private static void CheckTarget(string path, string full, string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new AtomicWriteException(path, File.Exists(folder) ? $"{folder} is a file, not a folder" : $"the folder {folder} does not exist");
        }
        switch (FileKinds.Of(full))
        {
            case FileKind.Folder:
                throw new AtomicWriteException(path, "it is a folder");
            case FileKind.Other:
                // Renaming over a device or a pipe would replace it: leave it alone.
                throw new AtomicWriteException(path, "it is not a regular file (a device, a pipe or a socket)");
        }
    }

    private static bool IsOtherLiveProcess(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return false;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removed by the next start's RemoveLeftovers.
        }
    }

    // Makes the rename itself durable; a folder that cannot be flushed (some file systems) is not an error.
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        int handle = Open(folder, ReadOnlyCloseOnExec);
        if (handle >= 0)
        {
            _ = Fsync(handle);
            _ = Close(handle);
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>The temporary files <see cref="Write(string, Action{Stream})"/> makes: <c>.NAME.RANDOM.PID.tmp</c>, RANDOM eight hex digits.</summary>
    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.(?<pid>[0-9]{1,10})\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int handle);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int handle);
}
