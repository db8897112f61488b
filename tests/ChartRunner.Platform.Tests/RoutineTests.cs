/*
 * Checks how routines on a Behaviour start, wait, nest and stop, by stepping a HeadlessHost frame
 * by frame and comparing log lines. Worker holds the routines being driven and writes to its own
 * log, often with the frame number, so the expected lists pin down both order and timing. Each
 * test builds the host first, then its workers, starts routines, which run to their first yield at
 * once, and then advances frames. Expected frame numbers rest on 60 frames per second: 0.25 s at
 * normal speed is 15 frames.
 */
using System.Collections;

namespace ChartRunner.Platform.Tests;

public class RoutineTests
{
    sealed class Worker : Behaviour
    {
        /// <summary>
        /// One list per instance, so two workers running the same routine can be told apart. It
        /// stays readable after the worker's object is destroyed.
        /// </summary>
        public readonly List<string> log = new();

        /// <summary>
        /// Has no end of its own, so missing tags mean it was stopped or its owner went away. One
        /// tag is added at the start and one on each later frame, which is why tests clear the log
        /// before counting.
        /// </summary>
        public IEnumerator PulseRoutine(string tag)
        {
            while (true) { log.Add(tag); yield return null; }
        }

        /// <summary>
        /// The wait comes from the caller, so one body serves seconds, real seconds, until and
        /// while waits. The begin entry is written during StartRoutine, so the two frame numbers
        /// differ by the length of the wait in frames.
        /// </summary>
        public IEnumerator WaitRoutine(Wait wait, string tag)
        {
            log.Add(tag + ":begin@" + Time.frameCount);
            yield return wait;
            log.Add(tag + ":end@" + Time.frameCount);
        }

        /// <summary>
        /// Yielding an enumerator hands control to it until it ends. No extra frame is spent on the
        /// way back, so "inner:2" and "outer:2" fall in the same frame.
        /// </summary>
        public IEnumerator OuterRoutine()
        {
            log.Add("outer:1");
            yield return InnerRoutine();
            log.Add("outer:2");
        }

        public IEnumerator DeepRoutine()
        {
            log.Add("deep:1");
            yield return MiddleRoutine();
            log.Add("deep:2");
            yield return InnerRoutine();
            log.Add("deep:3");
        }

        /// <summary>
        /// The plain yield after the nested one shows that a middle level goes on taking frames of
        /// its own once its child has ended.
        /// </summary>
        IEnumerator MiddleRoutine()
        {
            log.Add("middle:1");
            yield return InnerRoutine();
            log.Add("middle:2");
            yield return null;
            log.Add("middle:3");
        }

        IEnumerator InnerRoutine()
        {
            log.Add("inner:1");
            yield return null;
            log.Add("inner:2");
        }

        /// <summary>
        /// Reads the step count and the in-step flag on resuming, so the log tells which step woke
        /// it and whether that step was still in progress.
        /// </summary>
        public IEnumerator FixedRoutine()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.FixedStep;
                log.Add("fixed@" + Time.fixedStepCount + (Time.inFixedTimeStep ? ":in-step" : ":outside"));
            }
        }

        /// <summary>
        /// StopRoutine does not cut the running body short: it carries on to the yield and is then
        /// not resumed, so "after" is never logged. The nameof text must equal the name given to
        /// StartRoutine.
        /// </summary>
        public IEnumerator SelfStoppingRoutine()
        {
            log.Add("before");
            StopRoutine(nameof(SelfStoppingRoutine));
            yield return null;
            log.Add("after");
        }

        /// <summary>
        /// Invoke and CancelInvoke reach this through the string "Ping", so a rename has to change
        /// those strings too.
        /// </summary>
        public void Ping() => log.Add("ping@" + Time.frameCount);
    }

    static Worker MakeWorker() => new GameObject("w").AddComponent<Worker>();

    [Fact]
    public void StoppingByNameStopsEveryInstanceOfThatNameOnly()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        var other = MakeWorker();
        w.StartRoutine("PulseRoutine", w.PulseRoutine("a"));
        w.StartRoutine("PulseRoutine", w.PulseRoutine("b"));
        // The same method under another name. Stopping goes by the name passed here, so "c" must
        // outlive "a" and "b".
        w.StartRoutine("OtherRoutine", w.PulseRoutine("c"));
        other.StartRoutine("PulseRoutine", other.PulseRoutine("d"));
        host.RunFrame();
        w.log.Clear(); other.log.Clear();

        w.StopRoutine("PulseRoutine");
        Assert.False(w.IsRoutineRunning("PulseRoutine"));
        host.RunFrames(2);
        Assert.Equal(new[] { "c", "c" }, w.log);
        Assert.Equal(new[] { "d", "d" }, other.log); // same name on another behaviour keeps going
    }

    [Fact]
    public void StoppingByHandleStopsThatRoutineOnlyAndIgnoresAnotherBehavioursHandle()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        var other = MakeWorker();
        var a = w.StartRoutine(w.PulseRoutine("a"));
        w.StartRoutine(w.PulseRoutine("b"));
        var d = other.StartRoutine(other.PulseRoutine("d"));
        host.RunFrame();
        w.log.Clear(); other.log.Clear();

        // "a" and "b" both come from PulseRoutine and were given no name, so only the handle
        // separates them. "b" must keep running.
        w.StopRoutine(a);
        w.StopRoutine(d); // not w's own: a handle copied along with a component must not stop the original's routine
        host.RunFrames(2);
        Assert.Equal(new[] { "b", "b" }, w.log);
        Assert.Equal(new[] { "d", "d" }, other.log);
    }

    [Fact]
    public void ARoutineCanStopItselfByName()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        w.StartRoutine("SelfStoppingRoutine", w.SelfStoppingRoutine());
        host.RunFrames(3);
        Assert.Equal(new[] { "before" }, w.log);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        w.StartRoutine(w.OuterRoutine());
        // No frame has run yet: StartRoutine alone carries the body through the nested call to its
        // first null yield.
        Assert.Equal(new[] { "outer:1", "inner:1" }, w.log);
        host.RunFrame();
        Assert.Equal(new[] { "outer:1", "inner:1", "inner:2", "outer:2" }, w.log);
        Assert.False(w.IsRoutineRunning("OuterRoutine"));
    }

    /// <summary>
    /// The start goes down three levels to the first null yield. Frame 1 ends the inner routine and
    /// runs the middle one to its own yield. Frame 2 ends the middle one, resumes the outer body
    /// and enters a second inner routine within that frame. Frame 3 ends both that and the outer
    /// body.
    /// </summary>
    [Fact]
    public void EachNestedLevelResumesItsParentWhereItLeftOff()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        w.StartRoutine(w.DeepRoutine());
        Assert.Equal(new[] { "deep:1", "middle:1", "inner:1" }, w.log);
        host.RunFrame();
        Assert.Equal(new[] { "deep:1", "middle:1", "inner:1", "inner:2", "middle:2" }, w.log);
        host.RunFrame();
        Assert.Equal(new[] { "deep:1", "middle:1", "inner:1", "inner:2", "middle:2", "middle:3", "deep:2", "inner:1" }, w.log);
        Assert.True(w.IsRoutineRunning("DeepRoutine"));
        host.RunFrame();
        Assert.Equal(new[] { "deep:1", "middle:1", "inner:1", "inner:2", "middle:2", "middle:3", "deep:2", "inner:1", "inner:2", "deep:3" }, w.log);
        Assert.False(w.IsRoutineRunning("DeepRoutine"));
    }

    [Fact]
    public void TheRoutineNameDefaultsToTheMethodThatMadeIt()
    {
        new HeadlessHost();
        var w = MakeWorker();
        var r = w.StartRoutine(w.PulseRoutine("x"));
        Assert.Equal("PulseRoutine", r.name);
        w.StopRoutine("PulseRoutine");
        // No frame passes between the stop and this check, so the handle has to report the end at
        // once.
        Assert.True(r.IsFinished);
    }

    /// <summary>
    /// Frames needed are seconds * 60 / scale, added to the starting frame 1: 0.5 s at scale 1.2 is
    /// 25 frames, so it ends on 26. A wait of zero still costs one frame and ends on 2.
    /// </summary>
    [Theory]
    // seconds, time scale, the frame (60 per second) on which the wait is over
    [InlineData(0.5f, 1f, 31)]
    [InlineData(0.5f, 2f, 16)]
    [InlineData(0.5f, 1.2f, 26)]
    [InlineData(1f / 60f, 1f, 2)]
    [InlineData(0f, 1f, 2)]
    public void SecondsWaitsCountScaledTime(float seconds, float scale, int expectedFrame)
    {
        var host = new HeadlessHost();
        Time.timeScale = scale;
        host.RunFrame(); // started from frame 1, as from an Update
        var w = MakeWorker();
        w.StartRoutine("WaitRoutine", w.WaitRoutine(Wait.Seconds(seconds), "s"));
        host.RunFrames(100);
        Assert.Equal(new[] { "s:begin@1", "s:end@" + expectedFrame }, w.log);
    }

    /// <summary>
    /// At scale 0 the real wait ends after 0.25 * 60 = 15 frames, while the scaled one makes no
    /// headway in 120. With the scale back at 1 it needs its full 15 frames, hence 120 + 15 = 135.
    /// </summary>
    [Fact]
    public void RealSecondsIgnoreTheTimeScaleAndScaledWaitsStandStillAtZero()
    {
        var host = new HeadlessHost();
        Time.timeScale = 0f;
        var w = MakeWorker();
        w.StartRoutine("WaitRoutine", w.WaitRoutine(Wait.RealSeconds(0.25f), "real"));
        w.StartRoutine("WaitRoutine", w.WaitRoutine(Wait.Seconds(0.25f), "scaled"));
        host.RunFrames(120);
        Assert.Contains("real:end@15", w.log);
        Assert.DoesNotContain(w.log, l => l.StartsWith("scaled:end"));
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1f;
        host.RunFrames(15);
        Assert.Contains("scaled:end@135", w.log);
    }

    /// <summary>
    /// 0.1 s is 6 frames, so the waits run from 0 to 6 and from 3 to 9. They overlap, so the
    /// deadline has to belong to each yield and not to the shared wait object.
    /// </summary>
    [Fact]
    public void AWaitObjectCanBeYieldedAgainAndByManyRoutines()
    {
        var host = new HeadlessHost();
        var shared = Wait.Seconds(0.1f);
        var a = MakeWorker();
        a.StartRoutine("WaitRoutine", a.WaitRoutine(shared, "a"));
        host.RunFrames(3);
        var b = MakeWorker();
        b.StartRoutine("WaitRoutine", b.WaitRoutine(shared, "b")); // a later start has its own deadline
        host.RunFrames(20);
        Assert.Equal(new[] { "a:begin@0", "a:end@6" }, a.log);
        Assert.Equal(new[] { "b:begin@3", "b:end@9" }, b.log);
    }

    [Fact]
    public void FixedStepWaitsResumeRightAfterEachPhysicsStep()
    {
        var host = new HeadlessHost();
        Time.timeScale = 1.2f; // one 0.02 s step per 1/60 s frame
        var w = MakeWorker();
        w.StartRoutine("FixedRoutine", w.FixedRoutine());
        // Five frames give more steps than the three the routine waits for, so the list also shows
        // that it ends after its loop.
        host.RunFrames(5);
        Assert.Equal(new[] { "fixed@1:in-step", "fixed@2:in-step", "fixed@3:in-step" }, w.log);
    }

    [Fact]
    public void UntilAndWhileWaitsResumeOnTheFirstFrameTheConditionAllows()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        bool open = false;
        w.StartRoutine("WaitRoutine", w.WaitRoutine(Wait.Until(() => open), "until"));
        w.StartRoutine("WaitRoutine", w.WaitRoutine(Wait.While(() => !open), "while"));
        host.RunFrames(4);
        // Just the two begin entries: neither wait may end while the condition holds it back.
        Assert.Equal(2, w.log.Count);
        open = true;
        host.RunFrame();
        Assert.Contains("until:end@5", w.log);
        Assert.Contains("while:end@5", w.log);
    }

    [Fact]
    public void InvokeCallsTheMethodAfterScaledSecondsAndCanBeCancelled()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        w.Invoke("Ping", 0.25f);
        host.RunFrames(30);
        Assert.Equal(new[] { "ping@15" }, w.log);
        w.Invoke("Ping", 0.25f);
        w.CancelInvoke("Ping");
        host.RunFrames(30);
        // The count is still one from the first call, so the cancelled call added nothing.
        Assert.Single(w.log);
    }

    [Fact]
    public void ARoutineOnAnInactiveObjectDoesNotStartAndADestroyedOwnerEndsIt()
    {
        var host = new HeadlessHost();
        var w = MakeWorker();
        w.gameObject.SetActive(false);
        // The caller still gets a handle, already finished, and the body does not run even to its
        // first yield.
        var r = w.StartRoutine("PulseRoutine", w.PulseRoutine("x"));
        Assert.True(r.IsFinished);
        Assert.Empty(w.log);

        var v = MakeWorker();
        v.StartRoutine("PulseRoutine", v.PulseRoutine("v"));
        // Destroy takes effect at the end of the frame. The first "v" comes from the start and the
        // second from the next frame, and the two frames after that add none.
        EngineObject.Destroy(v.gameObject);
        host.RunFrames(3);
        Assert.Equal(new[] { "v", "v" }, v.log); // ran through the frame it was removed in, not after
    }
}
