/*
 * Drives the UI motion components on a headless host and compares scale, position and alpha with
 * values worked out from their curves. Make builds one component on a canvas, the test sets its
 * fields in the setup callback, triggers a motion and then advances a known number of frames. A
 * frame is a sixtieth of a second. Linear curves are used where the expected value should be a
 * plain fraction of the elapsed steps. The last test stands apart and checks which addresses may
 * be opened.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

public class MotionKitTests
{
    /// <summary>
    /// Setup runs inside the Build call, right after the component is added, so the fields it sets
    /// are in place before any frame runs. A start position read there is the one the element had
    /// before the component moved it.
    /// </summary>
    static T Make<T>(HeadlessHost host, Action<GameObject, T>? setup = null) where T : Behaviour, new()
    {
        T c = null!;
        Engine.Build(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var go = GameObject.CreateUI("Element", canvas.transform);
            c = go.AddComponent<T>();
            setup?.Invoke(go, c);
        });
        return c;
    }

    /// <summary>
    /// Starts and ends at 0 with a peak of 1.5 halfway, so an element scaled to zero appears and is
    /// gone again when the pulse ends.
    /// </summary>
    static readonly AnimationCurve PopCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 0f));

    [Fact]
    public void SinglePulseMakesAHiddenElementAppearAndVanish()
    {
        var host = new HeadlessHost();
        var p = Make<Pulse>(host, (go, p) => { p.frames = 10; p.pulseCurve = PopCurve; go.transform.localScale = Vector3.Zero; });
        host.RunFrame();
        p.SinglePulse();
        Assert.True(p.isPulsing);
        host.RunFrames(5); // step 5 of 10: the top of the curve
        Assert.Equal(1.5f, p.transform.localScale.X, 3);
        host.RunFrames(5);
        // Step 10 is curve time 1, where the value is back at 0, and the pulse ends without being
        // stopped.
        Assert.Equal(0f, p.transform.localScale.X, 3);
        Assert.False(p.isPulsing);
    }

    [Fact]
    public void SinglePulseCalledAgainRestartsFromTheBeginning()
    {
        var host = new HeadlessHost();
        var p = Make<Pulse>(host, (go, p) => { p.frames = 10; p.pulseCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f); });
        host.RunFrame();
        p.SinglePulse();
        host.RunFrames(6);
        Assert.Equal(0.6f, p.transform.localScale.X, 3);
        p.SinglePulse();
        // No frame has run since the second call, so SinglePulse itself must set the scale to the
        // curve's first value.
        Assert.Equal(0f, p.transform.localScale.X, 3);
        host.RunFrames(3);
        // Three of ten steps on the line from 0 to 1 give 0.3. Carrying on from step six would
        // have given 0.9.
        Assert.Equal(0.3f, p.transform.localScale.X, 3);
    }

    [Fact]
    public void StopPulsingLeavesTheScaleWhereTheLoopWas()
    {
        var host = new HeadlessHost();
        var p = Make<Pulse>(host, (go, p) => { p.frames = 10; p.pulseCurve = AnimationCurve.Linear(0f, 1f, 1f, 2f); p.autoStartPulsing = true; });
        host.RunFrames(4);
        Assert.True(p.isPulsing);
        p.StopPulsing();
        // Read after the stop, so the ten frames that follow would reveal a loop that still writes
        // the scale.
        float s = p.transform.localScale.X;
        host.RunFrames(10);
        Assert.False(p.isPulsing);
        Assert.Equal(s, p.transform.localScale.X);
        // The curve climbs 0.1 a step from 1 to 2. The range accepts steps 1 to 9, so the test
        // does not depend on the exact frame the loop began, yet it rules out an untouched scale
        // of 1.
        Assert.InRange(s, 1.1f, 1.9f);
    }

    [Fact]
    public void PulseAndFadeFadesTheSecondHalf()
    {
        var host = new HeadlessHost();
        CanvasGroup g = null!;
        var p = Make<Pulse>(host, (go, p) => { p.frames = 10; g = go.AddComponent<CanvasGroup>(); });
        host.RunFrame();
        p.SinglePulseAndFade();
        host.RunFrames(5);
        // Alpha stays at 1 through step 5, the first half of the ten.
        Assert.Equal(1f, g.alpha);
        host.RunFrames(3);
        // The fade takes the last five steps. After step 8 three of them are done, so alpha is 1 -
        // 3/5 = 0.4.
        Assert.Equal(1f - 3f / 5f, g.alpha, 3);
        host.RunFrames(2);
        Assert.Equal(0f, g.alpha, 3);
    }

    [Fact]
    public void DisabledButtonIgnoresPressesAndShowsNoGlare()
    {
        var host = new HeadlessHost();
        Image front = null!, glare = null!;
        var b = Make<ButtonUI>(host, (go, b) =>
        {
            ((RectTransform)go.transform).sizeDelta = new Vector2(400f, 120f);
            go.AddComponent<Button>();
            front = go.AddComponent<Image>();
            var g = GameObject.CreateUI("Glare", go.transform);
            ((RectTransform)g.transform).sizeDelta = new Vector2(30f, 100f);
            glare = g.AddComponent<Image>();
            b.buttonFront = front;
            b.glare = glare;
            b.glareEnabled = true;
            // Ends at half size, so a press that went through is easy to tell from the resting
            // scale of 1.
            b.pressCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        });
        host.RunFrame();
        Assert.True(b.glareShowing);
        b.Disable(true);
        Assert.False(b.glareShowing);
        // The hidden glare is parked at minus the 400 width given to the button above.
        Assert.Equal(-400f, glare.transform.localPosition.X);
        // Disabling with true dims the face to an alpha of 0.7, and Enable below must restore it
        // to 1.
        Assert.Equal(0.7f, front.color.a, 3);
        b.Pressed();
        host.RunFrames(10);
        // Ten frames are more than the eight in which the enabled press below reaches the end of
        // its curve, so a scale of 1 means the press was ignored.
        Assert.Equal(1f, b.transform.localScale.X);

        b.Enable();
        Assert.Equal(1f, front.color.a);
        Assert.True(b.glareShowing);
        b.Pressed();
        host.RunFrames(8);
        Assert.Equal(0.5f, b.transform.localScale.X, 3);
    }

    [Fact]
    public void ButtonWithOnlyAFaceWorks()
    {
        var host = new HeadlessHost();
        var b = Make<ButtonUI>(host, (go, b) => { go.AddComponent<Button>(); b.buttonFront = go.AddComponent<Image>(); });
        host.RunFrame();
        // no glare image and no label: these must be quiet no-ops, and the squash still plays
        b.ShowGlare();
        b.SetButtonText("GO");
        b.Pressed();
        host.RunFrames(8);
        // With no press curve set by the test, the squash settles at 0.9, and Released brings it
        // back to 1 within twelve frames.
        Assert.Equal(0.9f, b.transform.localScale.X, 3);
        b.Released();
        host.RunFrames(12);
        Assert.Equal(1f, b.transform.localScale.X, 3);
    }

    [Fact]
    public void HandShowsOnlyAfterShowPressAndTapsEveryTwoSeconds()
    {
        var host = new HeadlessHost();
        Image img = null!;
        var h = Make<Hand>(host, (go, h) =>
        {
            var i = GameObject.CreateUI("Image", go.transform);
            img = i.AddComponent<Image>();
            i.AddComponent<CanvasGroup>();
            h.handImage = img;
            h.handText = GameObject.CreateUI("Text", go.transform).AddComponent<Text>();
        });
        Assert.False(h.IsShowing());
        host.RunFrame();
        h.ShowPress("TAP TO ZIG-ZAG");
        Assert.True(h.IsShowing());
        Assert.Equal("TAP TO ZIG-ZAG", h.handText!.text);
        Assert.Equal(1f, h.handText.color.a);
        var scales = new List<float>();
        // Four seconds of frames. The scale is noted before each frame runs, so scales[n] is the
        // scale n frames after ShowPress.
        for (int i = 0; i < 240; i++) { scales.Add(img.transform.localScale.X); host.RunFrame(); }
        // The hand is down for frames 30 to 89 of each 120-frame cycle, so two cycles give 2 x 60
        // = 120 samples. The exact comparison expects a jump to 0.8, not an ease towards it.
        Assert.Equal(120, scales.Count(s => s == 0.8f));
        Assert.Equal(1f, scales[29]);
        Assert.Equal(0.8f, scales[30]);
        Assert.Equal(0.8f, scales[89]);
        Assert.Equal(1f, scales[90]);
        h.Hide();
        Assert.False(h.IsShowing());
        Assert.Equal(0f, h.handText.color.a);
    }

    [Fact]
    public void VerticalPanelParksByScreenWidthAndLeavesByScreenHeight()
    {
        var host = new HeadlessHost(1080, 1920);
        Vector3 start = default;
        var t = Make<CanvasTransitions>(host, (go, t) =>
        {
            t.moveVertical = true;
            t.moveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            start = go.transform.position;
        });
        // The panel is already parked when Make returns. Although it moves vertically, the parking
        // distance comes from the width: 1.2 x 1080 = 1296 above its place.
        Assert.Equal(start.Y + 1.2f * 1080f, t.transform.position.Y, 2);
        t.MoveInTop();
        host.RunFrames(20);
        Assert.Equal(start.Y, t.transform.position.Y, 2);
        t.MoveOutTop();
        host.RunFrames(20);
        // Leaving uses the height instead, 1.2 x 1920 = 2304, so the panel ends higher than where
        // it was first parked.
        Assert.Equal(start.Y + 1.2f * 1920f, t.transform.position.Y, 2);
    }

    [Fact]
    public void SidePanelComesBackToItsPlace()
    {
        var host = new HeadlessHost(1080, 1920);
        Vector3 start = default;
        var t = Make<CanvasTransitions>(host, (go, t) => { t.moveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f); start = go.transform.position; });
        // The parked X is -1296 with no start.X in the sum, unlike the other positions checked
        // here.
        Assert.Equal(-1.2f * 1080f, t.transform.position.X, 2);
        t.MoveInRight();
        host.RunFrames(10);
        // Entering from the right starts 1296 away, and 10 of the 20 frames on a linear curve
        // leave half of that, 648.
        Assert.Equal(start.X + 0.6f * 1080f, t.transform.position.X, 1);
        host.RunFrames(10);
        Assert.Equal(start.X, t.transform.position.X, 2);
        t.FlashLeft();
        // FlashLeft is a round trip: the panel is in place after 20 frames, rests there, and has
        // left to the left by the end of the next 95.
        host.RunFrames(20);
        Assert.Equal(start.X, t.transform.position.X, 2);
        host.RunFrames(95);
        Assert.Equal(start.X - 1.2f * 1080f, t.transform.position.X, 2);
    }

    [Fact]
    public void PopUpWithoutARunnerWaitsForPop()
    {
        var host = new HeadlessHost();
        var m = Make<MovePopUp>(host, (go, m) => { m.popWhenClose = true; m.direction = new Vector3(0f, 10f, 0f); m.speed = 2f; });
        host.RunFrames(30);
        var rest = m.transform.localPosition;
        // Having popWhenClose set is not enough to start the pop, because there is no runner to
        // come close. The element must not have moved.
        Assert.Equal(m.startingLocalPosition, rest);
        m.Pop();
        host.RunFrames(15); // a quarter second at speed 2: half the curve
        Assert.True(m.transform.localPosition.Y > rest.Y + 5f);
        host.RunFrames(30);
        // Once the pop has run its half second the element is destroyed. Either a null comparison
        // or the destroyed flag counts as gone.
        Assert.True(m == null || m.IsDestroyed);
    }

    [Fact]
    public void StockButtonPushedTwiceStartsOver()
    {
        var host = new HeadlessHost();
        // The curve falls from 0 to -1 and is multiplied by pushAmount, so a full push moves the
        // button 30 down.
        var s = Make<StockButton>(host, (go, s) => { s.pushCurve = AnimationCurve.Linear(0f, 0f, 1f, -1f); s.pushAmount = 30f; });
        var start = s.startPos;
        host.RunFrame();
        s.Push();
        host.RunFrames(9); // 0.15 s in
        float mid = s.transform.localPosition.Y;
        // Half of the push has passed, so the button is 30 x 0.5 = 15 below its start, compared to
        // the nearest whole unit.
        Assert.Equal(start.Y - 15f, mid, 0);
        s.Push();
        // The second push puts the button back at its start before any frame runs, so repeated
        // pushes do not add up.
        Assert.Equal(start.Y, s.transform.localPosition.Y, 3);
        host.RunFrames(30);
        // rests where the last frame before the end put it
        Assert.InRange(s.transform.localPosition.Y, start.Y - 30f, start.Y - 25f);
    }

    [Fact]
    public void ProgressBarFillsInStepsAndFlashesAtEachSegment()
    {
        var host = new HeadlessHost();
        RectTransform inner = null!;
        var p = Make<Progress>(host, (go, p) => { inner = (RectTransform)GameObject.CreateUI("Inner", go.transform).transform; p.extraBallsBarInner = inner; });
        // The empty bar is 31 wide, and that base is part of each drawn width below.
        Assert.Equal(new Vector2(31f, 117f), inner.sizeDelta);
        host.RunFrames(5);
        Assert.Equal(31f, inner.sizeDelta.X);
        p.Add();
        host.RunFrames(20);
        // One Add raises the target by 192. The fill grows 20 a frame until it passes the target,
        // so ten steps end at 200, drawn as 200 + 31 = 231.
        Assert.Equal(192f, p.totalWidth);
        Assert.Equal(200f, p.currentWidth); // overshoots to the next whole step of 20
        Assert.Equal(231f, inner.sizeDelta.X);
        p.Add(); p.Add();
        host.RunFrames(19); // 580: past 576
        // Three Adds make 576, a full segment. The fill stands at 580, but the bar is drawn at 576
        // + 31 = 607 and pauses there.
        Assert.Equal(607f, inner.sizeDelta.X);
        Assert.True(p.paused);
        host.RunFrames(22);
        Assert.False(p.paused);
        // After the pause the bar starts over with what was left: 580 - 576 = 4, drawn as 35.
        Assert.Equal(580f % 576f + 31f, inner.sizeDelta.X);
    }

    [Theory]
    [InlineData("https://privacy.chartrunner.example/", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesOpen(string url, bool opens)
    {
        Assert.Equal(opens, HyperLinkOpener.IsWebAddress(url));
    }
}
