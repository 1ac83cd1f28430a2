using System.Globalization;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Storage;

namespace Tiltwood;

/// <summary>
/// Checks of what the command line names, made before anything is opened for writing or played,
/// so that a bad argument costs nothing: each failure is one <see cref="UsageException"/> line.
/// </summary>
internal static class Arguments
{
    /// <summary>The longest path accepted, and the longest name in it (what Linux file systems allow).</summary>
    public const int MaxPathLength = 4096;

    public const int MaxNameLength = 255;

    /// <summary>A positive frame count no larger than the input scripts' last frame.</summary>
    public static void Frames(long? frames)
    {
        if (frames is < 1 or > InputScript.MaxFrame)
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--frames must be between 1 and {InputScript.MaxFrame}"));
        }
    }

    /// <summary>A file to read: named, of a usable length (what it holds is checked by its reader).</summary>
    public static void InputFile(string what, string path) => Named(what, path);

    /// <summary>
    /// A file to write: in a folder that exists and takes new files, and not itself a folder, a
    /// device or a pipe. A probe file is made and removed at once to see that the folder takes files.
    /// </summary>
    public static void OutputFile(string what, string path)
    {
        Named(what, path);
        string full = Path.GetFullPath(path);
        switch (FileKinds.Of(full))
        {
            case FileKind.Folder:
                throw new UsageException($"{what} {path}: is a folder");
            case FileKind.Other:
                throw new UsageException($"{what} {path}: is not a regular file (a device, a pipe or a socket)");
        }
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            throw new UsageException($"{what} {path}: the folder {folder} does not exist");
        }
        Probe(what, path, folder);
    }

    /// <summary>
    /// The data folder: a folder or new, never a file or a device. One that cannot be written is
    /// no usage error: the game plays from it and keeps nothing.
    /// </summary>
    public static void DataFolder(string what, string path) => OutputFolder(what, path, probe: false);

    /// <summary>A folder the game may create and write into: not a file or a device, below a folder that takes files.</summary>
    public static void OutputFolder(string what, string path, bool probe = true)
    {
        Named(what, path);
        string full = Path.GetFullPath(path);
        if (FileKinds.Of(full) is FileKind.Regular or FileKind.Other)
        {
            throw new UsageException($"{what} {path}: is not a folder");
        }
        string existing = full;
        while (!Directory.Exists(existing))
        {
            string? parent = Path.GetDirectoryName(existing);
            if (parent is null)
            {
                break;
            }
            if (File.Exists(parent))
            {
                throw new UsageException($"{what} {path}: {parent} is a file, not a folder");
            }
            existing = parent;
        }
        if (probe)
        {
            Probe(what, path, existing);
        }
    }

    private static void Named(string what, string path)
    {
        if (path.Length == 0)
        {
            throw new UsageException($"{what}: the path is empty");
        }
        if (path.Length > MaxPathLength)
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{what}: the path is {path.Length} characters long; at most {MaxPathLength} are accepted"));
        }
        if (path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(static name => name.Length > MaxNameLength))
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{what}: a name in the path is longer than {MaxNameLength} characters"));
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"{what}: the path holds a NUL character");
        }
    }

    private static void Probe(string what, string path, string folder)
    {
        string probe = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $".tiltwood-probe.{Environment.ProcessId}.tmp"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{what} {path}: cannot write in {folder} ({ex.Message.ReplaceLineEndings(" ")})");
        }
    }
}
