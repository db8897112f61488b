/*
 * Feeds pointer and key events to a headless host and checks what a behaviour sees through Input
 * in each frame. PointerLog turns every Update into one line of text, so a test can compare whole
 * frames, edges and position included. Events queued between frames are played out over the frames
 * that follow, and the tests pin how they are spread.
 */
using System.Numerics;

namespace ChartRunner.Platform.Tests;

public class InputTests
{
    sealed class PointerLog : Behaviour
    {
        public readonly List<string> frames = new();
        /// <summary>
        /// Parts are added in a fixed order, with the position last, so an idle frame reads as the
        /// bare position, and StartsWith("down") finds press frames.
        /// </summary>
        public override void Update()
        {
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            if (Input.touchCount > 0) parts.Add(Input.GetTouch(0).phase.ToString());
            if (Input.GetKeyDown(KeyCode.Space)) parts.Add("space");
            if (Input.GetKeyDown(KeyCode.Escape)) parts.Add("escape");
            parts.Add($"{Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
            frames.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void APressAndReleaseInOneFrameAreSpreadOverTwo()
    {
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<PointerLog>();
        host.PointerDown(100, 200);
        host.PointerUp(100, 200);
        host.RunFrames(3);
        // The release waits a frame, or code that polls the held state would miss the tap. The
        // third frame shows that both edges last a single frame.
        Assert.Equal(new[] { "down held Began 100,200", "up Ended 100,200", "100,200" }, log.frames);
    }

    [Fact]
    public void ADragReportsMovesAndTheFinalRelease()
    {
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<PointerLog>();
        host.PointerDown(10, 10);
        host.RunFrame();
        host.RunFrame();
        host.PointerMove(30, 40);
        host.RunFrame();
        // The delta is the move since the previous frame: (30, 40) minus (10, 10).
        Assert.Equal(new Vector2(20, 30), Input.pointerDelta);
        host.PointerUp(35, 45);
        host.RunFrame();
        // The release carries its own position, so the last frame reads 35,45 though no separate
        // move was sent.
        Assert.Equal(new[] { "down held Began 10,10", "held Stationary 10,10", "held Moved 30,40", "up Ended 35,45" }, log.frames);
    }

    [Fact]
    public void TwoTapsQueuedTogetherAreTwoTaps()
    {
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<PointerLog>();
        host.PointerDown(1, 1); host.PointerUp(1, 1);
        host.PointerDown(2, 2); host.PointerUp(2, 2);
        host.RunFrames(5);
        Assert.Equal(2, log.frames.Count(f => f.StartsWith("down")));
        Assert.Equal(2, log.frames.Count(f => f.StartsWith("up")));
        // Each tap takes two frames: down in 0, up in 1, down again in 2, up in 3. Frame 4 is
        // idle.
        Assert.StartsWith("down", log.frames[2]);
    }

    [Fact]
    public void TapAndPressKeyGiveOneEdgeEach()
    {
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<PointerLog>();
        host.Tap(540, 960);
        host.PressKey(KeyCode.Space);
        host.PressKey(KeyCode.Escape);
        // No RunFrame is called here, so Tap and PressKey must step the frames themselves for the
        // log to fill.
        Assert.Single(log.frames, f => f.StartsWith("down"));
        Assert.Single(log.frames, f => f.Contains("space"));
        Assert.Single(log.frames, f => f.Contains("escape"));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrGivesUp()
    {
        var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => Time.frameCount >= 10, 100));
        // It stops on the very frame that meets the condition. The exact 10 also needs the count
        // to start afresh with the new host, as Time is static.
        Assert.Equal(10, Time.frameCount);
        Assert.False(host.RunUntil(() => false, 5));
        // The second argument is a limit in frames: the failed wait used all 5, so 10 became 15.
        Assert.Equal(15, Time.frameCount);
        Assert.Equal(1080, Screen.width);
        Assert.Equal(1920, Screen.height);
    }
}
