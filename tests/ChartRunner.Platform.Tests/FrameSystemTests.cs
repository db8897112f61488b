/*
 * Runs frames on a headless host with systems that only write to Recorder.log, then compares that
 * log with the expected calls. The first test mixes two systems with one recording behaviour to
 * pin the order inside a frame; the second makes one system throw. Systems, log and exception
 * settings are static, so each test restores them in a finally block, or later tests would run
 * with the logging systems.
 */
using ChartRunner.Platform;

namespace ChartRunner.Platform.Tests;

/// <summary>The host's frame systems: run in its order, in their phases, kept over a reset, guarded like callbacks.</summary>
public class FrameSystemTests
{
    sealed class LoggingSystem : FrameSystem
    {
        readonly string id;
        public bool throwOnBegin;
        public LoggingSystem(string id) { this.id = id; }
        public override void BeginFrame()
        {
            Recorder.log.Add(id + ":BeginFrame");
            // The entry is logged before the throw, so the log shows the call even when it fails.
            if (throwOnBegin) throw new InvalidOperationException("system fault");
        }
        public override void FixedStep(float dt) => Recorder.log.Add(id + ":FixedStep");
        public override void Draw() => Recorder.log.Add(id + ":Draw");
    }

    [Fact]
    public void Systems_run_in_the_hosts_order_around_the_behaviours_and_survive_a_reset()
    {
        var host = new HeadlessHost();
        try
        {
            Engine.SetSystems(new LoggingSystem("a"), new LoggingSystem("b"));
            Engine.Reset(); // the host's list is not the world's: a reset keeps it
            Recorder.Clear();
            Recorder.logFixed = true;
            Recorder.Make("r");
            // Cleared again after Make, so that only entries written by the frame itself are
            // compared.
            Recorder.log.Clear();
            Time.timeScale = 1.2f; // exactly one physics step a frame
            host.RunFrame();
            // Systems open the frame before the behaviour's Start, follow its FixedUpdate within
            // the physics step, and draw after its LateUpdate.
            Assert.Equal(new[]
            {
                "a:BeginFrame", "b:BeginFrame", "r:Start", "r:FixedUpdate", "a:FixedStep", "b:FixedStep",
                "r:Update", "r:LateUpdate", "a:Draw", "b:Draw",
            }, Recorder.log);
        }
        finally { Engine.SetSystems(FrameSystems.Standard()); Recorder.Clear(); }
    }

    [Fact]
    public void A_failing_system_is_reported_and_the_frame_goes_on_when_the_host_asks_for_it()
    {
        var host = new HeadlessHost();
        try
        {
            // With rethrowing on, as the finally block leaves it, the fault would come out of
            // RunFrame and end the test there.
            Engine.rethrowExceptions = false;
            Engine.SetSystems(new LoggingSystem("bad") { throwOnBegin = true }, new LoggingSystem("next"));
            Recorder.Clear();
            host.RunFrame();
            Assert.Contains("next:BeginFrame", Recorder.log);
            Assert.Contains("next:Draw", Recorder.log);
            // One frame calls BeginFrame once on the bad system, hence one exception.
            Assert.Equal(1, Engine.exceptionCount);
            Assert.IsType<InvalidOperationException>(Engine.lastException);
        }
        finally { Engine.rethrowExceptions = true; Engine.SetSystems(FrameSystems.Standard()); Recorder.Clear(); }
    }
}
