namespace ChartRunner.Platform.Services;

/// <summary>One impact pulse as given.</summary>
public readonly record struct HapticPulse(HapticStrength strength, int frame, float unscaledTime);

/// <summary>
/// Impact pulses of three strengths. A device backend (or the desktop's short visual pulse) plugs
/// in through <see cref="backend"/>; the latest pulses are kept for drawing and for tests.
/// </summary>
public static class Haptics
{
    /// <summary>How many recent pulses <see cref="recent"/> keeps.</summary>
    public const int RecentCapacity = 64;

    static readonly Queue<HapticPulse> recentPulses = new();
    static readonly int[] counts = new int[3];

    /// <summary>Called for every pulse; null means no device (the pulse is still recorded).</summary>
    public static Action<HapticStrength>? backend;

    public static void Light() => Impact(HapticStrength.Light);
    public static void Medium() => Impact(HapticStrength.Medium);
    public static void Heavy() => Impact(HapticStrength.Heavy);

    public static void Impact(HapticStrength strength)
    {
        if ((uint)strength > (uint)HapticStrength.Heavy) return;
        var pulse = new HapticPulse(strength, Time.frameCount, Time.unscaledTime);
        if (recentPulses.Count == RecentCapacity) recentPulses.Dequeue();
        recentPulses.Enqueue(pulse);
        counts[(int)strength]++;
        last = pulse;
        backend?.Invoke(strength);
    }

    /// <summary>The newest pulse, if any was given since the last <see cref="ClearRecord"/>.</summary>
    public static HapticPulse? last { get; private set; }

    /// <summary>The latest pulses, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public static IReadOnlyCollection<HapticPulse> recent => recentPulses;

    public static int CountOf(HapticStrength strength) => (uint)strength <= (uint)HapticStrength.Heavy ? counts[(int)strength] : 0;

    public static int totalCount => counts[0] + counts[1] + counts[2];

    public static void ClearRecord()
    {
        recentPulses.Clear();
        Array.Clear(counts);
        last = null;
    }
}
