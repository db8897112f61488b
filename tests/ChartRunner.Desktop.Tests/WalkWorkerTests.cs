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

    [Fact]
    public void A_primed_worker_runs_its_start_once_and_a_prime_never_started_goes_back_to_sleep()
    {
        int runs = 0;
        using var worker = new WalkWorker(() => Interlocked.Increment(ref runs));

        // primed, then started while it watches: one run, and it sleeps after it
        worker.Prime();
        Thread.Sleep(1);
        worker.Start();
        Assert.Null(worker.Wait());
        Assert.Equal(1, runs);
        Assert.False(worker.primed);

        // primed and never started: it gives up watching and runs nothing
        worker.Prime();
        Assert.True(SpinWait.SpinUntil(() => !worker.primed, 2000 + (int)WalkWorker.PrimeSpinMs));
        Thread.Sleep(20);
        Assert.Equal(1, runs);

        // a start after that wakes it as usual; so does one right behind a prime
        worker.Start();
        Assert.Null(worker.Wait());
        Assert.Equal(2, runs);
        for (int i = 0; i < 200; i++)
        {
            worker.Prime();
            worker.Start();
            Assert.Null(worker.Wait());
        }
        Assert.Equal(202, runs);
        Thread.Sleep(20);
        Assert.Equal(202, runs); // no wake-up ran the work again by itself
        worker.Prime(); // disposing a worker that is watching does not hang
    }

    [Fact]
    public void A_worker_wakes_the_next_one_as_it_finishes_and_the_next_runs_only_when_started()
    {
        int walks = 0, preps = 0;
        using var prep = new WalkWorker(() => Interlocked.Increment(ref preps), "prep");
        using var walk = new WalkWorker(() => Interlocked.Increment(ref walks)) { primesNext = prep };
        for (int frame = 1; frame <= 50; frame++)
        {
            walk.Start();
            Assert.Null(walk.Wait());
            prep.Start();
            Assert.Null(prep.Wait());
            Assert.Equal((frame, frame), (walks, preps));
        }
        // woken and never started: it runs nothing and goes back to sleep
        walk.Start();
        Assert.Null(walk.Wait());
        Assert.True(SpinWait.SpinUntil(() => !prep.primed, 2000 + (int)WalkWorker.PrimeSpinMs));
        Assert.Equal((51, 50), (walks, preps));
    }
}
