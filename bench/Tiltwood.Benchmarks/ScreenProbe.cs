using System.Runtime.InteropServices;

namespace Tiltwood.Benchmarks;

/// <summary>
/// Reads the X screen's pixels (XGetImage of the root window, which holds what every window shows),
/// to tell the moment a program first paints: the first pixel that is neither black nor what the
/// screen showed before the program was started.
/// </summary>
internal sealed partial class ScreenProbe : IDisposable
{
    private const int ZPixmap = 2;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _width;
    private readonly int _height;
    private int[] _before = [];
    private int[] _now = [];

    public ScreenProbe()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display named by DISPLAY");
        }
        _root = XDefaultRootWindow(_display);
        _width = XDisplayWidth(_display, 0);
        _height = XDisplayHeight(_display, 0);
    }

    /// <summary>The X screen's size in pixels.</summary>
    public (int Width, int Height) Size => (_width, _height);

    /// <summary>Remembers the screen as it is, the picture a first paint is told apart from.</summary>
    public void Remember() => _before = Grab(_before);

    /// <summary>Whether any pixel is now neither black nor as remembered.</summary>
    public bool Painted()
    {
        _now = Grab(_now);
        for (int i = 0; i < _now.Length; i++)
        {
            int p = _now[i] & 0xFFFFFF;
            if (p != 0 && p != (_before[i] & 0xFFFFFF))
            {
                return true;
            }
        }
        return false;
    }

    private int[] Grab(int[] into)
    {
        IntPtr image = XGetImage(_display, _root, 0, 0, (uint)_width, (uint)_height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException("XGetImage of the screen failed");
        }
        try
        {
            // XImage: width, height, xoffset, format (ints), then the data pointer; bits_per_pixel at 48.
            IntPtr data = Marshal.ReadIntPtr(image, 16);
            if (Marshal.ReadInt32(image, 48) != 32)
            {
                throw new InvalidOperationException("the screen is not 24 or 32 bits deep; start Xvfb with -screen 0 1920x1080x24");
            }
            if (into.Length != _width * _height)
            {
                into = new int[_width * _height];
            }
            Marshal.Copy(data, into, 0, into.Length);
            _ = XFree(data);
        }
        finally
        {
            _ = XFree(image);
        }
        return into;
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
