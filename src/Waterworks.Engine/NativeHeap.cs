using System.Runtime.InteropServices;

namespace Waterworks.Engine;

/// <summary>
/// How the C heap under the window gives memory back. The GL driver and raylib allocate
/// big blocks (textures, vertex buffers, images on their way to the GPU) and free many of
/// them within the first frames; by default glibc raises its thresholds after such frees
/// and keeps the pages, so a moment's peak stays resident for the whole run. And each thread
/// that allocates gets an arena of its own, where what one thread frees is left for that
/// thread alone: with the renderer's and the runtime's threads that is megabytes held apart.
/// </summary>
public static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>
    /// Fixed thresholds: blocks from 256 KiB on get their own mapping, and free space over 1 MiB
    /// at the top goes back. One arena for every thread: called before the program starts its
    /// own threads, since one that has allocated keeps the arena it had.
    /// </summary>
    public static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(ArenaMax, 1);
            Mallopt(MmapThreshold, 256 * 1024);
            Mallopt(TrimThreshold, 1024 * 1024);
        }
        // A C library without mallopt (musl) just keeps its own ways.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
