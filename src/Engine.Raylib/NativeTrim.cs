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

    public static void Request()
    {
        if (s_unavailable || Interlocked.Exchange(ref s_running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(s_work, preferLocal: false);
    }

    private sealed class Work : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { MallocTrim(0); }
            // not glibc (musl has no malloc_trim): nothing to trim with
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
            finally { Volatile.Write(ref s_running, 0); }
        }
    }
}
