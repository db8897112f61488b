/*
 * Checks how the engine turns frame time into fixed 0.02 s steps and how the scaled and unscaled
 * clocks advance. StepCounter records what FixedUpdate and Update see, while HeadlessHost or
 * Engine.Frame drives the frames. Each test makes its host before it sets the time scale or
 * creates objects.
 */
namespace ChartRunner.Platform.Tests;

public class TimeTests
{
    sealed class StepCounter : Behaviour
    {
        public int steps;
        public readonly List<float> frameDeltas = new();
        public readonly List<float> stepDeltas = new();
        /// <summary>
        /// Time.deltaTime depends on who reads it: the fixed step in here, the scaled frame time in
        /// Update.
        /// </summary>
        public override void FixedUpdate() { steps++; stepDeltas.Add(Time.deltaTime); }
        public override void Update() => frameDeltas.Add(Time.deltaTime);
    }

    /// <summary>
    /// Steps are frames / 60 * scale / 0.02. For example, 600 frames are 10 s, which at scale 0.6
    /// become 6 s, or 300 steps.
    /// </summary>
    [Theory]
    // time scale, frames, physics steps expected in total
    [InlineData(1.2f, 10_000, 10_000)] // exactly one 0.02 s step per 1/60 s frame, with no drift
    [InlineData(1f, 600, 500)]
    [InlineData(0.6f, 600, 300)]
    [InlineData(2.4f, 600, 1200)]
    [InlineData(0f, 600, 0)]
    public void TheAccumulatorTurnsScaledFrameTimeIntoFixedSteps(float scale, int frames, int expectedSteps)
    {
        var host = new HeadlessHost();
        Time.timeScale = scale;
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, c.steps);
        Assert.All(c.stepDeltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void AtTimeScale1Point2EveryFrameHoldsExactlyOneStep()
    {
        var host = new HeadlessHost();
        Time.timeScale = 1.2f;
        var c = new GameObject("c").AddComponent<StepCounter>();
        // Checking after each frame catches a skipped step followed by a double one, which a total
        // would hide.
        for (int i = 1; i <= 3000; i++)
        {
            host.RunFrame();
            Assert.Equal(i, c.steps);
        }
        Assert.Equal(0.02f, c.frameDeltas[0], 6);
    }

    [Fact]
    public void AHitchAdvancesAtMostAThirdOfASecond()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<StepCounter>();
        // The 5 s frame is cut to a third of a second for scaled time, while the unscaled clock
        // takes it whole.
        Engine.Frame(5f);
        Assert.Equal(16, c.steps); // 0.3333 s / 0.02 s
        Assert.Equal(0.33333f, Time.time, 4);
        Assert.Equal(5f, Time.unscaledTime);
        Assert.Equal(0.33333f, c.frameDeltas[^1], 4);
        Engine.Frame(-1f); // a clock that went backwards counts as no time
        Assert.Equal(0.33333f, Time.time, 4);
    }

    [Fact]
    public void ScaledAndUnscaledClocksAndTheFrameCounterAdvance()
    {
        var host = new HeadlessHost();
        Time.timeScale = 0.5f;
        // 60 frames of 1/60 s make 1 s unscaled and, at scale 0.5, 0.5 s scaled.
        host.RunFrames(60);
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(0.5f, Time.time, 4);
        Assert.Equal(1f, Time.unscaledTime, 4);
        Assert.Equal(1f / 120f, Time.deltaTime, 6);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);
    }
}
