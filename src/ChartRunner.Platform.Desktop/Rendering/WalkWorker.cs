using System.Diagnostics;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// A thread of its own that runs one piece of work each time it is started and says when it is
/// done: the scene walk, run while the GL thread clears the frame. It sleeps between frames.
/// <para>Waking a sleeping thread takes a tenth of a millisecond here, a third of the walk, so the
/// frame can <see cref="Prime"/> it early (while the game's logic runs): it wakes and watches for
/// the start, for at most <see cref="PrimeSpinMs"/>, then sleeps again.</para>
/// <para>Waking it is itself a kernel call on the priming thread (a few hundredths of a millisecond
/// of the frame). With <see cref="wakesAhead"/> the worker times its own wake-up instead: primed at a
/// steady pace (once a frame), it sleeps with a timeout that ends just before the next prime is due,
/// then watches, so the prime finds it awake and costs its caller nothing.</para>
/// </summary>
public sealed class WalkWorker : IDisposable
{
    /// <summary>How long a primed worker watches for its start before it goes back to sleep.</summary>
    public const double PrimeSpinMs = 3;

    const int Asleep = 0, Primed = 1, Started = 2;

    readonly Action work;
    readonly Thread thread;
    readonly ManualResetEventSlim go = new(false);
    // the GL thread usually finds the walk done when it asks (it clears meanwhile), so waking it is no
    // kernel call: it looks at a flag, and spins or yields the few times it has to wait
    int finished = 1;
    // asleep -> primed (Prime) -> started (Start) -> asleep (the worker takes the run, or gives up
    // watching); only a move away from asleep sets the event, so the worker never wakes for nothing
    int state = Asleep;
    volatile bool quit;
    Exception? error;

    /// <summary>
    /// A worker this one wakes each time it has finished (after saying so): the frame's next
    /// worker is then awake when the GL thread starts it, and the GL thread pays no wake-up call.
    /// </summary>
    public WalkWorker? primesNext;

    /// <summary>Whether the worker wakes itself just before the next prime is due (see the class notes).</summary>
    public bool wakesAhead;

    /// <summary>How long before the next prime is due a worker that wakes ahead starts watching, at least.</summary>
    public const double AheadMs = 0.6;
    /// <summary>At most this long before it (a capped frame rate is paced to a tenth of a millisecond: watching longer only burns a core).</summary>
    public const double MaxAheadMs = 1.0;

    // when the last prime came and the gap before it (Stopwatch ticks; written by the priming thread)
    long lastPrimeAt, primeInterval;
    // the prime a wake-up ahead was made for: one a prime, so a pace that stopped is not watched for again and again
    long aheadFor = -1;
    int wakeCalls;

    /// <summary>Kernel wake-ups the priming and starting threads have made so far (for tests).</summary>
    public int wakeUps => Volatile.Read(ref wakeCalls);

    public WalkWorker(Action work, string name = "scene walk")
    {
        this.work = work;
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Wakes the worker ahead of a <see cref="Start"/> that comes soon, so the start finds it running.</summary>
    public void Prime()
    {
        long now = Stopwatch.GetTimestamp(), last = lastPrimeAt;
        Volatile.Write(ref primeInterval, last == 0 ? 0 : now - last);
        Volatile.Write(ref lastPrimeAt, now);
        if (Interlocked.CompareExchange(ref state, Primed, Asleep) == Asleep) Wake();
    }

    void Wake()
    {
        Interlocked.Increment(ref wakeCalls);
        go.Set();
    }

    /// <summary>Runs the work once on the worker; call <see cref="Wait"/> before starting it again.</summary>
    public void Start()
    {
        Volatile.Write(ref finished, 0);
        error = null;
        if (Interlocked.Exchange(ref state, Started) == Asleep) Wake();
    }

    /// <summary>Waits for the run <see cref="Start"/> began; returns what it threw, if anything.</summary>
    public Exception? Wait()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref finished) == 0) spin.SpinOnce(sleep1Threshold: -1);
        return error;
    }

    /// <summary>Whether the worker is awake watching for a start (for tests).</summary>
    public bool primed => Volatile.Read(ref state) == Primed;

    void Loop()
    {
        while (true)
        {
            double watchMs = PrimeSpinMs;
            int ahead = AheadTimeoutMs(out double early);
            if (ahead < 0) go.Wait();
            else if (!go.Wait(ahead))
            {
                // the next prime is near: be awake for it (if one came meanwhile, it set the event itself)
                Interlocked.CompareExchange(ref state, Primed, Asleep);
                watchMs += early;
            }
            go.Reset();
            if (quit) { Volatile.Write(ref finished, 1); return; }
            if (Volatile.Read(ref state) == Primed)
            {
                long t0 = Stopwatch.GetTimestamp();
                var spin = new SpinWait();
                while (Volatile.Read(ref state) == Primed && !quit && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < watchMs)
                    spin.SpinOnce(sleep1Threshold: -1);
                // not started in time: back to sleep (a start from now on sets the event again)
                if (Interlocked.CompareExchange(ref state, Asleep, Primed) == Primed) continue;
            }
            if (Interlocked.Exchange(ref state, Asleep) != Started) continue;
            try { work(); }
            catch (Exception e) { error = e; }
            Volatile.Write(ref finished, 1);
            primesNext?.Prime();
        }
    }

    /// <summary>
    /// Whole milliseconds to sleep before watching for the next prime, and how early that watch
    /// starts (ms); −1 to sleep until woken: not waking ahead, no steady pace yet, or already
    /// woken ahead once for the last prime.
    /// </summary>
    int AheadTimeoutMs(out double early)
    {
        early = 0;
        if (!wakesAhead || quit) return -1;
        long last = Volatile.Read(ref lastPrimeAt), interval = Volatile.Read(ref primeInterval);
        if (last == 0 || interval <= 0 || last == aheadFor) return -1;
        double intervalMs = interval * 1000.0 / Stopwatch.Frequency;
        // a pace of more than a few frames a second only (a stall is not a pace)
        if (intervalMs > 250) return -1;
        aheadFor = last;
        double lead = Math.Clamp(0.15 * intervalMs, AheadMs, MaxAheadMs);
        double untilDue = intervalMs - Stopwatch.GetElapsedTime(last).TotalMilliseconds;
        // a timed wait ends on a whole millisecond, up to one early: that is watched for too
        int sleep = Math.Max(0, (int)Math.Floor(untilDue - lead));
        early = Math.Max(0, untilDue - sleep) + 1;
        return sleep;
    }

    public void Dispose()
    {
        if (quit) return;
        Wait();
        quit = true;
        go.Set();
        thread.Join();
        go.Dispose();
    }
}
