/*
 * Checks the dial that multiplies a run's reward: the zones under its needle, the needle's swing,
 * the wrapping of angles and the price preview. The needle's z angle links them: tests set it on
 * arrowContainer or let frames move it, then read GetMultiplier or the text.
 */
using System.Numerics;
using ChartRunner.Game;

namespace ChartRunner.Tests.Money;

public class CollectArrowTests
{
    [Theory]
    // needle angle (degrees, as set on the pivot), multiplier under it
    [InlineData(0f, 5f)]
    [InlineData(14f, 5f)]
    [InlineData(-14f, 5f)]
    [InlineData(14.5f, 3f)]
    [InlineData(42f, 3f)]
    [InlineData(-30f, 3f)]
    [InlineData(42.5f, 2f)]
    [InlineData(-70f, 2f)]
    [InlineData(350f, 5f)]
    [InlineData(320f, 3f)]
    public void ZoneUnderTheNeedleGivesTheMultiplier(float angle, float expected)
    {
        var f = InterfaceFixture.Create();
        var arrow = f.ui.collectMultiplier!;
        arrow.arrowContainer!.localEulerAngles = new Vector3(0f, 0f, angle);
        // Zones are symmetric about zero and change between 14 and 14.5, and between 42 and 42.5.
        // An angle of 350 wraps to -10 and gives 5, and 320 wraps to -40 and gives 3.
        Assert.Equal(expected, arrow.GetMultiplier());
    }

    [Fact]
    public void NeedleSwingsWithinItsRangeAndThePreviewFollows()
    {
        var f = InterfaceFixture.Create();
        f.Data.collectedDollars = 1000;
        f.ui.ShowCollectMultiplier();
        var arrow = f.ui.collectMultiplier!;
        var seen = new HashSet<float>();
        float maxAbs = 0f;
        for (int i = 0; i < 240; i++)
        {
            f.host.RunFrame();
            float a = CollectMultiplier.WrapAngle(arrow.arrowContainer!.localEulerAngles.Z);
            maxAbs = MathF.Max(maxAbs, MathF.Abs(a));
            float m = arrow.GetMultiplier();
            seen.Add(m);
            Assert.Equal("+$" + ((int)(m * 1000)).ToString("n0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), arrow.multipliedPriceText!.text);
        }
        // The needle must pass zone2Angle as well as stay within its limit, or the multiplier 2
        // could never come up.
        Assert.True(maxAbs <= arrow.maxArrowAngle + 0.01f && maxAbs > arrow.zone2Angle);
        Assert.Equal(new HashSet<float> { 2f, 3f, 5f }, seen);
    }

    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(725f, 5f)]
    public void AnglesWrapIntoHalfOpenRange(float input, float expected)
    {
        // -180 is excluded and 180 included, so each direction has one value: -190 + 360 = 170.
        Assert.Equal(expected, CollectMultiplier.WrapAngle(input), 3);
    }

    [Theory]
    [InlineData(1000L, 0f, "+$5,000")]
    [InlineData(1_000_000_000L, 0f, "+$5,000,000,000")]
    [InlineData(999L, 30f, "+$2,997")]
    public void PreviewShowsTheMultipliedRewardInWholeDollars(long collected, float angle, string expected)
    {
        var f = InterfaceFixture.Create();
        f.Data.collectedDollars = collected;
        f.ui.ShowCollectMultiplier();
        var arrow = f.ui.collectMultiplier!;
        f.host.RunFrame();
        arrow.collected = true; // freeze the needle where the test puts it
        arrow.arrowContainer!.localEulerAngles = new Vector3(0f, 0f, angle);
        f.host.RunFrame();
        // At 30 degrees the factor is 3, so 999 gives 2,997. Five billion does not fit an int, so
        // the product must be kept wider.
        Assert.Equal(expected, arrow.multipliedPriceText!.text);
    }
}
