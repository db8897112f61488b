using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace ChartRunner.Bench;

/// <summary>
/// The methods the runtime compiled on the game's thread, by frame (play --jit): what a slow
/// frame compiled that the warm-up did not reach. Listens to the runtime's compile events, which
/// come on a dispatcher thread; they are matched to frames by the time each frame ended.
/// </summary>
sealed class JitLog : EventListener
{
    [DllImport("libc", EntryPoint = "gettid")] static extern int GetTid();

    readonly int gameThread = GetTid();
    readonly List<(DateTime at, string name)> compiled = new();
    readonly List<DateTime> frameEnds = new();
    volatile bool on;

    public JitLog() { on = true; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's own source: compile events only (keyword 0x10), with method names
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != gameThread || e.Payload == null) return;
        string ns = e.Payload.Count > 4 ? e.Payload[4]?.ToString() ?? "" : "";
        string name = e.Payload.Count > 5 ? e.Payload[5]?.ToString() ?? "" : "";
        lock (compiled) compiled.Add((e.TimeStamp, ns + "::" + name));
    }

    /// <summary>Marks the end of a frame (called after each frame, on the game's thread).</summary>
    public void FrameEnded() => frameEnds.Add(DateTime.UtcNow);

    /// <summary>For each listed frame, the methods compiled on the game's thread while it ran.</summary>
    public string Report(IEnumerable<int> frames)
    {
        on = false;
        List<(DateTime at, string name)> all;
        lock (compiled) all = compiled.ToList();
        var sb = new System.Text.StringBuilder();
        sb.Append(FormattableString.Invariant($"methods compiled on the game's thread: {all.Count}\n"));
        foreach (int f in frames)
        {
            if (f < 0 || f >= frameEnds.Count) continue;
            DateTime from = f == 0 ? DateTime.MinValue : frameEnds[f - 1], to = frameEnds[f];
            var these = all.Where(c => c.at.ToUniversalTime() > from && c.at.ToUniversalTime() <= to).Select(c => c.name).ToList();
            if (these.Count == 0) continue;
            sb.Append(FormattableString.Invariant($"  #{f} ({these.Count}): ")).Append(string.Join(" | ", these.Take(60))).Append('\n');
        }
        return sb.ToString();
    }
}
