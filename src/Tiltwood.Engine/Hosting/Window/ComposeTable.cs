using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// X reads its table of compose sequences (for typing accented letters) from a text file of
/// thousands of lines, character by character, as the window opens: some 25 ms of the opening.
/// The game takes keys and never typed text, so the window opens with an empty table. Only the
/// C library's environment is touched, and only while the window opens; a table the player
/// names is kept.
/// </summary>
internal static unsafe class ComposeTable
{
    private static readonly delegate* unmanaged[Cdecl]<byte*, byte*> GetEnv;
    private static readonly delegate* unmanaged[Cdecl]<byte*, byte*, int, int> SetEnv;
    private static readonly delegate* unmanaged[Cdecl]<byte*, int> UnsetEnv;

    static ComposeTable()
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && NativeLibrary.TryLoad("libc.so.6", out nint libc)
            && NativeLibrary.TryGetExport(libc, "getenv", out nint get)
            && NativeLibrary.TryGetExport(libc, "setenv", out nint set)
            && NativeLibrary.TryGetExport(libc, "unsetenv", out nint unset))
        {
            GetEnv = (delegate* unmanaged[Cdecl]<byte*, byte*>)get;
            SetEnv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)set;
            UnsetEnv = (delegate* unmanaged[Cdecl]<byte*, int>)unset;
        }
    }

    /// <summary>Names an empty table for the window about to open, unless one is named already.</summary>
    /// <returns>Whether it did, to be undone by <see cref="Restore"/> once the window is open.</returns>
    public static bool SkipForWindow()
    {
        if (GetEnv == null || Current() is not null)
        {
            return false;
        }
        fixed (byte* name = "XCOMPOSEFILE\0"u8)
        fixed (byte* empty = "/dev/null\0"u8)
        {
            return SetEnv(name, empty, 0) == 0;
        }
    }

    /// <summary>Takes the empty table's name back out of the environment, if <see cref="SkipForWindow"/> put it there.</summary>
    public static void Restore(bool skipped)
    {
        if (!skipped)
        {
            return;
        }
        fixed (byte* name = "XCOMPOSEFILE\0"u8)
        {
            UnsetEnv(name);
        }
    }

    /// <summary>The table the C library's environment names now, or null.</summary>
    internal static string? Current()
    {
        if (GetEnv == null)
        {
            return null;
        }
        fixed (byte* name = "XCOMPOSEFILE\0"u8)
        {
            return Marshal.PtrToStringUTF8((nint)GetEnv(name));
        }
    }
}
