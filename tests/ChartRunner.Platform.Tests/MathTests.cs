/*
 * Checks the number side of the platform: random values, animation curves, colours and gradients.
 * The tests concentrate on the edges, such as both ends of a range, empty or reversed spans, times
 * outside a curve and malformed colour text. GameRandom keeps its state in statics, so tests that
 * depend on a sequence seed it first with InitState. Expected values come from a known formula or
 * from converting there and back.
 */
namespace ChartRunner.Platform.Tests;

public class MathTests
{
    [Fact]
    public void RandomFloatsReachBothEndsAndNeverLeaveTheRange()
    {
        GameRandom.InitState(42);
        bool sawZero = false, sawOne = false;
        // Both ends can turn up but are rare, so the loop allows many draws and stops once each
        // has been seen. The fixed seed makes the number of draws the same in each run.
        for (int i = 0; i < 200_000_000 && !(sawZero && sawOne); i++)
        {
            float v = GameRandom.value;
            if (v < 0f || v > 1f) Assert.Fail("value out of [0, 1]: " + v);
            if (v == 0f) sawZero = true;
            if (v == 1f) sawOne = true;
        }
        Assert.True(sawZero && sawOne);

        for (int i = 0; i < 100_000; i++)
        {
            float r = GameRandom.Range(-2.5f, 4f);
            Assert.InRange(r, -2.5f, 4f);
        }
        Assert.Equal(3f, GameRandom.Range(3f, 3f));
    }

    [Theory]
    [InlineData(-73.12715f, 69.48675f)]
    [InlineData(87.82983f, -23.759153f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-5.3f, -2.9f)]
    public void RandomFloatRangesLandExactlyOnTheirEnds(float min, float max)
    {
        Assert.Equal(min, GameRandom.RangeAt(min, max, 0f));
        // Working out min + (max - min) * t in floats can miss max by a rounding step, so t = 1
        // has to give max itself.
        Assert.Equal(max, GameRandom.RangeAt(min, max, 1f));
        // The second case passes its bounds in reverse, so they are sorted before the check.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        // Just below 1 is where rounding could push a result past the end, so about 100 values of
        // t are tried there.
        for (float t = 0.9990f; t < 1f; t += 1e-5f) Assert.InRange(GameRandom.RangeAt(min, max, t), lo, hi);
    }

    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(-2, 1, new[] { -2, -1, 0 })]
    [InlineData(5, 6, new[] { 5 })]
    [InlineData(5, 5, new[] { 5 })]      // an empty span gives its lower end
    [InlineData(7, 2, new[] { 7 })]
    public void RandomIntegersExcludeTheUpperEnd(int min, int max, int[] expected)
    {
        GameRandom.InitState(7);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 10_000; i++) seen.Add(GameRandom.Range(min, max));
        // The set is sorted and free of duplicates, so equality means that each allowed number
        // came up and no other did. For (7, 2) only the lower argument, 7, appears.
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void WideIntegerRangesStayInside()
    {
        GameRandom.InitState(3);
        for (int i = 0; i < 100_000; i++)
        {
            // The span is 4294967295, too wide for an int, so a signed subtraction of the bounds
            // would overflow.
            int v = GameRandom.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
        }
        int rank = GameRandom.Range(89000, 90000);
        Assert.InRange(rank, 89000, 89999);
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        GameRandom.InitState(1234);
        var a = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.InitState(1234);
        var b = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.InitState(1235);
        var c = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        // Neighbouring seeds must not give the same sequence.
        Assert.NotEqual(a, c);
        GameRandom.InitState(0); // a zero seed still makes numbers
        Assert.NotEqual(GameRandom.NextUInt(), GameRandom.NextUInt());
    }

    [Theory]
    // time, expected value of: linear 0→1, ease 0→1, a hump with tangents (0,0,out 2)→(1,0,in -2)
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0.15625f, 0.375f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(-3f, 0f, 0f, 0f)]  // before the first key: its value
    [InlineData(7f, 1f, 1f, 0f)]   // after the last key: its value
    public void CurvesFollowTheirTangentsAndHoldTheirEnds(float t, float linear, float ease, float hump)
    {
        var lin = AnimationCurve.Linear(0, 0, 1, 1);
        var easeCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // The arguments are time, value, incoming tangent and outgoing tangent. The curve has to
        // sort its keys by time.
        var humpCurve = new AnimationCurve(new Keyframe(1, 0, -2, 0), new Keyframe(0, 0, 0, 2)); // given out of order
        Assert.Equal(linear, lin.Evaluate(t), 5);
        // Flat tangents give 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(ease, easeCurve.Evaluate(t), 5);
        // Slopes of 2 and -2 give 2t(1 - t), which is 0.375 at 0.25.
        Assert.Equal(hump, humpCurve.Evaluate(t), 5);
    }

    [Fact]
    public void CurvesWithSeveralKeysStepsAndOddInputs()
    {
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 10, 0, 0), new Keyframe(2, -4, 0, 0));
        Assert.Equal(10f, c.Evaluate(0.5f), 5);
        Assert.Equal(3f, c.Evaluate(1.25f), 5); // halfway between 10 and -4 with flat tangents
        // An infinite tangent turns the segment into a step: the first value holds until the next
        // key's time is reached.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5, float.PositiveInfinity, 0));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        // A NaN time and a curve without keys both give 0 instead of throwing, and a single key
        // gives its value at any time.
        Assert.Equal(0f, c.Evaluate(float.NaN));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(0.2f, 4f)).Evaluate(9f));
        var added = new AnimationCurve();
        // Added in reverse, so AddKey must keep the keys in time order.
        added.AddKey(1, 1); added.AddKey(0, 0);
        Assert.Equal(0f, added.Evaluate(0f));
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]       // a full turn is red again
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)] // no saturation: grey
    [InlineData(-1f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)] // negative hues wrap
    public void HsvToRgbCoversTheWheel(float h, float s, float v, float r, float g, float b)
    {
        var c = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(1f, c.a);
        // The way back is compared as RGB because HSV is not unique: hues 0 and 1 are both red,
        // and a grey has no hue of its own.
        Color.RGBToHSV(c, out var h2, out var s2, out var v2);
        var back = Color.HSVToRGB(h2, s2, v2);
        Assert.Equal(c.r, back.r, 4); Assert.Equal(c.g, back.g, 4); Assert.Equal(c.b, back.b, 4);
    }

    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("#ff800080", true, 255, 128, 0, 128)]
    [InlineData("FF8000", true, 255, 128, 0, 255)]
    [InlineData("#F80", true, 255, 136, 0, 255)]
    [InlineData("#F808", true, 255, 136, 0, 136)]
    [InlineData("#FF800", false, 0, 0, 0, 0)]
    [InlineData("# FF800", false, 0, 0, 0, 0)]
    [InlineData("#GG8000", false, 0, 0, 0, 0)]
    [InlineData("#+F8000", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    public void HtmlColoursParseStrictly(string? text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Color.TryParseHtml(text, out var c));
        // Failed parsing still sets the out value, to white, so a caller that ignores the result
        // gets a usable colour.
        if (!ok) { Assert.Equal(Color.white, c); return; }
        // Short forms double each digit: in "#F80" the 8 becomes 88 in hex, which is 136, not 128.
        // Alpha comes last and is 255 when absent.
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.True(Color.TryParseHtml(c.ToHtml(), out var again));
        Assert.Equal(c, again);
    }

    [Fact]
    public void ColourLerpAndGradientClampTheirInputs()
    {
        var mid = Color.Lerp(Color.black, Color.white, 0.5f);
        Assert.Equal(0.5f, mid.g, 5);
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        // The stops are given in reverse, yet red must hold below 0 and blue above 1.
        var g = new Gradient((1f, Color.blue), (0f, Color.red));
        Assert.Equal(Color.red, g.Evaluate(-1f));
        Assert.Equal(Color.blue, g.Evaluate(2f));
        Assert.Equal(0.5f, g.Evaluate(0.5f).b, 5);
    }
}
