using System.Runtime.InteropServices;

namespace Tiltwood.Benchmarks;

/// <summary>
/// Reads the X screen's pixels (the root window, which holds what every window shows), to tell the
/// moment a program first paints: the first pixel that is neither black nor what the screen showed
/// before the program was started. The pixels come through shared memory where the server offers
/// it (MIT-SHM, as on a local Xvfb): a grab then costs the server a copy into memory both share
/// instead of 8 MB written down the socket, so the screen is polled about every millisecond and the
/// measured program's own requests do not queue behind the poller's. Elsewhere it falls back to XGetImage.
/// </summary>
internal sealed unsafe partial class ScreenProbe : IDisposable
{
    private const int ZPixmap = 2;
    private const int IpcPrivate = 0;
    private const int IpcCreat = 0x200;
    private const int IpcRmid = 0;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _width;
    private readonly int _height;
    private readonly IntPtr _shared;
    private readonly SharedSegment* _segment;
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
        _segment = (SharedSegment*)NativeMemory.AllocZeroed((nuint)sizeof(SharedSegment));
        _shared = SharedImage();
    }

    /// <summary>The X screen's size in pixels.</summary>
    public (int Width, int Height) Size => (_width, _height);

    /// <summary>Whether the pixels come through shared memory (else through the socket).</summary>
    public bool Shared => _shared != IntPtr.Zero;

    /// <summary>Remembers the screen as it is, the picture a first paint is told apart from.</summary>
    public void Remember()
    {
        var now = Grab(ref _before);
        if (_before.Length != now.Length)
        {
            _before = new int[now.Length];
        }
        now.CopyTo(_before);
    }

    /// <summary>Whether any pixel is now neither black nor as remembered.</summary>
    public bool Painted()
    {
        var now = Grab(ref _now);
        for (int i = 0; i < now.Length; i++)
        {
            int p = now[i] & 0xFFFFFF;
            if (p != 0 && p != (_before[i] & 0xFFFFFF))
            {
                return true;
            }
        }
        return false;
    }

    // The screen's pixels now: in the shared image, or copied into the array.
    private ReadOnlySpan<int> Grab(ref int[] into)
    {
        if (_shared != IntPtr.Zero)
        {
            if (XShmGetImage(_display, _root, _shared, 0, 0, ulong.MaxValue) == 0)
            {
                throw new InvalidOperationException("XShmGetImage of the screen failed");
            }
            return new ReadOnlySpan<int>((void*)Marshal.ReadIntPtr(_shared, 16), _width * _height);
        }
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

    /// <summary>An image of the whole screen in a shared memory segment, or zero where the server cannot share one.</summary>
    private IntPtr SharedImage()
    {
        if (XShmQueryExtension(_display) == 0)
        {
            return IntPtr.Zero;
        }
        IntPtr image = XShmCreateImage(_display, XDefaultVisual(_display, 0), (uint)XDefaultDepth(_display, 0), ZPixmap, IntPtr.Zero, _segment, (uint)_width, (uint)_height);
        if (image == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }
        // bytes_per_line at 44, bits_per_pixel at 48: the rows must be the screen's width of 32-bit pixels to be read as one span.
        if (Marshal.ReadInt32(image, 48) != 32 || Marshal.ReadInt32(image, 44) != _width * 4)
        {
            _ = XFree(image);
            return IntPtr.Zero;
        }
        int id = shmget(IpcPrivate, (nuint)(_width * 4 * _height), IpcCreat | 0x180);
        if (id < 0)
        {
            _ = XFree(image);
            return IntPtr.Zero;
        }
        IntPtr address = shmat(id, IntPtr.Zero, 0);
        _segment->ShmId = id;
        _segment->Address = address;
        Marshal.WriteIntPtr(image, 16, address);
        bool attached = address != -1 && XShmAttach(_display, _segment) != 0 && XSync(_display, 0) >= 0;
        // Marked for removal now, the segment goes once both sides have let go of it, even if this process is killed.
        _ = shmctl(id, IpcRmid, IntPtr.Zero);
        if (!attached)
        {
            if (address != -1)
            {
                _ = shmdt(address);
            }
            _ = XFree(image);
            return IntPtr.Zero;
        }
        return image;
    }

    public void Dispose()
    {
        if (_shared != IntPtr.Zero)
        {
            _ = XShmDetach(_display, _segment);
            _ = XSync(_display, 0);
            _ = shmdt(_segment->Address);
            _ = XFree(_shared);
        }
        NativeMemory.Free(_segment);
        _ = XCloseDisplay(_display);
    }

    /// <summary>XShmSegmentInfo.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SharedSegment
    {
        public nuint ShmSeg;
        public int ShmId;
        public IntPtr Address;
        public int ReadOnly;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultVisual(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmQueryExtension(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial IntPtr XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, SharedSegment* segment, uint width, uint height);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmAttach(IntPtr display, SharedSegment* segment);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmDetach(IntPtr display, SharedSegment* segment);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmGetImage(IntPtr display, IntPtr drawable, IntPtr image, int x, int y, ulong planeMask);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int shmget(int key, nuint size, int flags);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial IntPtr shmat(int id, IntPtr address, int flags);

    [LibraryImport("libc.so.6")]
    private static partial int shmdt(IntPtr address);

    [LibraryImport("libc.so.6")]
    private static partial int shmctl(int id, int command, IntPtr buffer);
}
