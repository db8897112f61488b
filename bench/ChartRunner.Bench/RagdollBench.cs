using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Bench;

/// <summary>
/// ragdoll [--count N] [--frames F] [--seed S]: N riders (default 4) at rider scale on a ground slab
/// are thrown into ragdoll at once, as a crash does, and every whole headless frame after that is
/// timed. Prints "median_ms=… p95_ms=… max_ms=… first_second_median_ms=… first_second_max_ms=…
/// alloc_bytes_per_frame=…". A throwaway round first lets the JIT settle, so both rounds see the same
/// code; the measured round starts from a fresh world with the same seed.
/// </summary>
public static class RagdollBench
{
    public static int Run(string[] args)
    {
        int count = IntArg(args, "--count", 4);
        int frames = IntArg(args, "--frames", 600);
        int seed = IntArg(args, "--seed", 5);
        if (count < 1 || frames < 60)
        {
            Console.Error.WriteLine("usage: ragdoll [--count N>=1] [--frames F>=60] [--seed S]");
            return 2;
        }

        var host = new HeadlessHost();
        Round(host, count, frames, seed, null, out _); // warm-up round
        var times = new double[frames];
        Round(host, count, frames, seed, times, out long allocated);

        var first = times[..60];
        Array.Sort(first);
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median_ms={Percentile(times, 0.5):0.0000} p95_ms={Percentile(times, 0.95):0.0000} max_ms={times[^1]:0.0000} first_second_median_ms={Percentile(first, 0.5):0.0000} first_second_max_ms={first[^1]:0.0000} alloc_bytes_per_frame={(double)allocated / frames:0.0}"));
        return 0;
    }

    static void Round(HeadlessHost host, int count, int frames, int seed, double[]? times, out long allocated)
    {
        Engine.Reset();
        GameRandom.InitState(seed);
        var rigs = new List<Character>();
        Engine.Build(() =>
        {
            var ground = new GameObject("Ground") { layer = Layers.Ground };
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 400f);
            for (int i = 0; i < count; i++)
            {
                // side by side and a little apart, like riders thrown off one runner
                var go = EngineObject.Instantiate(CharacterTemplates.Get(i), new Vector3((i % 2) * 1.5f, 2f, i * 2.5f), Quaternion.Identity);
                go.transform.localScale = new Vector3(CharacterTemplates.RiderScale);
                rigs.Add(go.GetComponent<Character>()!);
            }
        });
        host.RunFrames(10); // standing, animated
        foreach (var c in rigs)
        {
            c.Ragdoll();
            c.AddForce(new Vector3(GameRandom.Range(5f, 10f), 0f, GameRandom.Range(5f, 10f)));
        }

        allocated = 0;
        if (times == null)
        {
            host.RunFrames(frames);
            return;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
    }

    static double Percentile(double[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
