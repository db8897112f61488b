namespace ChartRunner.Platform;

/// <summary>What a routine yields to pause: a span of scaled or real seconds, a physics step, a condition.</summary>
public abstract class Wait
{
    internal static readonly Wait NextFrameInstance = new NextFrameWait();
    static readonly Wait FixedStepInstance = new FixedStepWait();

    /// <summary>Resume on the first frame at which this many scaled seconds have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Resume after this many unscaled (real) seconds.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resume right after the next physics step.</summary>
    public static Wait FixedStep => FixedStepInstance;

    /// <summary>Resume on the next frame (same as yielding null).</summary>
    public static Wait NextFrame => NextFrameInstance;

    /// <summary>Resume on the first frame at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal static Wait For(Routine other) => new UntilWait(() => other.IsFinished);

    /// <summary>Called when yielded; returns the wait state to keep (a copy for stateful waits).</summary>
    internal virtual Wait Begin() => this;
    internal virtual bool IsOverAfterFrame() => true;
    internal virtual bool ResumesOnFixedStep => false;

    sealed class NextFrameWait : Wait { }

    sealed class FixedStepWait : Wait
    {
        internal override bool ResumesOnFixedStep => true;
        internal override bool IsOverAfterFrame() => false;
    }

    sealed class SecondsWait : Wait
    {
        readonly float seconds;
        readonly bool real;
        double until;

        public SecondsWait(float seconds, bool real) { this.seconds = seconds; this.real = real; }

        internal override Wait Begin()
        {
            // a yielded instance may be reused by the caller, so keep the deadline in a fresh copy
            var w = new SecondsWait(seconds, real);
            w.until = (real ? Time.unscaledTimeAsDouble : Time.timeAsDouble) + seconds - 1e-6;
            return w;
        }

        internal override bool IsOverAfterFrame() => (real ? Time.unscaledTimeAsDouble : Time.timeAsDouble) >= until;
    }

    sealed class UntilWait : Wait
    {
        readonly Func<bool> condition;
        public UntilWait(Func<bool> c) { condition = c; }
        internal override bool IsOverAfterFrame() => condition();
    }
}
