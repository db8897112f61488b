namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// A thread of its own that runs one piece of work each time it is started and says when it is
/// done: the scene walk, run while the GL thread clears the frame. It sleeps between frames.
/// </summary>
public sealed class WalkWorker : IDisposable
{
    readonly Action work;
    readonly Thread thread;
    readonly ManualResetEventSlim go = new(false);
    // the GL thread usually finds the walk done when it asks (it clears meanwhile), so waking it is no
    // kernel call: it looks at a flag, and spins or yields the few times it has to wait
    int finished = 1;
    volatile bool quit;
    Exception? error;

    public WalkWorker(Action work)
    {
        this.work = work;
        thread = new Thread(Loop) { IsBackground = true, Name = "scene walk" };
        thread.Start();
    }

    /// <summary>Runs the work once on the worker; call <see cref="Wait"/> before starting it again.</summary>
    public void Start()
    {
        Volatile.Write(ref finished, 0);
        error = null;
        go.Set();
    }

    /// <summary>Waits for the run <see cref="Start"/> began; returns what it threw, if anything.</summary>
    public Exception? Wait()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref finished) == 0) spin.SpinOnce(sleep1Threshold: -1);
        return error;
    }

    void Loop()
    {
        while (true)
        {
            go.Wait();
            go.Reset();
            if (quit) { Volatile.Write(ref finished, 1); return; }
            try { work(); }
            catch (Exception e) { error = e; }
            Volatile.Write(ref finished, 1);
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
