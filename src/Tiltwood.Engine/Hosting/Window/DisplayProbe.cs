using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// Whether a window can be opened here. On Linux and the BSDs the window is an X11 one (under
/// Wayland through XWayland), and opening it without an X server that answers does not fail
/// cleanly but crashes inside the window library; so the server is asked first. The connection
/// that answered is kept until the window has its own (<see cref="Release"/>): an X server left
/// with no client resets itself (Xvfb takes tens of milliseconds), and the window's connection
/// would wait for that.
/// </summary>
public static class DisplayProbe
{
    private static nint _x11;
    private static nint _connection;

    /// <summary>Null when a window can be opened; otherwise what is missing and what to do, in one sentence.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || _connection != 0)
        {
            return null;
        }
        const string Remedy = "run it on a desktop, under Xvfb (xvfb-run tiltwood), or with --headless";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display: neither DISPLAY nor WAYLAND_DISPLAY is set; {Remedy}"
                : $"no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs XWayland; {Remedy}";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return "cannot open a window: libX11.so.6 is not installed (apt-get install libx11-6)";
        }
        nint connection = XOpenDisplay(x11);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return $"no display: the X server \"{display}\" does not answer; {Remedy}";
        }
        _x11 = x11;
        _connection = connection;
        return null;
    }

    /// <summary>Closes the connection kept by <see cref="Problem"/>, once the window is open (or could not be).</summary>
    public static void Release()
    {
        if (_connection == 0)
        {
            return;
        }
        XCloseDisplay(_x11, _connection);
        NativeLibrary.Free(_x11);
        _connection = 0;
        _x11 = 0;
    }

    private static unsafe nint XOpenDisplay(nint x11) =>
        ((delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(0);

    private static unsafe void XCloseDisplay(nint x11, nint connection) =>
        ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(connection);
}
