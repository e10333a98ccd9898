using System.Runtime.InteropServices;

namespace Engine.RaylibPlatform;

/// <summary>
/// Hands freed native memory back to the system. Textures unloaded from the software GL, and
/// Skia's freed buffers, stay in glibc's heaps otherwise, so the resident size only ever climbs
/// to its peak. Runs on a worker: trimming walks every heap.
/// </summary>
internal static partial class NativeTrim
{
    private static int s_running;
    private static bool s_unavailable = !OperatingSystem.IsLinux();
    // one work item, queued again each time: a request allocates nothing
    private static readonly Work s_work = new();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD
    /// <summary>Blocks from this size up are mapped on their own and handed back when freed.</summary>
    public const int MmapThreshold = 128 * 1024;

    /// <summary>
    /// Fixes glibc's threshold for mapping large blocks on their own. Left to itself, it rises to
    /// the largest block freed so far (up to 32 MiB), after which textures and pictures come from
    /// the heaps, and a freed one leaves a hole that only a trim, page by page, gives back.
    /// </summary>
    public static bool KeepLargeBlocksApart()
    {
        if (s_unavailable) return false;
        try { return MallOpt(MmapThresholdParam, MmapThreshold) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; return false; }
    }

    public static void Request()
    {
        if (s_unavailable || Interlocked.Exchange(ref s_running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(s_work, preferLocal: false);
    }

    private sealed class Work : IThreadPoolWorkItem
    {
        public void Execute()
        {
            // a trim follows a level's textures out: its objects are garbage now too, and a
            // background collection frees their space for the next level's rather than the heap
            // growing while the old generation's budget lasts
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            try { MallocTrim(0); }
            // not glibc (musl has no malloc_trim): nothing to trim with
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
            finally { Volatile.Write(ref s_running, 0); }
        }
    }
}
