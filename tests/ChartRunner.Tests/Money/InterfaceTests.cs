using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

public class InterfaceTests
{
    [Fact]
    public void EndScreensAreHiddenAndPlayComesAfterAFifthOfASecond()
    {
        var f = InterfaceFixture.Create();
        Assert.False(f.ui.playButton!.gameObject.activeSelf);
        Assert.False(f.ui.winContainer!.activeSelf);
        Assert.False(f.ui.gameOverContainer!.activeSelf);
        Assert.False(f.ui.settingsContainer!.activeSelf);
        Assert.False(f.ui.collectMultiplier!.gameObject.activeSelf);
        Assert.False(f.ui.collectPlayButton!.activeSelf);
        Assert.False(f.ui.collectNoThanksButton!.activeSelf);
        Assert.False(f.ui.replayButton!.gameObject.activeSelf);
        Assert.False(f.ui.increasedStartButton!.gameObject.activeSelf);
        Assert.False(f.ui.rockets!.activeSelf);
        Assert.Equal(0f, f.ui.addedDollarsText!.transform.localScale.X);
        Assert.True(f.ui.menuContainer!.activeSelf);
        f.host.RunFrames(11);
        Assert.False(f.ui.playButton.gameObject.activeSelf);
        f.host.RunFrames(2);
        Assert.True(f.ui.playButton.gameObject.activeSelf);
    }

    [Fact]
    public void WinBannerComesFromItsSet()
    {
        var banners = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.InitState(seed);
            var f = InterfaceFixture.Create();
            banners.Add(f.ui.winText!.text);
        }
        Assert.Subset(new HashSet<string> { "DIAMOND HANDS", "MAD GAINS", "TO THE MOON", "WE LOVE THE STOCK", "HODL" }, banners);
        Assert.True(banners.Count >= 4);
    }

    [Fact]
    public void ScreensSwitchAsTheControllerAsks()
    {
        var f = InterfaceFixture.Create();
        f.ui.ShowSettingsContainer();
        Assert.True(f.ui.settingsContainer!.activeSelf);
        Assert.False(f.ui.menuContainer!.activeSelf);
        f.ui.ShowMenuContainer();
        Assert.True(f.ui.menuContainer.activeSelf);
        Assert.False(f.ui.settingsContainer.activeSelf);
        f.ui.ShowAdMultiplier(5f);
        Assert.True(f.ui.adMultiplier!.gameObject.activeSelf);
        Assert.Equal("X5", f.ui.adMultiplier.amountText!.text);
        f.ui.ShowAdMultiplier(2.5f);
        Assert.Equal("X2.5", f.ui.adMultiplier.amountText.text);
        f.ui.HideAdMultiplier();
        Assert.False(f.ui.adMultiplier.gameObject.activeSelf);
        f.ui.SetLevel(12);
        Assert.Equal("LEVEL 12", f.ui.levelNumberLabel!.text);
    }

    [Fact]
    public void LeaderboardStepWithoutTheSecondPanelShowsNothing()
    {
        var f = InterfaceFixture.Create();
        var second = f.ui.leaderboard2!;
        f.ui.leaderboard2 = null;
        f.ui.ShowLeaderboard();
        Assert.False(second.gameObject.activeSelf);
        Assert.False(f.ui.leaderboard!.gameObject.activeSelf);
    }

    [Fact]
    public void MoneyCounterFadesInOverAThirdOfASecond()
    {
        var f = InterfaceFixture.Create();
        var group = f.ui.dollarsContainer!.GetComponent<Platform.UI.CanvasGroup>()!;
        f.ui.HideDollars();
        f.ui.FadeDollarsIn();
        Assert.True(f.ui.dollarsContainer.activeSelf);
        Assert.Equal(0f, group.alpha);
        f.host.RunFrames(9);
        Assert.InRange(group.alpha, 0.4f, 0.6f);
        f.host.RunFrames(10);
        Assert.Equal(1f, group.alpha);
    }
}
