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

    // glibc's struct mallinfo2: ten size_t figures, summed over every arena
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    static bool noFigures = !OperatingSystem.IsLinux();

    /// <summary>
    /// The C allocator's figures in megabytes: what is handed out, what it holds free in its arenas
    /// (fragments a trim cannot return), and large blocks mapped on their own. Null where it cannot say.
    /// </summary>
    public static (double inUseMb, double freeMb, double mappedMb)? Figures()
    {
        if (noFigures) return null;
        try
        {
            var m = MallInfo();
            const double mb = 1024.0 * 1024.0;
            return (m.uordblks / mb, m.fordblks / mb, m.hblkhd / mb);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { noFigures = true; return null; } // not glibc 2.33 or later
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    const int M_MMAP_THRESHOLD = -3, M_TRIM_THRESHOLD = -1;

    /// <summary>
    /// Blocks this big or bigger get pages of their own, handed back the moment they are freed.
    /// Not lower: the software GL takes and frees blocks of a few hundred kilobytes every frame, and
    /// mapping those afresh each time (256 KB) cost 1-1.8 ms a frame, the replayed draw included.
    /// </summary>
    public const int LargeBlockBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Free memory the allocator may keep at the top of a heap rather than hand back the moment it
    /// is freed. The software GL frees and takes again a few hundred kilobytes there every frame;
    /// with the usual 128 KB each frame gave those pages back and faulted them in again, and every
    /// give-back stopped all of the process's threads to flush their address caches (3-5 ms of the
    /// menu's frames, mostly inside the frame's first clear). What is left free goes back with the
    /// host's periodic trim instead.
    /// </summary>
    public const int KeepFreeBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Gives every large block (textures, images, glyph atlases, the GL's buffers) pages of its
    /// own. By default the allocator raises that threshold each time such a block is freed, so
    /// later ones are carved from the main heap, where a freed one leaves a hole that a trim
    /// cannot always return and the heap only grows. Setting that threshold fixes the give-back
    /// one too, which is set here to <see cref="KeepFreeBytes"/>. Call before the graphics driver starts.
    /// False where the allocator is not glibc's.
    /// </summary>
    public static bool MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(M_MMAP_THRESHOLD, LargeBlockBytes) == 1 && MallOpt(M_TRIM_THRESHOLD, KeepFreeBytes) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static int running;
    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>How long the trims took (they run on a worker, but hold each arena's lock meanwhile).</summary>
    public static double lastTrimMs, slowestTrimMs;
    public static int trims;

    public static void ReturnFreed()
    {
        if (unavailable || Interlocked.Exchange(ref running, 1) == 1) return;
        Task.Run(() =>
        {
            try { Trim(); }
            finally { running = 0; }
        });
    }

    /// <summary>
    /// Hands back what the allocator holds free, on this thread, before a reading of resident
    /// memory: between the periodic trims up to <see cref="KeepFreeBytes"/> of free blocks may be
    /// resident, and a figure taken at a random moment would count them.
    /// </summary>
    public static void ReturnFreedNow()
    {
        if (unavailable) return;
        var spin = new SpinWait();
        while (Interlocked.Exchange(ref running, 1) == 1) spin.SpinOnce();
        try { Trim(); }
        finally { running = 0; }
    }

    static void Trim()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            MallocTrim(0);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lastTrimMs = ms;
            if (ms > slowestTrimMs) slowestTrimMs = ms;
            trims++;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; } // not glibc
    }
}
