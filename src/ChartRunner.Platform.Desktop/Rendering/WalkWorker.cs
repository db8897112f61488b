using System.Diagnostics;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// A thread of its own that runs one piece of work each time it is started and says when it is
/// done: the scene walk, run while the GL thread clears the frame. It sleeps between frames.
/// <para>Waking a sleeping thread takes a tenth of a millisecond here, a third of the walk, so the
/// frame can <see cref="Prime"/> it early (while the game's logic runs): it wakes and watches for
/// the start, for at most <see cref="PrimeSpinMs"/>, then sleeps again.</para>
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

    public WalkWorker(Action work, string name = "scene walk")
    {
        this.work = work;
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Wakes the worker ahead of a <see cref="Start"/> that comes soon, so the start finds it running.</summary>
    public void Prime()
    {
        if (Interlocked.CompareExchange(ref state, Primed, Asleep) == Asleep) go.Set();
    }

    /// <summary>Runs the work once on the worker; call <see cref="Wait"/> before starting it again.</summary>
    public void Start()
    {
        Volatile.Write(ref finished, 0);
        error = null;
        if (Interlocked.Exchange(ref state, Started) == Asleep) go.Set();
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
            go.Wait();
            go.Reset();
            if (quit) { Volatile.Write(ref finished, 1); return; }
            if (Volatile.Read(ref state) == Primed)
            {
                long t0 = Stopwatch.GetTimestamp();
                var spin = new SpinWait();
                while (Volatile.Read(ref state) == Primed && !quit && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < PrimeSpinMs)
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
