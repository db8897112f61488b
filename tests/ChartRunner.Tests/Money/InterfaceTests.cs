/*
 * Checks the built interface frame by frame: which screens show, what labels read, how fades and
 * drops move, and what taps do. A test that needs the whole interface creates an InterfaceFixture,
 * calls UIManager methods directly or taps a control, runs frames on the headless host, then reads
 * the objects' state back. The fixture's game controller is disabled, so no run starts and changes
 * the screens meanwhile. The link launcher, the sound log and the random seed are static and
 * outlive a fixture, so tests that depend on them set, clear or restore them.
 */
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.UI;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Tests.Money;

public class InterfaceTests
{
    [Fact]
    public void EndScreensAreHiddenAndPlayComesAfterAFifthOfASecond()
    {
        var f = InterfaceFixture.Create();
        // No frame has run yet, so these checks see the state that the build itself leaves, before
        // any timer or animation has moved it.
        Assert.False(f.ui.playButton!.gameObject.activeSelf);
        Assert.False(f.ui.winContainer!.activeSelf);
        Assert.False(f.ui.gameOverContainer!.activeSelf);
        Assert.False(f.ui.settingsContainer!.activeSelf);
        Assert.False(f.ui.collectMultiplier!.gameObject.activeSelf);
        Assert.False(f.ui.collectPlayButton!.activeSelf);
        Assert.False(f.ui.collectNoThanksButton!.activeSelf);
        Assert.False(f.ui.replayButton!.gameObject.activeSelf);
        Assert.False(f.ui.increasedStartButton!.gameObject.activeSelf);
        Assert.False(f.ui.rockets!.gameObject.activeSelf);
        // This text is hidden by a scale of zero, not by being inactive, so activeSelf would say
        // nothing about it.
        Assert.Equal(0f, f.ui.addedDollarsText!.transform.localScale.X);
        Assert.True(f.ui.menuContainer!.activeSelf);
        // The two frame counts bracket the delay: with frames of a sixtieth of a second, 0.2 s is
        // 12 frames, so the button must be hidden after 11 and shown after 13.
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
            // The seed must be set before Create, because the banner text is already chosen when
            // the build returns.
            GameRandom.InitState(seed);
            var f = InterfaceFixture.Create();
            banners.Add(f.ui.winText!.text);
        }
        // The first argument is the allowed set, so an unknown banner fails here. The next check
        // asks for four of the five texts over 40 seeds, which proves variety without demanding
        // that every text turns up.
        Assert.Subset(new HashSet<string> { "DIAMOND HANDS", "MAD GAINS", "TO THE MOON", "WE LOVE THE STOCK", "HODL" }, banners);
        Assert.True(banners.Count >= 4);
    }

    /// <summary>
    /// Settings and menu replace each other: showing one must hide the other, in both directions.
    /// The multiplier label drops needless decimals, so 5 reads "X5" while 2.5 reads "X2.5".
    /// </summary>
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
        // The second panel's reference is kept before the field is cleared, so its object can
        // still be checked. ShowLeaderboard must then do nothing, rather than fall back to the
        // first panel.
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
        // Hiding first gives the fade a known start. The container becomes active at once with
        // alpha 0, and only the alpha changes over the following frames: near one half after 9 and
        // exactly 1 after 19.
        f.ui.HideDollars();
        f.ui.FadeDollarsIn();
        Assert.True(f.ui.dollarsContainer.activeSelf);
        Assert.Equal(0f, group.alpha);
        f.host.RunFrames(9);
        Assert.InRange(group.alpha, 0.4f, 0.6f);
        f.host.RunFrames(10);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void RocketsRowLightsOneIconPerPickup()
    {
        var f = InterfaceFixture.Create();
        f.ui.ShowRockets();
        // The row gets a frame after it is shown before its icons are counted.
        f.host.RunFrame();
        var row = f.ui.rockets!;
        Assert.Equal(Scenes.MainInterface.RocketCount, row.rockets.Count);
        f.ui.PickupRocket();
        f.ui.PickupRocket();
        Assert.Equal(2, row.count);
        // Icons light from index 0 upwards, so two pickups colour indexes 0 and 1, and index 2
        // must still have the blank colour.
        Assert.Same(row.rocketColored, row.rockets[1].sprite);
        Assert.Equal(Runner.Rockets.BlankColor, row.rockets[2].color);
    }

    /// <summary>
    /// The https case also proves that the tap lands on the link, which gives meaning to the zero
    /// launches expected for the other two schemes.
    /// </summary>
    [Theory]
    [InlineData("https://privacy.chartrunner.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void PrivacyLinkOpensOnlyWebAddresses(string url, bool opens)
    {
        var f = InterfaceFixture.Create();
        var started = new List<string>();
        var old = Platform.Services.UrlOpener.launcher;
        // The replacement records the arguments and reports success without starting a browser. It
        // is static, so the finally block must put the old launcher back or later tests would use
        // this one.
        Platform.Services.UrlOpener.launcher = psi => { started.Add(string.Join(" ", psi.ArgumentList)); return true; };
        try
        {
            f.ui.ShowSettingsContainer();
            var link = GameObject.Find("Privacy Link")!.GetComponent<Platform.UI.Text>()!;
            link.text = $"<link=\"{url}\">Privacy policy</link>";
            f.host.RunFrames(25); // the card drops in
            var c = new System.Numerics.Vector3[4];
            link.rectTransform.GetWorldCorners(c);
            // Corners 0 and 2 are diagonal opposites, so their average is the centre of the link.
            // They are read after the drop has ended, since the link moves with the card.
            f.host.Tap((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
            Assert.Equal(opens ? 1 : 0, started.Count);
            if (opens) Assert.Contains(url, started[0]);
        }
        finally { Platform.Services.UrlOpener.launcher = old; }
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. At 600x1600 the ratios are 0.556
    /// and 0.833, so width decides; at 900x900 they are 0.833 and 0.469, so height decides.
    /// </summary>
    [Theory]
    // window, expected interface scale
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(900, 900, 900f / 1920f)]
    [InlineData(1920, 1080, 1080f / 1920f)]
    [InlineData(600, 1600, 600f / 1080f)]
    public void PortraitLayoutFitsAnyWindow(int w, int h, float scale)
    {
        var host = new HeadlessHost(w, h);
        Platform.UI.Canvas canvas = null!;
        Engine.Build(() =>
        {
            canvas = Platform.UI.Canvas.Create("Interface");
            canvas.gameObject.AddComponent<FitCanvas>();
        });
        host.RunFrame();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // Whatever the window shape, the canvas must keep at least the 1080x1920 design area, with
        // half a unit allowed for rounding.
        Assert.True(canvas.canvasSize.X >= 1080f - 0.5f && canvas.canvasSize.Y >= 1920f - 0.5f);
    }

    [Fact]
    public void ButtonsClickUnlessSoundsAreSwitchedOff()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrames(15);
        Platform.Audio.AudioSource.playLog.Clear();
        // Taps the centre of the named object through the host's input, so the button's own click
        // handling runs. The corners are read at each call because controls move while a card
        // drops in.
        void TapOn(string name)
        {
            var c = new System.Numerics.Vector3[4];
            ((Platform.UI.RectTransform)GameObject.Find(name)!.transform).GetWorldCorners(c);
            f.host.Tap((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
        }
        TapOn("Settings Button");
        Assert.True(f.ui.settingsContainer!.activeSelf);
        f.host.RunFrames(25); // the card drops in
        Assert.Equal(new[] { "ButtonClick" }, Platform.Audio.AudioSource.playLog);
        // A stored 1 means that sounds are off. It is set while the interface is running, so the
        // next click must heed it: the card still closes, but the log keeps its single entry.
        Platform.Storage.Prefs.SetInt("Sound", 1);
        TapOn("Close Button");
        Assert.False(f.ui.settingsContainer.activeSelf);
        Assert.Single(Platform.Audio.AudioSource.playLog);
    }

    [Fact]
    public void SettingsCardDropsInToItsPlaceEveryTime()
    {
        var f = InterfaceFixture.Create();
        var card = (Platform.UI.RectTransform)f.ui.settingsContainer!.transform.Find("Card")!;
        var home = new System.Numerics.Vector2(0f, 40f);
        // The second pass catches a drop that works only once, for example one that starts from
        // where the last one ended or drifts away from home.
        for (int open = 0; open < 2; open++)
        {
            f.ui.ShowSettingsContainer();
            Assert.True(card.anchoredPosition.Y > 1000f); // starts above the screen
            f.host.RunFrames(10);
            Assert.True(card.anchoredPosition.Y > home.Y && card.anchoredPosition.Y < 1000f);
            f.host.RunFrames(10);
            Assert.Equal(home, card.anchoredPosition);
            f.ui.ShowMenuContainer();
        }
    }

    [Fact]
    public void TheHapticAndMusicSwitchesSayWhatTheyAreAfterAToggleAndARelaunch()
    {
        // The seed action runs after the empty store is opened and before the interface is built,
        // so the build already finds haptic set to 1.
        var f = InterfaceFixture.Create(() => Prefs.SetInt("haptic", 1));
        f.host.RunFrame();
        f.ui.ShowSettingsContainer();
        f.host.RunFrame();
        Assert.Equal("HAPTIC ENABLED", f.ui.hapticButtonText!.text);
        f.ui.ToggleHaptic();
        Assert.Equal("HAPTIC DISABLED", f.ui.hapticButtonText.text);
        Assert.Same(f.ui.hapticDisabledSprite, f.ui.hapticImage!.sprite);

        // Nothing was stored for music, so this also checks that a missing value reads as off.
        var music = f.gm.music!;
        Assert.Equal("MUSIC OFF", music.musicText!.text);
        music.Toggle();
        Assert.Equal("MUSIC ON", music.musicText.text);

        // the next launch reads both back from the store
        var again = InterfaceFixture.Create(() => { Prefs.SetInt("haptic", 0); Prefs.SetInt("music", 1); });
        // Each fixture opens its own empty store, so the values a relaunch would find are seeded
        // by hand, with music on and haptic off as the toggles above left them.
        again.host.RunFrame();
        again.ui.ShowSettingsContainer();
        again.host.RunFrame();
        Assert.Equal("HAPTIC DISABLED", again.ui.hapticButtonText!.text);
        Assert.Equal("MUSIC ON", again.gm.music!.musicText!.text);
    }

    [Fact]
    public void APrivacyLinkThatCannotOpenSaysSoOnTheCardForAMoment()
    {
        var f = InterfaceFixture.Create();
        var launched = new List<string>();
        var keep = Platform.Services.UrlOpener.launcher;
        // Returning false stands for a system that could not open the link, which is what makes
        // the opener show its message.
        Platform.Services.UrlOpener.launcher = psi => { launched.Add(string.Join(" ", psi.ArgumentList)); return false; };
        try
        {
            f.ui.ShowSettingsContainer();
            f.host.RunFrame();
            var link = GameObject.Find("Privacy Link")!;
            var opener = link.GetComponent<HyperLinkOpener>()!;
            Assert.False(opener.failedMessage!.gameObject.activeSelf);
            var centre = link.transform.position;
            // The handler is called directly with a position on the link, so no tap has to wait
            // for the card to settle.
            opener.OnPointerClick(new Platform.UI.PointerEventData { position = new System.Numerics.Vector2(centre.X, centre.Y) });
            // the address is the publisher's one setting
            Assert.Contains(((Platform.Services.PublisherServices)f.services).PrivacyPolicyUrl, launched.Single());
            Assert.True(opener.failedMessage.gameObject.activeSelf);
            // The extra 0.2 s runs past the end of the message's display time, so the check does
            // not depend on the exact frame that hides it.
            f.host.RunSeconds(HyperLinkOpener.FailedMessageSeconds + 0.2f);
            Assert.False(opener.failedMessage.gameObject.activeSelf);
        }
        finally { Platform.Services.UrlOpener.launcher = keep; }
    }
}
