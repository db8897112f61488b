using System.Runtime.InteropServices;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Hands memory the native side has freed (meshes and textures of old scenes, which the software
/// GL keeps in main memory) back to the system, so resident memory follows what is in use rather
/// than the high-water mark. Linux with glibc only; elsewhere a no-op. Runs on a worker: the
/// trim walks the allocator's heaps.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static int running;
    static bool unavailable = !OperatingSystem.IsLinux();

    public static void ReturnFreed()
    {
        if (unavailable || Interlocked.Exchange(ref running, 1) == 1) return;
        Task.Run(() =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; } // not glibc
            finally { running = 0; }
        });
    }
}
