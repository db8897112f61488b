namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// A thread of its own that runs one piece of work each time it is started and says when it is
/// done: the scene walk, run while the GL thread clears the frame. It sleeps between frames.
/// </summary>
public sealed class WalkWorker : IDisposable
{
    readonly Action work;
    readonly Thread thread;
    readonly ManualResetEventSlim go = new(false), done = new(true);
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
        done.Reset();
        error = null;
        go.Set();
    }

    /// <summary>Waits for the run <see cref="Start"/> began; returns what it threw, if anything.</summary>
    public Exception? Wait()
    {
        done.Wait();
        return error;
    }

    void Loop()
    {
        while (true)
        {
            go.Wait();
            go.Reset();
            if (quit) { done.Set(); return; }
            try { work(); }
            catch (Exception e) { error = e; }
            done.Set();
        }
    }

    public void Dispose()
    {
        if (quit) return;
        done.Wait();
        quit = true;
        go.Set();
        thread.Join();
        go.Dispose();
        done.Dispose();
    }
}
