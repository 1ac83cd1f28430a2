using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// Keeps the C heap under the window small. glibc gives every thread that allocates its own arena
/// (the software renderer's threads each keep one), and once a large block has been freed it
/// serves large blocks from the heap, where a painting surface freed after a repaint stays
/// resident. Two arenas, and large blocks always mapped and unmapped on their own, give that
/// memory back; what a repaint leaves free in the middle of the heap is handed back after it.
/// Large blocks are mapped apart only once the window shows its first frame: while the window
/// opens, the GL driver's set-up makes and frees many, and unmapping each one stops every other
/// running thread of the game (some milliseconds of the opening). Other C libraries are left as they are.
/// </summary>
public static unsafe class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    private static readonly delegate* unmanaged[Cdecl]<int, int, int> Mallopt;
    private static readonly delegate* unmanaged[Cdecl]<nuint, int> MallocTrim;

    static NativeHeap()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out nint libc))
        {
            if (NativeLibrary.TryGetExport(libc, "mallopt", out nint mallopt))
            {
                Mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)mallopt;
            }
            if (NativeLibrary.TryGetExport(libc, "malloc_trim", out nint trim))
            {
                MallocTrim = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
            }
        }
    }

    /// <summary>Limits the heap's arenas (again, harmlessly); call at start, before the threads that draw are made. Does nothing where glibc is not the allocator.</summary>
    public static void KeepSmall()
    {
        if (Mallopt != null)
        {
            Mallopt(ArenaMax, 2);
        }
    }

    /// <summary>From now on maps every large block apart, so that freeing it hands it back; call once the window's first frame is shown. Does nothing where glibc is not the allocator.</summary>
    public static void MapLargeBlocksApart()
    {
        if (Mallopt != null)
        {
            Mallopt(MmapThreshold, 128 * 1024);
        }
    }

    /// <summary>
    /// Hands the heap's free pages back to the system; call after a burst of allocation and freeing
    /// (a repaint), not every frame. Does nothing where glibc is not the allocator.
    /// </summary>
    public static void GiveBack()
    {
        if (MallocTrim != null)
        {
            MallocTrim(0);
        }
    }

    /// <summary>
    /// Collects the managed heap's garbage whole and compacts it, then hands the freed pages back:
    /// for the moment after a burst of allocation (a scene loaded, a panel made) that play, which
    /// allocates nothing a frame, would never collect for. Not for every frame.
    /// </summary>
    public static void CollectAndGiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GiveBack();
    }
}
