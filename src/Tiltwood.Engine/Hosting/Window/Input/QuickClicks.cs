using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// Left clicks whose press and release both fell between two frames, which the window library
/// folds into no press at all (a tap on a touchpad or a touch screen, a click sent by a program).
/// On X11 they are read from the server's raw button events on a connection of their own; where
/// that cannot be opened there are none, and such clicks stay lost as before. Such a click often
/// comes with the move that brought the pointer there, which the window library has not read yet
/// when the click is read here; so the pointer's place is asked of the server on the same
/// connection, once the click is read, and the click is taken there.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint _x11;
    private readonly nint _xi;
    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly nint _root;
    private bool _pressed;

    private QuickClicks(nint x11, nint xi, nint display, int opcode, nint root)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _root = root;
        _queryPointer = (delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
    }

    /// <summary>Listens to the X server's raw button events; null where there is no X server or no XInput 2.</summary>
    public static QuickClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libXi.so.6", out nint xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nint display = ((delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(0);
        int opcode = 0;
        int firstEvent = 0;
        int firstError = 0;
        int major = 2;
        // 2.1 or later, so that raw events come while the window holds the pointer's grab too.
        int minor = 2;
        byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
        if (display == 0
            || ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"))(display, name, &opcode, &firstEvent, &firstError) == 0
            || ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion"))(display, &major, &minor) != 0)
        {
            if (display != 0)
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            }
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
        // An XIEventMask: the device, the mask's length, the mask.
        byte* bits = stackalloc byte[3];
        bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        long* mask = stackalloc long[2];
        ((int*)mask)[0] = AllMasterDevices;
        ((int*)mask)[1] = 3;
        mask[1] = (long)bits;
        nint root = ((delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
        ((delegate* unmanaged[Cdecl]<nint, nint, long*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents"))(display, root, mask, 1);
        ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
        return new QuickClicks(x11, xi, display, opcode, root);
    }

    /// <summary>
    /// The left clicks pressed and released since the last call, each whole within that time, and
    /// where on the screen the pointer was once they were read (null without a click).
    /// </summary>
    public int Take(out System.Numerics.Vector2? at)
    {
        at = null;
        int clicks = 0;
        // An XEvent is 24 longs; a generic event's cookie carries the raw event once fetched.
        byte* e = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode || _getEventData(_display, e) == 0)
            {
                continue;
            }
            int type = *(int*)(e + 36);
            byte* raw = *(byte**)(e + 48);
            if (*(int*)(raw + 56) == LeftButton)
            {
                if (type == RawButtonPress)
                {
                    _pressed = true;
                }
                else if (type == RawButtonRelease && _pressed)
                {
                    _pressed = false;
                    clicks++;
                }
            }
            _freeEventData(_display, e);
        }
        // A press still down at the frame is the window library's to see.
        _pressed = false;
        if (clicks > 0)
        {
            nint rootReturn;
            nint child;
            int rootX;
            int rootY;
            int windowX;
            int windowY;
            uint mask;
            if (_queryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &windowX, &windowY, &mask) != 0)
            {
                at = new System.Numerics.Vector2(rootX, rootY);
            }
        }
        return clicks;
    }

    public void Dispose()
    {
        ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
