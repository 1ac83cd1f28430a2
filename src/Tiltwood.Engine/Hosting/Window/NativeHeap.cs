using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// Keeps the C heap under the window small. glibc gives every thread that allocates its own arena
/// (the software renderer's threads each keep one), and once a large block has been freed it
/// serves large blocks from the heap, where a painting surface freed after a repaint stays
/// resident. Two arenas, and large blocks always mapped and unmapped on their own, give that
/// memory back; other C libraries are left as they are.
/// </summary>
public static unsafe class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>Sets the heap up (again, harmlessly); call at start, before the threads that draw are made. Does nothing where glibc is not the allocator.</summary>
    public static void KeepSmall()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        if (!NativeLibrary.TryLoad("libc.so.6", out nint libc))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(libc, "mallopt", out nint mallopt))
        {
            var set = (delegate* unmanaged[Cdecl]<int, int, int>)mallopt;
            set(ArenaMax, 2);
            set(MmapThreshold, 128 * 1024);
        }
    }
}
