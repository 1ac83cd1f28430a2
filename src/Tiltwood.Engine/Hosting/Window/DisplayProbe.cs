using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// Whether a window can be opened here. On Linux and the BSDs the window is an X11 one (under
/// Wayland through XWayland), and opening it without an X server that answers does not fail
/// cleanly but crashes inside the window library; so the server is asked first. The connection
/// that answered is kept until the window has its own (<see cref="Release"/>): an X server left
/// with no client resets itself (Xvfb takes tens of milliseconds), and the window's connection
/// would wait for that. Meanwhile a thread of its own loads the GL driver on that connection: the
/// libraries and their one-time set-up (under Mesa a third of the window's opening) are then
/// ready, or nearly, when the window's GL asks for them.
/// </summary>
public static class DisplayProbe
{
    private static nint _x11;
    private static nint _connection;
    private static Thread? _driver;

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
        // Before any other call: two threads are to use X (a library older than 1.8 does not ready itself for that).
        _ = Call<int>(x11, "XInitThreads");
        nint connection = XOpenDisplay(x11);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return $"no display: the X server \"{display}\" does not answer; {Remedy}";
        }
        _x11 = x11;
        _connection = connection;
        _driver = new Thread(() => LoadDriver(x11, connection)) { IsBackground = true, Name = "GL driver" };
        _driver.Start();
        return null;
    }

    // The driver is loaded the way the window's GL loads it: by asking for the screen's framebuffer
    // configurations. Its libraries stay loaded for the window's GL, whatever comes of the question.
    private static unsafe void LoadDriver(nint x11, nint connection)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out nint glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
        {
            return;
        }
        if (!NativeLibrary.TryGetExport(glx, "glXGetFBConfigs", out nint get))
        {
            return;
        }
        int count = 0;
        int screen = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(connection);
        nint configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, nint>)get)(connection, screen, &count);
        if (configs != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFree"))(configs);
        }
    }

    /// <summary>Closes the connection kept by <see cref="Problem"/>, once the window is open (or could not be).</summary>
    public static void Release()
    {
        if (_connection == 0)
        {
            return;
        }
        // The driver's thread uses the connection until it is done.
        _driver?.Join();
        _driver = null;
        XCloseDisplay(_x11, _connection);
        NativeLibrary.Free(_x11);
        _connection = 0;
        _x11 = 0;
    }

    private static unsafe T Call<T>(nint library, string name)
        where T : unmanaged => ((delegate* unmanaged[Cdecl]<T>)NativeLibrary.GetExport(library, name))();

    private static unsafe nint XOpenDisplay(nint x11) =>
        ((delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(0);

    private static unsafe void XCloseDisplay(nint x11, nint connection) =>
        ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(connection);
}
