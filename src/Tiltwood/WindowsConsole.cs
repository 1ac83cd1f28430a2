using System.Runtime.InteropServices;

namespace Tiltwood;

/// <summary>
/// The Windows build is a window program, so Windows gives it no console; started from one (a
/// command such as <c>tiltwood verify</c>), it attaches to that console so its output is seen.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            // Fails harmlessly when there is no parent console (started from Explorer) or output is redirected.
            _ = AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
