using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Storage;

/// <summary>
/// What a path names, found without opening it: opening a pipe blocks until a writer comes, and
/// reading a device such as /dev/zero never ends, so both must be recognised beforehand.
/// </summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A device, a pipe or a socket.</summary>
    Other,
}

/// <summary>Finds what a path names without opening it.</summary>
public static partial class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    /// <summary>What <paramref name="path"/> names, following links.</summary>
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }
        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }
        if (OperatingSystem.IsLinux())
        {
            // statx's record has the same layout on every Linux architecture; the mode is at byte 28.
            var buffer = new byte[256];
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                return File.Exists(path) ? FileKind.Other : FileKind.Missing;
            }
            int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
            return type switch
            {
                RegularType => FileKind.Regular,
                FolderType => FileKind.Folder,
                _ => FileKind.Other,
            };
        }
        // Elsewhere, devices and pipes report no length; an empty regular file is not valid JSON either.
        return new FileInfo(path).Length > 0 ? FileKind.Regular : FileKind.Other;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folder, string path, int flags, uint mask, byte[] buffer);
}
