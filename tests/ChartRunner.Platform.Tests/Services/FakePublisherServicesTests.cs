/*
 * Pins down how the fake publisher services answer requests and what they record, so that tests
 * built on the fake can rely on both. With an automatic result set, the next frame run by
 * HeadlessHost answers a request; in manual mode the test answers it through a Complete call.
 * Lists such as gamesStarted keep typed values, while calls keeps the operation's name and its
 * arguments as text.
 */
using ChartRunner.Platform.Services;

namespace ChartRunner.Platform.Tests.Services;

public class FakePublisherServicesTests
{
    [Fact]
    public void ManualCompletionsArriveOnceInRequestOrder()
    {
        var host = new HeadlessHost();
        // Rewarded requests need no such setting: the two below also stay open through three
        // frames.
        var fake = new FakePublisherServices { autoInterstitialResult = null };
        var results = new List<string>();
        fake.ShowRewardedVideo(f => results.Add("r1:" + f));
        fake.ShowRewardedVideo(f => results.Add("r2:" + f));
        fake.ShowInterstitial(c => results.Add("i:" + c));
        host.RunFrames(3);
        Assert.Empty(results); // nothing completes until the test says so
        // A completion goes to the oldest open rewarded request, so true reaches r1 and false
        // reaches r2; the further call below finds none open and throws.
        fake.CompleteRewarded(true);
        fake.CompleteRewarded(false);
        fake.CompleteInterstitial(true);
        Assert.Equal(new[] { "r1:True", "r2:False", "i:True" }, results);
        Assert.Throws<InvalidOperationException>(() => fake.CompleteRewarded(true));
        Assert.Equal(2, fake.CountOf(nameof(PublisherServices.ShowRewardedVideo)));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)] // no video: completes unfinished even when set to finish
    public void AutomaticCompletionComesOnTheNextFrame(bool available, bool autoResult, bool expected)
    {
        var host = new HeadlessHost();
        var fake = new FakePublisherServices { rewardedAvailable = available, autoRewardedResult = autoResult };
        var results = new List<bool>();
        fake.ShowRewardedVideo(results.Add);
        Assert.Empty(results);
        host.RunFrame();
        Assert.Equal(new[] { expected }, results);
        // Five more frames would show a request that was answered again.
        host.RunFrames(5);
        Assert.Single(results);
    }

    [Fact]
    public void RecordsRunEventsPacingAndCohort()
    {
        new HeadlessHost();
        var fake = new FakePublisherServices { cohortName = "Bonus" };
        Publisher.current = fake;
        Assert.Equal("Bonus", Publisher.current.GetPlayerCohortName());
        Publisher.current.SetInterstitialAdsDisplayConditions(10, 10, 1, -1, -1, -1.0f, -1);
        Publisher.current.OnGameStarted("0");
        Publisher.current.OnGameFinished(true, 123.5f, "0");
        Assert.Equal((10, 10, 1, -1, -1, -1f, -1), fake.pacing);
        Assert.Equal(new[] { "0" }, fake.gamesStarted);
        Assert.Equal((true, 123.5f, "0"), fake.gamesFinished.Single());
        // The text form joins the arguments with commas and writes the bool in lower case, unlike
        // the "True" that string concatenation gives.
        Assert.Equal("true,123.5,0", fake.calls.Single(c => c.operation == nameof(PublisherServices.OnGameFinished)).arguments);
    }
}
