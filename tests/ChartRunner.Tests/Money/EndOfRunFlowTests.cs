/*
 * Plays the "Main" scene through wins, crashes, replays and settings, and checks what is shown,
 * paid and stored. Most tests use the nested Game, whose fake publisher leaves videos and
 * interstitials pending until the test answers them, so the state before and after each answer can
 * be checked. A win passes through the interstitial, the leaderboard and the collect step in that
 * order. Reloading "Main" replaces its objects, while the publisher and the store live on in
 * static state.
 */
using ChartRunner.Marketing;
using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

/// <summary>The loop around a run on the real "Main" scene, with scripted publisher services.</summary>
public class EndOfRunFlowTests
{
    sealed class Game
    {
        public readonly HeadlessHost host = new();
        public readonly FakePublisherServices ads;

        /// <summary>
        /// The store, publisher and scene registry must be in place before the scene loads, since
        /// its start already uses them. With autoInterstitialResult null, an interstitial waits for
        /// CompleteInterstitial.
        /// </summary>
        public Game(bool videoAvailable, string cohort = "")
        {
            MarketingManager.RestoreSceneValues();
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Prefs.OpenInMemory();
            // The instance is static and can outlive the host that made it. It is dropped only
            // when its game object is gone, so that the new scene does not work with a dead one.
            if (CrossSceneData.Instance is { } stale && stale.gameObject == null) CrossSceneData.Instance = null;
            Publisher.current = ads = new FakePublisherServices { rewardedAvailable = videoAvailable, autoInterstitialResult = null, cohortName = cohort };
            SceneRegistry.RegisterAll();
            host.LoadScene(GameManager.MainScene);
            host.RunFrames(5);
        }

        /// <summary>
        /// Looked up on each read, because a reload of "Main" replaces the manager and its UI; a
        /// reference kept from before would point to destroyed objects.
        /// </summary>
        public GameManager Gm => GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        public UIManager Ui => Gm.uiManager!;

        public void WinWithPrice(long price)
        {
            Gm.Play();
            host.RunFrames(10);
            // The price is written after Win, so nothing the win records can replace the amount
            // the test expects to be paid.
            Gm.Win();
            // the lead runner's price is what the run pays
            CrossSceneData.Instance!.collectedDollars = price;
        }

        /// <summary>Runs until the game shows the interstitial and answers it.</summary>
        public void AnswerInterstitial()
        {
            // Fails if no interstitial is requested within 400 frames, so a broken flow cannot
            // hang the test.
            Assert.True(host.RunUntil(() => ads.PendingInterstitialCount > 0, 400));
            ads.CompleteInterstitial(true);
        }
    }

    [Fact]
    public void WinGoesThroughInterstitialLeaderboardAndArrowCollect()
    {
        var g = new Game(videoAvailable: true);
        StoredKeys.Rank = 5000;
        int levelBefore = g.Gm.level;
        g.WinWithPrice(1000);
        // The next level is stored at the win itself, before any reward is collected.
        Assert.Equal(levelBefore + 1, StoredKeys.Level);

        // nothing opens before the interstitial has been answered
        g.host.RunFrames(60);
        Assert.Equal(0, g.ads.PendingInterstitialCount);
        Assert.False(g.Ui.leaderboard2!.gameObject.activeSelf);
        g.AnswerInterstitial();
        Assert.True(g.Ui.winContainer!.activeSelf);
        g.host.RunFrames(2);
        Assert.True(g.Ui.leaderboard2.gameObject.activeSelf);

        // the climb, then the collect arrow; "no thanks" only 3 s later
        Assert.True(g.host.RunUntil(() => g.Ui.collectMultiplier!.gameObject.activeInHierarchy, 400));
        Assert.False(g.Ui.leaderboard2.gameObject.activeSelf);
        // The climb improves the stored rank by 15 to 39 places, so from 5000 it ends between 4961
        // and 4985.
        Assert.InRange(StoredKeys.Rank, 5000 - 39, 5000 - 15);
        // the card behind the dial states what "no thanks" pays: this run's price, not the best
        Assert.True(g.Ui.collectPanel!.activeSelf);
        Assert.Equal("$1,000", g.Ui.runEarningsText!.text);
        Assert.False(g.Ui.collectNoThanksButton!.activeSelf);
        Assert.True(g.host.RunUntil(() => g.Ui.collectNoThanksButton.activeSelf, 400));

        var arrow = g.Ui.collectMultiplier!;
        // Read directly before Collect with no frame in between, since the needle would move on
        // and the payment would no longer match.
        float m = arrow.GetMultiplier();
        arrow.Collect();
        Assert.Equal(1, g.ads.PendingRewardedCount);
        g.host.RunFrames(2); // "Main" reloads while the video plays
        // A different arrow object proves that the scene was reloaded. The pending reward
        // therefore has to survive the reload and pay into the new manager.
        Assert.NotSame(arrow, g.Ui.collectMultiplier);
        Assert.Equal(0, g.Gm.dollars); // nothing paid at start: the video decides

        g.ads.CompleteRewarded(true);
        // The reward is cut to whole dollars; with the needle on 3 it is 3000. The store starts
        // empty, so the balance equals this one payment.
        long paid = (long)(m * 1000);
        Assert.Equal(paid, g.Gm.dollars);
        // The balance is stored as a string of plain digits, independent of the en-US culture set
        // for the display.
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), Prefs.GetString("dollars"));
        // the counter fades in and counts up to the new balance
        Assert.True(g.host.RunUntil(() => g.Ui.dollars == paid, 120));
        Assert.Equal(MoneyText.Dollars(paid), g.Ui.dollarsText!.text);
    }

    [Fact]
    public void WithoutAVideoThePlainCollectPaysAtTheNextStart()
    {
        var g = new Game(videoAvailable: false);
        g.WinWithPrice(2500);
        g.AnswerInterstitial();
        // With no video to offer, the dial stays hidden and the plain button takes its place.
        Assert.True(g.host.RunUntil(() => g.Ui.collectPlayButton!.activeSelf, 500));
        Assert.False(g.Ui.collectMultiplier!.gameObject.activeSelf);
        g.Gm.Collect();
        g.host.RunFrames(3);
        // Collect pays the price once, unmultiplied. Both the balance and the lifetime total are
        // 2500 because the store was empty.
        Assert.Equal(2500, g.Gm.dollars);
        Assert.Equal("2500", Prefs.GetString("dollars"));
        Assert.Equal("2500", Prefs.GetString("totalDollars"));
    }

    [Fact]
    public void InterstitialAfterAGameOverOpensNothing()
    {
        var g = new Game(videoAvailable: true);
        g.Gm.Play();
        g.host.RunFrames(10);
        g.Gm.GameOver();
        g.AnswerInterstitial();
        // After a win the leaderboard opens within two frames of the answer, so 300 quiet frames
        // show that the answer leads nowhere after a crash.
        g.host.RunFrames(300);
        Assert.True(g.Ui.gameOverContainer!.activeSelf);
        Assert.False(g.Ui.leaderboard2!.gameObject.activeSelf);
        Assert.False(g.Ui.collectMultiplier!.gameObject.activeSelf);
    }

    [Fact]
    public void EveryThirdInstantReplayShowsAnInterstitial()
    {
        var g = new Game(videoAvailable: true);
        var shown = new List<int>();
        for (int i = 1; i <= 6; i++)
        {
            // The count is compared around each replay, so the list records which replays showed
            // one. The tally has to last through the reloads to reach 3 and then 6.
            int before = g.ads.CountOf(nameof(PublisherServices.ShowInterstitial));
            g.Gm.InstantReplay();
            g.host.RunFrames(3);
            if (g.ads.CountOf(nameof(PublisherServices.ShowInterstitial)) > before) shown.Add(i);
        }
        Assert.Equal(new[] { 3, 6 }, shown);
    }

    [Fact]
    public void PacingAndBannerAreSetOncePerProcess()
    {
        var g = new Game(videoAvailable: true);
        g.host.RunFrames(2);
        Assert.Equal((10, 10, 1, -1, -1, -1f, -1), g.ads.pacing);
        Assert.True(g.ads.bannerShown);
        // The replay starts the scene again, so counts still at one afterwards show that its start
        // code does not repeat these calls.
        g.Gm.Replay();
        g.host.RunFrames(5);
        Assert.Equal(1, g.ads.CountOf(nameof(PublisherServices.SetInterstitialAdsDisplayConditions)));
        Assert.Equal(1, g.ads.CountOf(nameof(PublisherServices.ShowBanner)));
    }

    [Fact]
    public void AdvertisedGateOfferAppliesOrDropsTheMultiplier()
    {
        var g = new Game(videoAvailable: true);
        g.Gm.Play();
        g.host.RunFrames(5);
        g.Gm.ShowAdMultiplier(5f);
        Assert.True(g.Ui.adMultiplier!.gameObject.activeSelf);
        Assert.Equal("X5", g.Ui.adMultiplier.amountText!.text);
        g.Ui.adMultiplier.UseIt();
        // The video is answered as not watched: the offer closes, the amount goes back to 0 and
        // the runner keeps playing.
        g.ads.CompleteRewarded(false);
        Assert.False(g.Ui.adMultiplier.gameObject.activeSelf);
        Assert.Equal(0f, g.Gm.adMultiplierAmount);
        Assert.Equal(Runner.Player.State.Playing, g.Gm.players[0].state);
    }

    [Fact]
    public void CrossPromotionWaitsTwoAndAHalfSecondsOnTheMenu()
    {
        var g = new Game(videoAvailable: true);
        Assert.Equal(0, g.ads.CountOf(nameof(PublisherServices.ShowCrossPromo)));
        // The game's clock runs 1.2 times as fast as the host's: 2.6 / 1.2 + 0.1 is about 2.27
        // host seconds, or 2.72 on the game's clock, just past the wait.
        g.host.RunSeconds(2.6f / 1.2f + 0.1f);
        Assert.Equal(1, g.ads.CountOf(nameof(PublisherServices.ShowCrossPromo)));

        // A second world that starts its run at once must show no promotion, even after three
        // seconds.
        var h = new Game(videoAvailable: true);
        h.Gm.Play();
        h.host.RunSeconds(3f);
        Assert.Equal(0, h.ads.CountOf(nameof(PublisherServices.ShowCrossPromo)));
    }

    [Theory]
    // cohort, panel shown (1 = first, 2 = second), live preview of the arrow
    [InlineData("", 2, true)]
    [InlineData("Bonus", 2, true)]
    [InlineData("Last Version", 1, false)]
    [InlineData("last version", 2, true)]
    public void CohortChoosesTheLeaderboardPanelAndThePreview(string cohort, int panel, bool preview)
    {
        var g = new Game(videoAvailable: true, cohort);
        g.WinWithPrice(700);
        g.AnswerInterstitial();
        g.host.RunFrames(2);
        // Cohort names are matched with case: "last version" is treated like an unknown cohort and
        // gets the second panel with the preview.
        Assert.Equal(panel == 1, g.Ui.leaderboard!.gameObject.activeSelf);
        Assert.Equal(panel == 2, g.Ui.leaderboard2!.gameObject.activeSelf);
        Assert.True(g.host.RunUntil(() => g.Ui.collectMultiplier!.gameObject.activeInHierarchy, 400));
        g.host.RunFrames(2);
        var arrow = g.Ui.collectMultiplier!;
        Assert.Equal(preview, arrow.betterUI);
        Assert.Equal(preview, arrow.multipliedPriceText!.gameObject.activeInHierarchy);
    }

    [Theory]
    // seconds held, footage mode switched on
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void HoldingTheLevelLabelFiveSecondsOpensFootageMode(float held, bool opens)
    {
        var g = new Game(videoAvailable: true);
        // Kept from before the hold on purpose: a reload destroys this object, and a destroyed one
        // compares equal to null, which the check below relies on.
        var ui = g.Ui;
        var c = new System.Numerics.Vector3[4];
        ((Platform.UI.RectTransform)GameObject.Find("Level")!.transform).GetWorldCorners(c);
        float x = (c[0].X + c[2].X) * 0.5f, y = (c[0].Y + c[2].Y) * 0.5f;
        bool reloaded = false;
        void OnLoad(Scene s) => reloaded = true;
        SceneManager.sceneLoaded += OnLoad;
        try
        {
            g.host.PointerDown(x, y);
            // A hold of 4.9 game seconds is about 4.08 host seconds and 5.1 is 4.25, so the two
            // cases lie closely on either side of the five-second mark.
            g.host.RunSeconds(held / 1.2f); // the run's clock goes 1.2 times real time
            g.host.PointerUp(x, y);
            g.host.RunFrames(3);
            Assert.Equal(opens, MarketingManager.marketingBuild);
            Assert.Equal(opens, reloaded);
            Assert.Equal(!opens, ui != null);
            Assert.Equal(GameManager.State.Menu, g.Gm.state);
        }
        finally
        {
            // The event and the footage switch are static, so both are put back even when an
            // assertion fails; otherwise later tests would start in footage mode.
            SceneManager.sceneLoaded -= OnLoad;
            MarketingManager.RestoreSceneValues();
        }
    }

    [Fact]
    public void TypedNameIsStoredAndFillsTheFieldNextTime()
    {
        var g = new Game(videoAvailable: true);
        g.Ui.ShowSettingsContainer();
        g.host.RunFrame();
        var field = GameObject.Find("Name Field")!.GetComponent<Platform.UI.InputField>()!;
        field.text = "Ada";
        // Setting the text stores the name at once; no confirm step or closing of the panel is
        // needed.
        Assert.Equal("Ada", Prefs.GetString("mainPlayerName"));
        Assert.Equal("Ada", PlayerNamesManager.Instance!.GetMainPlayerName());
        g.Gm.Replay();
        g.host.RunFrames(3);
        g.Ui.ShowSettingsContainer();
        g.host.RunFrame();
        var again = GameObject.Find("Name Field")!.GetComponent<Platform.UI.InputField>()!;
        // The replay builds a new field, so the text found in it must have come from the store and
        // not from the old object.
        Assert.NotSame(field, again);
        Assert.Equal("Ada", again.text);
    }

    [Theory]
    // typed in turn, the name stored at the end
    [InlineData(new[] { "Trader 123456789", "\U0001F600" }, "Trader 123456789")]  // an emoji past the limit is left out whole
    [InlineData(new[] { "Trader 12345678", "\U0001F600" }, "Trader 12345678")]    // one unit left: not half an emoji
    [InlineData(new[] { "Bull \U0001F402\U0001F402 run" }, "Bull \U0001F402\U0001F402 run")]
    [InlineData(new[] { "Zoe\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301" }, "Zo")] // a letter with 14 accents is one character: it does not fit
    public void TheNameFieldKeepsWholeCharactersAtItsLimit(string[] typed, string stored)
    {
        var g = new Game(videoAvailable: true);
        g.Ui.ShowSettingsContainer();
        g.host.RunFrame();
        var field = GameObject.Find("Name Field")!.GetComponent<Platform.UI.InputField>()!;
        var seen = new List<string>();
        // Records each value the field reports on the way, as a half character might appear
        // briefly and be gone from the final name.
        field.onValueChanged.AddListener(seen.Add);
        // Typed text goes to the active field, so it has to be activated before anything is
        // pushed.
        field.ActivateInputField();
        foreach (var t in typed)
        {
            Input.PushText(t);
            g.host.RunFrame();
        }
        var name = Prefs.GetString("mainPlayerName");
        // The limit is 16 UTF-16 units. "Trader 12345678" uses 15, and an emoji needs two, so it
        // is dropped whole. In the accented name, "Zo" plus an e with 14 accents would need 17, so
        // that whole letter goes.
        Assert.Equal(stored, name);
        // never a lone half of a surrogate pair, in the store or in any value on the way
        foreach (var v in seen.Append(name))
            for (int i = 0; i < v.Length; i++)
                if (char.IsSurrogate(v[i]))
                {
                    // A high surrogate must be followed at once by its low half. The index then
                    // skips that half, which would otherwise be taken for a lone one.
                    Assert.True(char.IsHighSurrogate(v[i]) && i + 1 < v.Length && char.IsLowSurrogate(v[i + 1]), $"half a character in '{v}'");
                    i++;
                }
        // setting the text from outside cuts the same way
        field.text = "123456789012345\U0001F600";
        // Fifteen digits and an emoji make 17 units, so the emoji is left out and one unit stays
        // unused.
        Assert.Equal("123456789012345", field.text);
    }

    [Fact]
    public void OnlyTheLastRewardedRequestIsPaid()
    {
        var g = new Game(videoAvailable: true);
        var ads = MyAdsManager.Instance!;
        ads.ShowRewardedVideoCollect(3f);
        ads.ShowRewardedVideoUpgradeMax();
        // Both videos are pending, but the manager remembers a single reward type, which the
        // second request has overwritten.
        Assert.Equal(2, g.ads.PendingRewardedCount);
        g.ads.CompleteRewarded(true);
        // the completion of the first request hands out what the second asked for
        Assert.Equal(1, Prefs.GetInt("maxMultiplierLevel"));
        // The first request asked for a collect at three times the price; none of it is paid.
        Assert.Equal(0, g.Gm.dollars);
        Assert.Equal(MyAdsManager.RewardedType.UpgradeMax, ads.rewardedType);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IncreasedStartVideoMovesTheRunnersOnlyWhenWatched(bool watched)
    {
        var g = new Game(videoAvailable: true);
        g.host.RunFrames(30);
        var lead = g.Gm.players[0];
        float before = lead.transform.position.Y;
        g.Gm.IncreasedStart();
        Assert.False(g.Ui.increasedStartButton!.gameObject.activeSelf);
        g.ads.CompleteRewarded(watched);
        // An unwatched video must leave the runner at its old height; a watched one lifts it to
        // the height that stands for increasedStartValue.
        float expected = watched ? lead.PriceToPosition(g.Gm.increasedStartValue) : before;
        Assert.Equal(expected, lead.transform.position.Y, 3);
        // the runner waiting up there shows the price it will start at
        g.host.RunFrames(30);
        // The price label is judged by its alpha: it has to be visible for a runner that was moved
        // up and faded out for one that was not.
        Assert.Equal(watched, lead.priceText!.color.a > 0.5f);
        if (watched) Assert.Equal(Runner.Player.FormatPrice(GameManager.TruncateToInt(lead.GetPrice())), lead.priceText.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCrashStaysInViewAtLeastASecondAndAHalfBeforeTheInterstitialCoversIt(bool won)
    {
        // Set up by hand instead of through Game, because this test needs LocalPublisherServices,
        // which applies the pacing and draws a real overlay, in place of the scripted fake.
        MarketingManager.RestoreSceneValues();
        Prefs.OpenInMemory();
        if (CrossSceneData.Instance is { } stale && stale.gameObject == null) CrossSceneData.Instance = null;
        var host = new HeadlessHost();
        var ads = new LocalPublisherServices(new RunEventLog(null), "");
        Publisher.current = ads;
        SceneRegistry.RegisterAll();
        host.LoadScene(GameManager.MainScene);
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        gm.Play();
        host.RunSeconds(11f); // past the pacing's first ten seconds
        if (won) gm.Win(); else gm.GameOver();
        int frames = 0;
        // The condition is checked once per step, so its counter gives the frames waited, and
        // multiplying by frameTime turns them into host seconds.
        Assert.True(host.RunUntil(() => { frames++; return ads.overlay != null; }, 600));
        float seconds = frames * host.frameTime;
        // The lower bound keeps the crash in view. The upper one catches a card that comes too
        // late, with more time allowed after a win.
        Assert.InRange(seconds, 1.5f, won ? 4f : 2.5f);
        if (!won) Assert.True(gm.uiManager!.gameOverContainer!.activeSelf); // the text is up before the card
    }

    [Theory]
    [InlineData(ChartRunner.Course.CrashCause.Wall, "YOUR STOCK HIT THE WALL")]
    [InlineData(ChartRunner.Course.CrashCause.Obstacle, "YOUR STOCK HIT AN OBSTACLE")]
    [InlineData(ChartRunner.Course.CrashCause.Water, "YOUR STOCK WENT UNDER")]
    [InlineData(ChartRunner.Course.CrashCause.None, "YOUR STOCK CRASHED")]
    public void TheGameOverLineSaysWhatTheStockCrashedInto(ChartRunner.Course.CrashCause cause, string expected)
    {
        var g = new Game(videoAvailable: false);
        g.Gm.Play();
        g.host.RunFrames(10);
        // The cause is set before GameOver, so that it is known when the line is chosen. None has
        // to give the general wording.
        g.Gm.crashCause = cause;
        g.Gm.GameOver();
        g.host.RunSeconds(0.6f);
        Assert.True(g.Ui.gameOverContainer!.activeSelf);
        Assert.Equal(expected, g.Ui.gameOverSubtitle!.text);
    }

    [Fact]
    public void AFirstTapOnTheCourseStartsTheRunAndATapOnAButtonDoesNotTwice()
    {
        var g = new Game(videoAvailable: false);
        g.host.RunSeconds(0.5f);
        Assert.Equal(GameManager.State.Menu, g.Gm.state);
        // Fetched before the tap, so the later checks are about the very runner that was waiting
        // on the menu.
        var lead = g.Gm.LeadRunner!;
        var at = new System.Numerics.Vector2(Screen.width * 0.25f, Screen.height * 0.62f);
        // Press and release are pushed in separate frames so that the game sees the finger go down
        // before it lifts.
        Input.PushPointerDown(at);
        g.host.RunFrame();
        Input.PushPointerUp(at);
        g.host.RunFrames(3);
        Assert.Equal(GameManager.State.Playing, g.Gm.state);
        Assert.Equal(Runner.Player.State.Playing, lead.state);
        // the same tap did not also steer: the runner still climbs as it starts
        Assert.True(lead.direction > 0f);
    }
}
