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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
