/*
 * Checks how a runner's height, price and price label move together when gates change the price.
 * The expected numbers rest on price = 0.05 × height² plus additionalPrice, so a new price means a
 * new height to climb or fall to. MultiplyPrice and AddPrice only set up that run as a step total
 * and a rise per step; RunnerFixture.Steps then plays it, one physics step a frame, until
 * IsMultiplying turns false.
 */
using System;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Tests.Run;

public class PriceModelTests
{
    /// <summary>
    /// The rise per step is the gap between old and new height over the steps. Height 10 is worth
    /// 5; times three is 15, at height √(15 / 0.05) = 17.32, and 7.32 / 20 = 0.366. From 40, a
    /// quarter of 80 is 20, at height 20, so -20 / 20 = -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, 20, 0.366f)]     // price 5 → 15: a short hop, the 20-step minimum
    [InlineData(200f, 8f, 57, 6.416f)]    // price 2,000 → 16,000: a long steep climb
    [InlineData(10f, 1f, 20, 0f)]         // times one: a level run, still 20 steps
    [InlineData(40f, 0.25f, 20, -1f)]     // divide by 4: height halves
    public void MultiplyPriceStartsARunOfTheRightLength(float height, float factor, int steps, float perStep)
    {
        var f = new RunnerFixture(height);
        var r = f.runner;
        r.MultiplyPrice(factor);
        Assert.True(r.IsMultiplying());
        Assert.Equal(steps, r.multiplierTotalCount);
        Assert.Equal(perStep, r.multiplierDirection, 2);
        var segment = r.chartLines[^1];
        Assert.Equal(perStep >= 0f ? segment.GetGreenColor() : segment.GetRedColor(), segment.GetColor());

        // Read after the gate but before any step: it must still be the old price, as only the
        // steps bring the change.
        float price0 = r.GetPrice();
        f.Steps(steps);
        Assert.False(r.IsMultiplying());
        Assert.Equal(price0 * factor, r.GetPrice(), price0 * factor * 0.002f + 0.01f);
    }

    [Fact]
    public void AddPriceAlwaysTakesTwentySteps()
    {
        var f = new RunnerFixture(100f);
        var r = f.runner;
        float p0 = r.GetPrice();
        r.AddPrice(-300f);
        Assert.Equal(20, r.multiplierTotalCount);
        f.Steps(20);
        Assert.Equal(p0 - 300f, r.GetPrice(), 1f);
    }

    [Fact]
    public void ASecondGateDuringARunChangesNothing()
    {
        var f = new RunnerFixture(20f);
        var r = f.runner;
        r.MultiplyPrice(2f);
        float dir = r.multiplierDirection;
        int total = r.multiplierTotalCount;
        f.Steps(3);
        // The first run is 3 steps in. If either gate touched its rise, total or count, the runner
        // would miss the height it is heading for.
        r.MultiplyPrice(10f);
        r.AddPrice(1000f);
        Assert.Equal(dir, r.multiplierDirection);
        Assert.Equal(total, r.multiplierTotalCount);
        Assert.Equal(3, r.multiplierCount);
    }

    [Fact]
    public void TheKnockOverBonusIsMultipliedIntoTheHeightAndStillAddedOnTop()
    {
        // This height is worth 1,000. With the bonus the price is 101,000, doubled to 202,000 and
        // turned wholly into height; the bonus then counts once more, giving 302,000.
        var f = new RunnerFixture(MathF.Sqrt(1000f / 0.05f));
        var r = f.runner;
        r.additionalPrice = 100_000;
        r.MultiplyPrice(2f);
        f.Steps(r.multiplierTotalCount);
        Assert.Equal(302_000f, r.GetPrice(), 302_000f * 0.002f);
    }

    [Fact]
    public void APriceBelowZeroSendsTheRunnerToTheFloorNotToNaN()
    {
        var f = new RunnerFixture(20f);
        var r = f.runner;
        // Height 20 is worth only 20, so the target price is far below zero, where a plain square
        // root would give NaN.
        r.AddPrice(-1_000_000f);
        Assert.False(float.IsNaN(r.multiplierDirection));
        f.Steps(20);
        Assert.False(r.IsMultiplying());
        Assert.Equal(0f, r.transform.position.Y);
        Assert.Equal(0f, r.GetPrice());
    }

    [Theory]
    [InlineData(9_999, 10_000, true)]
    [InlineData(10_000, 9_999, true)]
    [InlineData(10_000, 10_001, false)]
    [InlineData(0, 5, false)]
    [InlineData(99, 100, true)]
    public void TheLabelPopsWhenThePriceGainsOrLosesADigit(int before, int after, bool pulses)
    {
        var f = new RunnerFixture(0f, play: false);
        var r = f.runner;
        r.lastPrice = before;
        r.additionalPrice = after; // height 0: the price is exactly the bonus
        r.UpdatePriceText();
        Assert.Equal(pulses, r.priceText!.GetComponent<Pulse>()!.isPulsing);
        Assert.Equal(after, r.lastPrice);
        Assert.Equal(Player.FormatPrice(after), r.priceText.text);
    }

    /// <summary>
    /// The minus sign counts as a character, so -1 gives 2. int.MinValue has no positive int
    /// counterpart, so it cannot simply be negated and counted.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(99_999)]
    [InlineData(100_000)]
    [InlineData(-1)]
    [InlineData(-10)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void DigitCountMatchesThePlainDecimalForm(int value) =>
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture).Length, Player.DigitCount(value));

    [Theory]
    [InlineData(0, "$0")]
    [InlineData(999, "$999")]
    [InlineData(1234567, "$1,234,567")]
    public void TheLabelUsesTheMoneyFormat(int price, string text) => Assert.Equal(text, Player.FormatPrice(price));

    [Fact]
    public void WithThePriceHiddenTheLabelStaysEmptyAndNeverPops()
    {
        var f = new RunnerFixture(0f, play: false);
        var r = f.runner;
        r.showPrice = false;
        r.lastPrice = 9;
        r.additionalPrice = 10_000;
        f.host.RunFrames(3);
        Assert.Equal("", r.priceText!.text);
        Assert.False(r.priceText.GetComponent<Pulse>()!.isPulsing);
    }

    [Fact]
    public void LongRisingRunsShowAJokeTextEveryTwentyFiveSteps()
    {
        var f = new RunnerFixture(200f);
        var r = f.runner;
        int shown = 0;
        void Count(Vector3 _, float __, string text) { shown++; Assert.Contains(text, Player.FloatingTexts); }
        // The event is static: without the finally block below, this handler would go on counting
        // for later tests.
        Player.FloatingTextRequested += Count;
        try
        {
            // needs a camera for the placement; without one the check still runs but shows nothing
            var cam = new ChartRunner.Platform.GameObject("Main Camera");
            cam.AddComponent<ChartRunner.Platform.Rendering.Camera>();
            // Setting the run's fields directly fixes its length and direction without working
            // back from a price.
            r.multiplierTotalCount = 60;
            r.multiplierCount = 0;
            r.multiplierDirection = 1f;
            f.Steps(60);
            // Steps 25 and 50 fall inside a run of 60; the next would be 75.
            Assert.Equal(2, shown);

            shown = 0;
            r.multiplierTotalCount = 60;
            r.multiplierCount = 0;
            r.multiplierDirection = -1f; // falling runs stay quiet
            f.Steps(60);
            Assert.Equal(0, shown);

            r.isBot = true; // and so do rivals' climbs: the praise is the player's
            r.multiplierTotalCount = 60;
            r.multiplierCount = 0;
            r.multiplierDirection = 1f;
            f.Steps(60);
            Assert.Equal(0, shown);
        }
        finally
        {
            Player.FloatingTextRequested -= Count;
        }
    }
}
