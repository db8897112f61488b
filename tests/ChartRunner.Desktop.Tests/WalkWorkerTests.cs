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

    /// <summary>Frames at a steady pace: a prime, a little logic, the walk, then the rest of the frame. Returns the wake-ups the frames after the first few cost.</summary>
    static (int wakeUps, int runs) PacedFrames(bool wakesAhead, int frames, double periodMs)
    {
        int runs = 0;
        using var worker = new WalkWorker(() => Interlocked.Increment(ref runs)) { wakesAhead = wakesAhead };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int before = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == 3) before = worker.wakeUps; // the pace is known after two primes
            double frameStart = f * periodMs;
            while (clock.Elapsed.TotalMilliseconds < frameStart) Thread.Sleep(0);
            worker.Prime();
            while (clock.Elapsed.TotalMilliseconds < frameStart + 0.3) Thread.SpinWait(20); // the logic
            worker.Start();
            Assert.Null(worker.Wait());
        }
        return (worker.wakeUps - before, runs);
    }

    [Fact]
    public void A_worker_that_wakes_ahead_is_up_for_each_prime_of_a_steady_pace_without_being_woken_and_runs_once_per_start()
    {
        const int frames = 40;
        var woken = PacedFrames(false, frames, 8);
        var ahead = PacedFrames(true, frames, 8);
        Assert.Equal((frames, frames), (woken.runs, ahead.runs));
        // every prime of a worker that sleeps until woken is a kernel wake-up
        Assert.Equal(frames - 3, woken.wakeUps);
        // one that wakes itself is found awake (a loaded machine may make it late now and then, so
        // only most of the time is asked for)
        Assert.True(ahead.wakeUps < (frames - 3) / 2, $"{ahead.wakeUps} of {frames - 3} primes had to wake the worker");
    }

    [Fact]
    public void A_worker_that_wakes_ahead_goes_back_to_sleep_when_the_primes_stop_and_runs_nothing_by_itself()
    {
        int runs = 0;
        using var worker = new WalkWorker(() => Interlocked.Increment(ref runs)) { wakesAhead = true };
        for (int f = 0; f < 5; f++)
        {
            worker.Prime();
            worker.Start();
            Assert.Null(worker.Wait());
            Thread.Sleep(5);
        }
        // no more primes: it may wake once for the one it expected, then watches no longer than its limit
        Assert.True(SpinWait.SpinUntil(() => !worker.primed, 2000 + 3 * (int)WalkWorker.PrimeSpinMs));
        Thread.Sleep(50);
        Assert.False(worker.primed);
        Assert.Equal(5, runs);
        // and a start after the pause is run as usual
        worker.Start();
        Assert.Null(worker.Wait());
        Assert.Equal(6, runs);
    }
}
