/*
 * Checks how Touches turns pointer input into calls on an ITouchReceiver. Setup wires the
 * component to a Recorder, which keeps the calls as words in the order they come. The tests then
 * script a pointer and run a frame after each change, because input is taken in frame by frame;
 * two moves without a frame between them would not be seen as two.
 */
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

public class TouchesTests
{
    sealed class Recorder : ITouchReceiver
    {
        public readonly List<string> calls = new();
        public readonly List<Vector2> deltas = new();
        public void StartedTouching(Vector3 point) => calls.Add("start");
        /// <summary>
        /// Only the distance from the press is kept; the step since the last frame is dropped.
        /// </summary>
        public void Touching(Vector2 deltaStart, Vector2 deltaStep) { calls.Add("touching"); deltas.Add(deltaStart); }
        public void StoppedTouching() => calls.Add("stop");
        public void SwipeUp() => calls.Add("up");
        public void SwipeDown() => calls.Add("down");
        public void SwipeLeft() => calls.Add("left");
        public void SwipeRight() => calls.Add("right");
        public int Count(string c) => calls.FindAll(x => x == c).Count;
    }

    static (HeadlessHost host, Recorder rec) Setup()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        // The receiver is set inside the build, so it is in place before the first frame runs.
        Engine.Build(() =>
        {
            var t = new GameObject("Touches").AddComponent<Touches>();
            t.receiver = rec;
            t.spaceTaps = false;
        });
        host.RunFrame();
        return (host, rec);
    }

    [Fact]
    public void APressInTheTopQuarterReportsNothing()
    {
        // 0.8 × 1920 = 1536 lies above the 1440 mark. A press that begins there stays ignored,
        // even through a long move and the release.
        var (host, rec) = Setup();
        host.PointerDown(500f, 1920f * 0.8f);
        host.RunFrames(3);
        host.PointerMove(900f, 1920f * 0.8f);
        host.RunFrame();
        host.PointerUp(900f, 1920f * 0.8f);
        host.RunFrame();
        Assert.Empty(rec.calls);
    }

    [Fact]
    public void APressReportsStartHeldFramesAndStop()
    {
        var (host, rec) = Setup();
        host.PointerDown(500f, 400f);
        host.RunFrames(3);
        host.PointerUp(500f, 400f);
        host.RunFrame();
        // The frame of the press reports both the start and a held frame, so 3 frames give three
        // "touching"; the frame of the release reports only the stop.
        Assert.Equal(new[] { "start", "touching", "touching", "touching", "stop" }, rec.calls);
    }

    [Fact]
    public void ALongSlideReportsOnceAndAChangeOfDirectionAtOnce()
    {
        var (host, rec) = Setup();
        host.PointerDown(100f, 400f);
        host.RunFrame();
        for (int x = 200; x <= 500; x += 100) { host.PointerMove(x, 400f); host.RunFrame(); }
        // The 150-pixel mark is passed at x = 300, and the moves to 400 and 500 add nothing.
        Assert.Equal(1, rec.Count("right"));
        // x = 300 is still 200 to the right of the press, so a swipe back cannot be measured from
        // where the finger went down.
        host.PointerMove(300f, 400f);
        host.RunFrame();
        Assert.Equal(1, rec.Count("left"));
        host.PointerMove(300f, 700f); // up after left: a fresh direction
        host.RunFrame();
        Assert.Equal(1, rec.Count("up"));
        host.PointerUp(300f, 700f);
        host.RunFrame();
    }

    [Fact]
    public void DiagonalSlidesCountAsSideways()
    {
        var (host, rec) = Setup();
        host.PointerDown(100f, 400f);
        host.RunFrame();
        // 200 pixels each way is a tie, and sideways wins it.
        host.PointerMove(300f, 600f);
        host.RunFrame();
        Assert.Equal(new[] { "right" }, rec.calls.FindAll(c => c is "right" or "up"));
    }

    [Fact]
    public void HeldMovesAreReportedInReferencePixels()
    {
        var (host, rec) = Setup();
        host.PointerDown(100f, 400f);
        host.RunFrame();
        host.PointerMove(100f + 225f, 400f);
        host.RunFrame();
        // 225 raw pixels arrive as 100, a ratio of 2.25. That is below 150, so the swipe mark has
        // to be compared with raw pixels.
        Assert.Equal(100f, rec.deltas[^1].X, 3);
        Assert.Equal(1, rec.Count("right")); // 225 raw pixels is past the 150-pixel swipe mark
    }
}
