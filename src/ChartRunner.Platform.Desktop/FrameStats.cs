using System.Diagnostics;
using System.Globalization;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Figures of a windowed run, every frame counted from the first: time from process start to
/// the first presented frame and to the first frame the game calls ready (its menu), frame-time
/// quantiles and the worst frame, frames over a 60 Hz budget, and resident memory when the game
/// first became ready and at the end (each after a trim of the C allocator).
/// </summary>
public sealed class FrameStats
{
    /// <summary>A frame slower than this misses a 60 Hz display's refresh.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    readonly List<double> times = new(4096);
    public double firstFrameMs { get; private set; } = -1;
    public double readyMs { get; private set; } = -1;
    public double rssFirstMb { get; private set; } = -1;
    public double rssLastMb { get; private set; } = -1;
    public int readyFrame { get; private set; } = -1;
    /// <summary>Take the resident memory's parts along with the two figures (a read of every mapping: a few milliseconds).</summary>
    public bool breakdown;
    public ResidentParts? partsFirst { get; private set; }
    public ResidentParts? partsLast { get; private set; }
    public IReadOnlyList<double> frameTimes => times;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Resident memory of this process in megabytes (Linux: /proc; elsewhere the working set).</summary>
    public static double ResidentMb()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var parts = File.ReadAllText("/proc/self/statm").Split(' ');
                return long.Parse(parts[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize / (1024.0 * 1024.0);
            }
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64 / (1024.0 * 1024.0);
        }
        catch (Exception) { return -1; }
    }

    /// <summary>
    /// Resident memory once the C allocator has handed back what it holds free: the host's periodic
    /// trim does the same every couple of seconds, and a reading between two trims would count up
    /// to <see cref="NativeHeap.KeepFreeBytes"/> of free blocks depending on the moment.
    /// </summary>
    static double SettledResidentMb()
    {
        NativeHeap.ReturnFreedNow();
        return ResidentMb();
    }

    /// <summary>Adds a presented frame; <paramref name="ready"/> says whether the game was ready to play on it.</summary>
    public void Add(double frameMs, bool ready)
    {
        times.Add(frameMs);
        if (times.Count == 1) firstFrameMs = SinceProcessStart();
        if (ready && readyMs < 0)
        {
            readyMs = SinceProcessStart();
            readyFrame = times.Count - 1;
            rssFirstMb = SettledResidentMb();
            if (breakdown) partsFirst = ResidentParts.ReadSelf();
        }
    }

    /// <summary>Takes the closing memory figure (call once the run is over).</summary>
    public void Finish()
    {
        rssLastMb = SettledResidentMb();
        if (breakdown) partsLast = ResidentParts.ReadSelf();
    }

    /// <summary>What each part of resident memory grew by from the first figure to the last; empty without a breakdown.</summary>
    public string Growth() => partsFirst != null && partsLast != null ? partsLast.GrowthSince(partsFirst) : "";

    public double Quantile(double q)
    {
        if (times.Count == 0) return 0;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Round(q * (sorted.Count() - 1)), 0, sorted.Length - 1)];
    }

    public double Max => times.Count == 0 ? 0 : times.Max();
    public int OverBudget => times.Count(t => t > BudgetMs);

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"first_frame_ms={firstFrameMs:F0} menu_ready_ms={readyMs:F0} median_ms={Quantile(0.5):F2} p95_ms={Quantile(0.95):F2} p99_ms={Quantile(0.99):F2} max_ms={Max:F1} over_16ms={OverBudget} rss_mb_first={rssFirstMb:F1} rss_mb_last={rssLastMb:F1}");

    /// <summary>The slowest frames with their index, for finding where hitches come from.</summary>
    public string Worst(int n) => string.Join(" ", times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(n)
        .Select(x => string.Create(CultureInfo.InvariantCulture, $"#{x.i}:{x.t:F1}")));
}
