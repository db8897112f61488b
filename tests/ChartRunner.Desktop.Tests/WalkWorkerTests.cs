using ChartRunner.Platform.Desktop.Rendering;

namespace ChartRunner.Desktop.Tests;

/// <summary>The scene walk's worker thread: one run per start, and a fault is handed to the waiter, not lost with the thread.</summary>
public class WalkWorkerTests
{
    [Fact]
    public void Each_start_runs_the_work_once_and_a_fault_comes_back_to_the_waiter_without_stopping_the_worker()
    {
        int runs = 0;
        bool fail = false;
        int caller = Environment.CurrentManagedThreadId, ranOn = caller;
        using var worker = new WalkWorker(() =>
        {
            runs++;
            ranOn = Environment.CurrentManagedThreadId;
            if (fail) throw new InvalidOperationException("walk failed");
        });
        worker.Start();
        Assert.Null(worker.Wait());
        Assert.Equal(1, runs);
        Assert.NotEqual(caller, ranOn);

        fail = true;
        worker.Start();
        Assert.IsType<InvalidOperationException>(worker.Wait());
        Assert.Equal(2, runs);

        fail = false;
        worker.Start();
        Assert.Null(worker.Wait());
        Assert.Equal(3, runs);
        Assert.Null(worker.Wait()); // asking again waits for nothing and runs nothing
        Assert.Equal(3, runs);
    }
}
