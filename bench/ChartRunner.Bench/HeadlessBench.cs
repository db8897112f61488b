using System.Diagnostics;
using System.Globalization;
using ChartRunner.Platform;

namespace ChartRunner.Bench;

/// <summary>
/// headless --scene NAME --frames N [--warmup W] [--autoplay]: steps a registered scene without a
/// window at 1/60 s per frame and prints one line "median_ms=… p95_ms=… alloc_bytes_per_frame=…
/// scene_loads=… run_alloc_bytes_per_frame=…" (the last leaves out the frames of scene loads).
/// Each measured step is the whole engine frame; allocation is counted on this thread.
/// </summary>
public static class HeadlessBench
{
    /// <summary>
    /// The game's automatic player for --autoplay: given the host and the scene name it returns the
    /// step to call before each frame (with the frame's index), or null when it cannot play that
    /// scene. Filled in from the game's side, e.g. by a [ModuleInitializer] in this project.
    /// Its own time and allocations are not counted.
    /// </summary>
    public static Func<HeadlessHost, string, Action<int>?>? autoplay;

    public static int Run(string[] args)
    {
        string? scene = null;
        int frames = 600, warmup = 120;
        bool play = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f; i++; break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var w):
                    warmup = w; i++; break;
                case "--autoplay": play = true; break;
                default:
                    Console.Error.WriteLine($"headless: unknown or incomplete option '{args[i]}'");
                    return Usage();
            }
        }
        if (scene == null) return Usage();

        Scenes.SceneRegistry.RegisterAll();
        BenchObjectsScene.Register();
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"headless: no scene '{scene}'; known: {string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n))}");
            return 2;
        }

        var host = new HeadlessHost();
        if (Environment.GetEnvironmentVariable("CHARTRUNNER_BENCH_LOADS") == "1")
        {
            var w = Stopwatch.StartNew();
            ChartRunner.Platform.Desktop.CodeWarmer.Start(new[] { typeof(Engine) }, 4).Wait();
            Console.Error.WriteLine(FormattableString.Invariant($"code_warm_ms={w.Elapsed.TotalMilliseconds:F0}"));
        }
        var loadClock = Stopwatch.StartNew();
        host.LoadScene(scene);
        double coldMs = loadClock.Elapsed.TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("CHARTRUNNER_BENCH_LOADS") == "1")
        {
            loadClock.Restart();
            host.LoadScene(scene);
            Console.Error.WriteLine(FormattableString.Invariant($"load_cold_ms={coldMs:F1} load_warm_ms={loadClock.Elapsed.TotalMilliseconds:F1}"));
        }
        Action<int>? driver = null;
        if (play)
        {
            driver = autoplay?.Invoke(host, scene);
            if (driver == null)
            {
                Console.Error.WriteLine($"headless: no automatic player for '{scene}'");
                return 2;
            }
        }

        for (int i = 0; i < warmup; i++)
        {
            driver?.Invoke(i);
            host.RunFrame();
        }
        // start the measured span with a clean heap so a collection left over from loading is not counted
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var times = new double[frames];
        long allocated = 0, runAllocated = 0;
        int loads = 0, runFrames = 0, afterLoad = 0;
        // a scene load (building the course) is allowed its megabyte; the run figure leaves out the
        // frame of each load and the one after it, where the new scene's objects start
        Action<Scene> onLoad = _ => { loads++; afterLoad = 2; };
        SceneManager.sceneLoaded += onLoad;
        for (int i = 0; i < frames; i++)
        {
            driver?.Invoke(warmup + i);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            long t1 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += a;
            if (afterLoad > 0 && Environment.GetEnvironmentVariable("CHARTRUNNER_BENCH_LOADS") == "1")
                Console.Error.WriteLine(FormattableString.Invariant($"frame {i} after load: {(t1 - t0) * 1000.0 / Stopwatch.Frequency:F1} ms ({SceneManager.lastLoad}) live objects {Engine.AllObjects.Count}, managed after a full collection {(afterLoad == 1 ? GC.GetTotalMemory(true) / 1048576.0 : 0):F1} MB"));
            if (afterLoad > 0) afterLoad--;
            else { runAllocated += a; runFrames++; }
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        SceneManager.sceneLoaded -= onLoad;

        Array.Sort(times);
        double median = Percentile(times, 0.5), p95 = Percentile(times, 0.95);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median_ms={median:0.0000} p95_ms={p95:0.0000} alloc_bytes_per_frame={(double)allocated / frames:0.0} scene_loads={loads} run_alloc_bytes_per_frame={(runFrames > 0 ? (double)runAllocated / runFrames : 0):0.0}"));
        return 0;
    }

    static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: headless --scene NAME [--frames N] [--warmup W] [--autoplay]");
        return 2;
    }
}
