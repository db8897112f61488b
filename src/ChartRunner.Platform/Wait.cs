namespace ChartRunner.Platform;

/// <summary>What a routine yields to pause: a span of scaled or real seconds, a physics step, a condition.</summary>
public abstract class Wait
{
    internal static readonly Wait NextFrameInstance = new NextFrameWait();
    static readonly Wait FixedStepInstance = new FixedStepWait();

    // waits hold no per-use state (the routine keeps its deadline), so equal spans share one instance;
    // the cache is bounded so random spans cannot grow it
    const int CacheLimit = 512;
    static readonly Dictionary<float, Wait> scaledCache = new(), realCache = new();

    /// <summary>Resume on the first frame at which this many scaled seconds have passed.</summary>
    public static Wait Seconds(float seconds) => Cached(scaledCache, seconds, false);

    /// <summary>Resume after this many unscaled (real) seconds.</summary>
    public static Wait RealSeconds(float seconds) => Cached(realCache, seconds, true);

    static Wait Cached(Dictionary<float, Wait> cache, float seconds, bool real)
    {
        if (float.IsNaN(seconds)) seconds = 0f;
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new SecondsWait(seconds, real);
        if (cache.Count < CacheLimit) cache[seconds] = w;
        return w;
    }

    /// <summary>Resume right after the next physics step.</summary>
    public static Wait FixedStep => FixedStepInstance;

    /// <summary>Resume on the next frame (same as yielding null).</summary>
    public static Wait NextFrame => NextFrameInstance;

    /// <summary>Resume on the first frame at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, true);

    public static Wait While(Func<bool> condition) => new UntilWait(condition, false);

    internal static Wait For(Routine other) => new RoutineWait(other);

    /// <summary>Called when yielded by <paramref name="r"/>; sets up what the routine needs to know when to resume.</summary>
    internal virtual void Begin(Routine r) { }
    internal virtual bool IsOverAfterFrame(Routine r) => true;
    internal virtual bool ResumesOnFixedStep => false;

    sealed class NextFrameWait : Wait { }

    sealed class FixedStepWait : Wait
    {
        internal override bool ResumesOnFixedStep => true;
        internal override bool IsOverAfterFrame(Routine r) => false;
    }

    sealed class SecondsWait : Wait
    {
        readonly float seconds;
        readonly bool real;

        public SecondsWait(float seconds, bool real) { this.seconds = seconds; this.real = real; }

        internal override void Begin(Routine r) =>
            r.waitUntil = (real ? Time.unscaledTimeAsDouble : Time.timeAsDouble) + seconds - 1e-6;

        internal override bool IsOverAfterFrame(Routine r) => (real ? Time.unscaledTimeAsDouble : Time.timeAsDouble) >= r.waitUntil;
    }

    sealed class UntilWait : Wait
    {
        readonly Func<bool> condition;
        readonly bool until;
        public UntilWait(Func<bool> c, bool until) { condition = c; this.until = until; }
        internal override bool IsOverAfterFrame(Routine r) => condition() == until;
    }

    sealed class RoutineWait : Wait
    {
        readonly Routine other;
        public RoutineWait(Routine other) { this.other = other; }
        internal override bool IsOverAfterFrame(Routine r) => other.IsFinished;
    }
}
