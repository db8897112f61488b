/*
 * Checks the start and max upgrade cards: their price and texts, buying with money, and the free
 * level a rewarded video gives. Levels and dollars come from Prefs, so a test presets them in the
 * fixture's callback, runs a frame to let the cards start, and then acts. The buy button shows
 * while the balance covers the next level. Otherwise the video button takes its place if a video
 * is available. The cards keep checking this while the menu is up, so tests run some frames after
 * changing money or availability.
 */
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.Services;

namespace ChartRunner.Tests.Money;

public class UpgradeTests
{
    /// <summary>
    /// The card is looked up by name in the current scene at each call, and a missing card makes
    /// the test fail with an exception.
    /// </summary>
    static StartMultiplier StartWidget() => GameObject.Find(MainInterface.StartUpgradeName)!.GetComponent<StartMultiplier>()!;
    static MaxMultiplier MaxWidget() => GameObject.Find(MainInterface.MaxUpgradeName)!.GetComponent<MaxMultiplier>()!;

    /// <summary>
    /// Level n costs 1,000,000 x (n + 1). The start value is 100 x (n + 1) and the max value is 10
    /// + 0.1 x n, so level 49 costs 50,000,000 and gives X5000 and X14.9.
    /// </summary>
    [Theory]
    // stored level, cost text, start value text, max value text
    [InlineData(0, "$1,000,000", "X100", "X10")]
    [InlineData(1, "$2,000,000", "X200", "X10.1")]
    [InlineData(3, "$4,000,000", "X400", "X10.3")]
    [InlineData(49, "$50,000,000", "X5000", "X14.9")]
    public void LevelSetsCostAndValue(int level, string cost, string start, string max)
    {
        var f = InterfaceFixture.Create(() =>
        {
            Prefs.SetInt("startMultiplierLevel", level);
            Prefs.SetInt("maxMultiplierLevel", level);
        });
        var gate = new GameObject("Start Gate").AddComponent<Multiplier>();
        // The gate is attached before the first frame. After that frame it must carry the card's
        // value as an Add operation.
        StartWidget().multiplier = gate;
        f.host.RunFrame();
        var s = StartWidget();
        var m = MaxWidget();
        Assert.Equal(1_000_000 * (level + 1), s.GetCost());
        Assert.Equal(cost, s.costText!.text);
        Assert.Equal(start, s.startText!.text);
        Assert.Equal(cost, m.costText!.text);
        Assert.Equal(max, m.maxText2!.text);
        Assert.Equal(100f * (level + 1), s.GetStartMultiplier());
        Assert.Equal(Multiplier.Operation.Add, gate.operation);
        Assert.Equal(100f * (level + 1), gate.amount);
    }

    [Fact]
    public void BuyingWithExactlyTheCostLeavesNothingAndSwitchesToTheVideoButton()
    {
        // Dollars are stored as text, unlike the levels. The amount is exactly the first price,
        // which must count as enough.
        var f = InterfaceFixture.Create(() => Prefs.SetString("dollars", "1000000"));
        var gate = new GameObject("Start Gate").AddComponent<Multiplier>();
        StartWidget().multiplier = gate;
        f.host.RunFrame();
        var s = StartWidget();
        Assert.True(s.upgradeButton!.gameObject.activeSelf);
        Assert.False(s.rewardedVideoUpgradeButton!.gameObject.activeSelf);

        s.Upgrade();
        // No frame has run since the purchase, so Upgrade itself updates the balance, the labels,
        // the store and the gate.
        Assert.Equal(0, f.gm.dollars);
        Assert.Equal("$0", f.ui.dollarsText!.text);
        Assert.Equal(1, s.startMultiplierLevel);
        Assert.Equal(1, Prefs.GetInt("startMultiplierLevel"));
        // Level 1 is worth 100 x (1 + 1) = 200, and the gate of the coming run gets it right away.
        Assert.Equal(200f, gate.amount);
        Assert.Equal("$2,000,000", s.costText!.text);
        // The next level costs 2,000,000 and nothing is left, so the buy button goes.
        Assert.False(s.upgradeButton.gameObject.activeSelf);
        // the lifetime total is not touched by spending
        Assert.Equal(1_000_000, f.gm.totalDollars);
    }

    [Fact]
    public void BuyingWithoutEnoughMoneyDoesNothing()
    {
        var f = InterfaceFixture.Create(() => Prefs.SetString("dollars", "999999"));
        f.host.RunFrame();
        var m = MaxWidget();
        Assert.False(m.upgradeButton!.gameObject.activeSelf);
        // Called directly although the button is hidden, so the method has to check the balance
        // itself. It is one dollar short.
        m.Upgrade();
        Assert.Equal(999_999, f.gm.dollars);
        Assert.Equal(0, m.maxMultiplierLevel);
        Assert.Equal(0, Prefs.GetInt("maxMultiplierLevel"));
    }

    [Theory]
    // kind of video, watched, expected start level, expected max level
    [InlineData(MyAdsManager.RewardedType.UpgradeStart, true, 1, 0)]
    [InlineData(MyAdsManager.RewardedType.UpgradeStart, false, 0, 0)]
    [InlineData(MyAdsManager.RewardedType.UpgradeMax, true, 0, 1)]
    [InlineData(MyAdsManager.RewardedType.UpgradeMax, false, 0, 0)]
    public void VideoRewardsReachTheWidgetsByName(MyAdsManager.RewardedType kind, bool watched, int startLevel, int maxLevel)
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        // The callback uses this field to decide which card gets the level. It is set by hand
        // because no video is started here.
        MyAdsManager.Instance!.rewardedType = kind;
        // False means the video was not watched to the end, and then neither level may change.
        MyAdsManager.Instance.MyRewardedVideoCompleteCallback(watched);
        Assert.Equal(startLevel, Prefs.GetInt("startMultiplierLevel"));
        Assert.Equal(maxLevel, Prefs.GetInt("maxMultiplierLevel"));
        Assert.Equal(10f + 0.1f * maxLevel, MaxWidget().GetMaxMultiplier());
    }

    [Fact]
    public void VideoRewardWithoutTheWidgetsGrantsNothing()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        // With both cards switched off, the reward finds no card to raise, and the stored level
        // stays at 0.
        GameObject.Find(MainInterface.StartUpgradeName)!.SetActive(false);
        GameObject.Find(MainInterface.MaxUpgradeName)!.SetActive(false);
        MyAdsManager.Instance!.rewardedType = MyAdsManager.RewardedType.UpgradeStart;
        MyAdsManager.Instance.MyRewardedVideoCompleteCallback(true);
        Assert.Equal(0, Prefs.GetInt("startMultiplierLevel"));
    }

    [Fact]
    public void VideoButtonPollsWhileUnaffordableAndMoneyPaidLaterBringsTheBuyButtonBack()
    {
        // With no money and no video on offer, neither button may show.
        var f = InterfaceFixture.Create(setup: ads => ads.rewardedAvailable = false);
        f.host.RunFrame();
        var s = StartWidget();
        Assert.False(s.upgradeButton!.gameObject.activeSelf);
        Assert.False(s.rewardedVideoUpgradeButton!.gameObject.activeSelf);
        f.services.rewardedAvailable = true;
        // Nothing tells the card that a video has arrived. A quarter of a second is enough for its
        // regular check to notice.
        f.host.RunSeconds(0.25f);
        Assert.True(s.rewardedVideoUpgradeButton.gameObject.activeSelf);

        // a rewarded collect pays after the widget started
        f.gm.AddDollars(1_000_000, true, true);
        // The same check must also see the new balance and swap the video button for the buy
        // button.
        f.host.RunSeconds(0.25f);
        Assert.True(s.upgradeButton.gameObject.activeSelf);
        Assert.False(s.rewardedVideoUpgradeButton.gameObject.activeSelf);
        s.Upgrade();
        Assert.Equal(1, Prefs.GetInt("startMultiplierLevel"));
    }

    [Fact]
    public void VideoButtonStopsPollingOnceTheRunStarts()
    {
        var f = InterfaceFixture.Create(setup: ads => ads.rewardedAvailable = true);
        f.host.RunFrame();
        var s = StartWidget();
        Assert.True(s.rewardedVideoUpgradeButton!.gameObject.activeSelf);
        // The state is set directly, without starting a run through Play, so the card's own check
        // is what has to react.
        f.gm.state = GameManager.State.Playing;
        // Gives the check time to see the new state and end. The video is withdrawn only
        // afterwards, so a check still running would hide the button.
        f.host.RunSeconds(0.3f);
        f.services.rewardedAvailable = false;
        f.host.RunSeconds(0.5f);
        Assert.True(s.rewardedVideoUpgradeButton.gameObject.activeSelf);
    }

    [Fact]
    public void BuyingOneUpgradeTakesTheOtherOutOfReach()
    {
        // Enough for either card at 1,000,000 but not for both.
        var f = InterfaceFixture.Create(() => Prefs.SetString("dollars", "1500000"), ads => ads.rewardedAvailable = true);
        f.host.RunFrame();
        var s = StartWidget();
        var m = MaxWidget();
        Assert.True(s.upgradeButton!.gameObject.activeSelf && m.upgradeButton!.gameObject.activeSelf);
        s.Upgrade(); // 500,000 left: neither next level is affordable now
        // The other card was not the one pressed, so it needs these frames to take in the smaller
        // balance.
        f.host.RunFrames(2);
        Assert.False(s.upgradeButton.gameObject.activeSelf);
        Assert.False(m.upgradeButton.gameObject.activeSelf);
        Assert.True(m.rewardedVideoUpgradeButton!.gameObject.activeSelf);
        // Pressing the card that is now out of reach must neither spend the 500,000 nor raise its
        // level.
        m.Upgrade();
        Assert.Equal(500_000, f.gm.dollars);
        Assert.Equal(0, Prefs.GetInt("maxMultiplierLevel"));
    }

    [Fact]
    public void AfterSettingsTheVideoButtonComesBackOnceAVideoIsWatched()
    {
        // With no automatic result the video stays open until CompleteRewarded is called, so the
        // button can be checked in between.
        var f = InterfaceFixture.Create(setup: ads => { ads.rewardedAvailable = true; ads.autoRewardedResult = null; });
        f.host.RunSeconds(0.5f);
        var s = StartWidget();
        Assert.True(s.rewardedVideoUpgradeButton!.gameObject.activeSelf);

        // settings hides the menu (and the card with it), DONE brings it back
        f.ui.ShowSettingsContainer();
        // The card is hidden long enough for several checks to fall due before the menu returns.
        f.host.RunSeconds(0.5f);
        f.ui.ShowMenuContainer();
        f.host.RunSeconds(0.5f);

        s.RewardedVideoUpgrade();
        // The button goes as soon as the video is requested, before its outcome is known.
        Assert.False(s.rewardedVideoUpgradeButton.gameObject.activeSelf);
        f.services.CompleteRewarded(true);
        f.host.RunSeconds(0.5f);
        Assert.Equal(1, s.startMultiplierLevel);
        // The reward raised the level but paid no money, so video is still the only way on. The
        // button can return only if the card resumed its checks after being hidden and shown
        // again.
        Assert.True(s.rewardedVideoUpgradeButton.gameObject.activeSelf, "the card is left without a button");
    }
}
