using System.Runtime.InteropServices;

namespace Quorvel.Desktop.Art;

/// <summary>
/// Hands the C heap's free pages back to the system once a run of paintings is over. A picture's
/// pixels and mipmaps are allocated on the painter's thread and freed on the main thread after
/// their upload; the C library keeps such freed memory in that thread's own heap, where nothing
/// else of the window reuses it, so without this the largest paintings stay in the working set
/// for good. Where the call is not there (not glibc), nothing is done.
/// </summary>
internal static partial class NativeHeapTrim
{
    private static int running;
    private static bool missing;

    // glibc's own value for it, kept from here on: left to itself, the C library raises the
    // size from which a block gets pages of its own to that of the largest such block freed, so
    // after the first picture's pixels go back, every later picture's pixels and mipmaps come
    // from the threads' heaps and stay in the working set when freed.
    private const int MmapThreshold = -3;
    private const int SeparateFrom = 128 * 1024;

    /// <summary>
    /// Blocks of 128 KB and more (a picture's pixels, its mipmaps, a texture's copy) get pages of
    /// their own for good, which go back to the system as soon as the block is freed.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (missing || !OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, SeparateFrom); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    /// <summary>Trims on the thread pool, unless a trim is running already.</summary>
    public static void Soon()
    {
        if (missing || Interlocked.Exchange(ref running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { Trim(); }
            finally { Volatile.Write(ref running, 0); }
        }, null);
    }

    /// <summary>Trims now; false when the call is not there.</summary>
    public static bool Trim()
    {
        if (missing || !OperatingSystem.IsLinux()) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
