/*
 * Drives the local publisher services through simulated frames and checks their visible state,
 * their callbacks and the run events they store. Tests of cards, pacing and consent get a host and
 * services from Make, issue a request, run time forward and compare the collected results.
 * Callbacks are delivered by a frame and not inside the call that caused them, so a frame has to
 * run before a result is read. Run events go to a RunEventLog, which is given a path where the
 * test needs a file on disk and null where it does not.
 */
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Tests.Storage;

namespace ChartRunner.Platform.Tests.Services;

public class LocalPublisherServicesTests
{
    /// <summary>
    /// A test that wants a lead-in, or a different card length, sets it on the returned services
    /// before its first request. Without the assignment to Publisher.current, running frames would
    /// not move a card's time on.
    /// </summary>
    static (HeadlessHost host, LocalPublisherServices ads) Make(string cohort = "")
    {
        var host = new HeadlessHost();
        // cards open at once here; the loading lead-in has its own test
        var ads = new LocalPublisherServices(new RunEventLog(null), cohort) { interstitialLeadIn = 0f };
        Publisher.current = ads; // ticked by the engine with the frame's real time
        return (host, ads);
    }

    [Theory]
    [InlineData(10.0f, true)]   // watched to the end
    [InlineData(4.9f, false)]   // closed a moment before the end
    [InlineData(0.5f, false)]   // skipped at once
    public void ARewardedRequestCompletesOnceAndFinishesOnlyWhenWatchedToTheEnd(float watchSeconds, bool expected)
    {
        var (host, ads) = Make();
        ads.rewardedSeconds = 5f;
        var results = new List<bool>();
        Assert.True(ads.IsRewardedVideoAvailable());
        ads.ShowRewardedVideo(results.Add);
        var card = ads.overlay;
        Assert.NotNull(card);
        Assert.Equal(AdKind.Rewarded, card!.kind);
        Assert.False(ads.IsRewardedVideoAvailable()); // one card at a time
        Assert.True(ads.blocksInput);

        host.RunSeconds(watchSeconds);
        // After 10 s the five-second card has gone by itself and this branch is skipped. It runs
        // for 4.9 s and 0.5 s, where 0.1 s and 4.5 s are still left on the card.
        if (ads.overlay != null)
        {
            Assert.True(ads.Close());
            Assert.Null(ads.overlay);
            Assert.Empty(results); // delivered at the start of the next frame, not inside the close
        }
        // At 60 frames a second this is over six seconds, longer than a whole card, so a countdown
        // that ran on after the close would show up as a second result.
        host.RunFrames(400);
        Assert.Equal(new[] { expected }, results);
        Assert.False(ads.Close()); // a second close does nothing
        host.RunFrames(10);
        Assert.Single(results);
    }

    [Fact]
    public void TheCountdownAndCloseButtonFollowRealTime()
    {
        var (host, ads) = Make();
        ads.interstitialSeconds = 3f;
        ads.interstitialCloseDelay = 1.5f;
        Time.timeScale = 0.25f; // the card does not slow down with the game
        bool? result = null;
        // Leaving the pacing conditions out makes the outcome depend on the card's own timing
        // alone.
        ads.ShowInterstitial(c => result = c, ignoreConditions: true);
        var card = ads.overlay!;
        Assert.Equal(3, card.countdown);
        Assert.False(card.canClose);
        Assert.False(ads.Close());
        // Sixty frames are one real second, so the countdown goes from 3 to 2; at a time scale of
        // 0.25 game time has moved only 0.25 s. The close delay of 1.5 s is 90 frames: too long
        // for these 60, but passed after the 31 that follow.
        host.RunFrames(60);
        Assert.Equal(2, card.countdown);
        Assert.Equal(2f, card.secondsLeft, 2);
        Assert.False(card.canClose);
        host.RunFrames(31);
        Assert.True(card.canClose);
        Assert.True(ads.Close());
        host.RunFrame();
        Assert.True(result); // an interstitial always completes, closed early or not
    }

    [Fact]
    public void AnInterstitialLoadsForItsLeadInWithTheGameStillInView()
    {
        var (host, ads) = Make();
        // Replaces the zero lead-in set by Make, so that the loading phase can be seen.
        ads.interstitialLeadIn = 1.2f;
        ads.interstitialSeconds = 1f;
        var results = new List<bool>();
        ads.ShowInterstitial(results.Add, ignoreConditions: true);
        Assert.Null(ads.overlay);
        Assert.True(ads.interstitialLoading);
        Assert.False(ads.blocksInput); // the game can still be seen and touched while it loads
        Assert.False(ads.IsRewardedVideoAvailable());
        var second = new List<bool>();
        ads.ShowInterstitial(second.Add, ignoreConditions: true);
        host.RunSeconds(1.0f);
        Assert.Null(ads.overlay);
        Assert.Equal(new[] { false }, second); // one at a time, loading counts
        // The total of 1.3 s is past the 1.2 s lead-in, so the card has been up for about 0.1 s.
        // The 1.2 s run further down cover the rest of its one second and the delivery of the
        // result.
        host.RunSeconds(0.3f);
        Assert.NotNull(ads.overlay);
        Assert.False(ads.interstitialLoading);
        Assert.Empty(results);
        host.RunSeconds(1.2f);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void ARewardedRequestWhileACardIsUpCompletesUnfinished()
    {
        var (host, ads) = Make();
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowRewardedVideo(first.Add);
        var card = ads.overlay;
        // The second request is refused, not queued: its false arrives with the next frame, and
        // the card already showing stays the same object.
        ads.ShowRewardedVideo(second.Add);
        host.RunFrame();
        Assert.Equal(new[] { false }, second);
        Assert.Same(card, ads.overlay);
        // The extra 0.1 s carries the clock past the end of the card, and the frame after it
        // leaves room for the callback.
        host.RunSeconds(ads.rewardedSeconds + 0.1f);
        host.RunFrame();
        Assert.Equal(new[] { true }, first);
    }

    [Fact]
    public void InterstitialPacingIsHonouredAndEveryRequestCompletes()
    {
        var (host, ads) = Make();
        ads.interstitialSeconds = 1f;
        // The rules in force are ten seconds before the first interstitial, ten seconds between
        // two of them, and one finished game in between.
        ads.SetInterstitialAdsDisplayConditions(10, 10, 1, -1, -1, -1.0f, -1);
        var results = new List<bool>();

        // With a game already finished, the refusal below rests on time alone.
        ads.OnGameFinished(true, 10f, "0");
        ads.ShowInterstitial(results.Add); // 0 s in: too early for the first one
        Assert.Null(ads.overlay);
        host.RunFrame();
        Assert.Equal(new[] { false }, results);

        host.RunSeconds(10f);
        Assert.True(ads.InterstitialAllowed());
        ads.ShowInterstitial(results.Add);
        Assert.NotNull(ads.overlay);
        // The card lasts 1 s, so it has closed and reported by now, only about 0.2 s before the
        // next request.
        host.RunSeconds(1.2f);
        Assert.Equal(new[] { false, true }, results);

        // right after one closed: 10 s between them, and a game must be played in between
        ads.OnGameFinished(false, 3f, "1");
        ads.ShowInterstitial(results.Add);
        host.RunFrame();
        Assert.False(results[^1]);
        // The game finished before the refused request still counts, so once the gap has passed
        // nothing else stands in the way.
        host.RunSeconds(10f);
        Assert.True(ads.InterstitialAllowed());
        ads.ShowInterstitial(results.Add);
        host.RunSeconds(1.2f);
        Assert.True(results[^1]);

        host.RunSeconds(11f);
        Assert.False(ads.InterstitialAllowed()); // time has passed but no game was played
        ads.ShowInterstitial(results.Add, ignoreConditions: true);
        Assert.NotNull(ads.overlay);
        host.RunSeconds(1.2f);
        // Five requests were made, two refused and three shown, and the refused ones were answered
        // too. A caller that waits for the callback before going on is therefore not left hanging.
        Assert.Equal(5, results.Count);
    }

    [Fact]
    public void TheGapAfterARewardedVideoIsHonoured()
    {
        var (host, ads) = Make();
        // Here -1 switches a rule off and 0 asks for no game in between, so an interstitial is
        // allowed at once. The fourth value asks for 8 s after a rewarded video.
        ads.SetInterstitialAdsDisplayConditions(-1, -1, 0, 8, -1, -1f, -1);
        Assert.True(ads.InterstitialAllowed());
        ads.ShowRewardedVideo(_ => { });
        // The video ended about 0.1 s ago, well inside the 8 s gap; running 8 s more takes the
        // clock past it.
        host.RunSeconds(ads.rewardedSeconds + 0.1f);
        Assert.Null(ads.overlay);
        Assert.False(ads.InterstitialAllowed());
        host.RunSeconds(8f);
        Assert.True(ads.InterstitialAllowed());
    }

    [Fact]
    public void BannerCrossPromoAndConsentAreStateForTheWindow()
    {
        var (host, ads) = Make();
        int changes = 0;
        ads.stateChanged += () => changes++;
        bool displayed = false, promoShown = false, settingsClosed = false;
        bool? applies = null;

        ads.ShowBanner(() => displayed = true);
        ads.ShowCrossPromo(() => promoShown = true, _ => { });
        ads.RequestGdprApplicability(a => applies = a);
        // Visible state changes inside the call itself, so a window can draw it before the
        // callbacks have run.
        Assert.True(ads.bannerVisible);
        Assert.True(ads.crossPromoVisible);
        Assert.False(displayed || promoShown || applies.HasValue); // callbacks wait for the frame
        host.RunFrame();
        Assert.True(displayed && promoShown);
        Assert.True(applies);

        // a press on the tile is answered for a moment, then the note goes
        ads.PressCrossPromo();
        Assert.True(ads.crossPromoPressed);
        host.RunSeconds(LocalPublisherServices.CrossPromoNoteSeconds + 0.1f);
        Assert.False(ads.crossPromoPressed);

        ads.HideCrossPromo();
        Assert.False(ads.crossPromoVisible);
        ads.PressCrossPromo();
        Assert.False(ads.crossPromoPressed); // a hidden tile takes no press
        ads.ShowGDPRBanner();
        Assert.True(ads.consentBannerVisible && ads.blocksInput);
        ads.SetConsent(false);
        Assert.False(ads.consentBannerVisible);
        Assert.Equal(false, ads.consentGiven);
        ads.ShowGDPRBanner(); // asked again on the next load: the answer stands
        Assert.False(ads.consentBannerVisible);
        ads.ShowGDPRSettings(() => settingsClosed = true);
        Assert.True(ads.privacySettingsVisible);
        // Closing the settings queues the callback given to ShowGDPRSettings, which is why a frame
        // runs before it is checked.
        ads.ClosePrivacySettings();
        host.RunFrame();
        Assert.True(settingsClosed);
        Assert.False(ads.blocksInput);
        // A lower bound only: the test leaves open how many notifications a step raises, but the
        // window has to hear about changes of state.
        Assert.True(changes >= 6);
    }

    [Fact]
    public void RunEventsAreAppendedToTheLocalTableAndKeptAcrossLaunches()
    {
        using var dir = new TempDir();
        var file = dir.File("services.db");
        new HeadlessHost();
        // The first services are disposed before the second ones open the same path, which makes
        // this a relaunch and not two writers at once.
        using (var ads = new LocalPublisherServices(new RunEventLog(file), "Camera Zoom"))
        {
            ads.OnGameStarted("4");
            ads.OnGameFinished(true, 1234.75f, "4");
            ads.OnGameStarted("5");
            ads.OnGameFinished(false, 0.5f, "5", new Dictionary<string, object> { ["gates"] = 12 });
        }
        // The second launch has an empty cohort, so the "Camera Zoom" found on the events below
        // can only have come from the file.
        using var again = new LocalPublisherServices(new RunEventLog(file), "");
        var events = again.Log.ReadAll();
        Assert.Equal(new[] { "started", "finished", "started", "finished" }, events.Select(e => e.kind));
        Assert.Equal(new[] { "4", "4", "5", "5" }, events.Select(e => e.levelNumber));
        Assert.Equal(true, events[1].levelComplete);
        Assert.Equal(1234.75f, events[1].score);
        Assert.Equal(false, events[3].levelComplete);
        // A started event has no outcome yet, and it reads back as null, distinct from the false
        // of a failed run.
        Assert.Null(events[0].levelComplete);
        Assert.All(events, e => Assert.Equal("Camera Zoom", e.cohort));
        Assert.Contains("\"gates\":12", events[3].properties);
    }

    [Fact]
    public void NoRunEventsAreRecordedOnceConsentIsDeclined()
    {
        var (_, ads) = Make();
        ads.OnGameStarted("0");
        ads.SetConsent(false);
        ads.OnGameFinished(true, 1f, "0");
        // The event recorded before the refusal stays; declining stops new ones and does not empty
        // the log.
        Assert.Single(ads.Log.ReadAll());
    }

    [Fact]
    public void ADamagedServicesFileIsKeptAsideAndEventsStillRecorded()
    {
        using var dir = new TempDir();
        var file = dir.File("services.db");
        File.WriteAllText(file, "this is not a database, it is a note");
        new HeadlessHost();
        using var ads = new LocalPublisherServices(new RunEventLog(file), "");
        ads.OnGameStarted("0");
        // The event was stored although the path held plain text, and the old content can still be
        // read unchanged at movedAsidePath.
        Assert.Single(ads.Log.ReadAll());
        Assert.NotNull(ads.Log.movedAsidePath);
        Assert.Equal("this is not a database, it is a note", File.ReadAllText(ads.Log.movedAsidePath!));
    }

    /// <summary>
    /// The null row removes the variable, and an absent cohort is reported as an empty string, not
    /// as null.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("Last Version", "Last Version")]
    [InlineData("Shorter Levels 3", "Shorter Levels 3")]
    public void TheCohortComesFromTheEnvironment(string? value, string expected)
    {
        // Environment variables belong to the whole process, so the old values of both are kept
        // and put back in finally blocks, even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(LocalPublisherServices.CohortVariable);
        Environment.SetEnvironmentVariable(LocalPublisherServices.CohortVariable, value);
        try
        {
            using var dir = new TempDir();
            var oldData = Environment.GetEnvironmentVariable("CHARTRUNNER_DATA_DIR");
            // The parameterless constructor takes no path, so the data directory is pointed at a
            // temporary one to keep the test out of real data. The services are disposed on
            // leaving the inner try, before that directory is.
            Environment.SetEnvironmentVariable("CHARTRUNNER_DATA_DIR", dir.path);
            try
            {
                using var ads = new LocalPublisherServices();
                Assert.Equal(expected, ads.GetPlayerCohortName());
            }
            finally { Environment.SetEnvironmentVariable("CHARTRUNNER_DATA_DIR", oldData); }
        }
        finally { Environment.SetEnvironmentVariable(LocalPublisherServices.CohortVariable, old); }
    }
}

/// <summary>
/// Separates the cohort name the game reads from the copy stored with an event: the length limit
/// applies to the stored copy alone.
/// </summary>
public class RunEventBoundsTests
{
    [Fact]
    public void ACohortFromOutsideIsStoredShortAndInWholeCharacters()
    {
        using var log = new RunEventLog(null);
        // The emoji takes two chars in a C# string, so one repeat is 8 chars and the whole name is
        // 160,000.
        var huge = string.Concat(Enumerable.Repeat("cohort\U0001F600", 20_000));
        var services = new LocalPublisherServices(log, huge);
        services.OnGameStarted("0", null, null);
        services.OnGameFinished(true, 12f, "0", null, null);
        var events = log.ReadAll();
        Assert.Equal(2, events.Count);
        foreach (var e in events)
        {
            Assert.True(e.cohort.Length <= RunEventLog.MaxCohortLength, $"{e.cohort.Length} characters stored");
            Assert.StartsWith("cohort\U0001F600cohort", e.cohort);
            // A cut by char count can fall between the two halves of an emoji: here a length of 7,
            // 15 or 23 would end on the first half. The limit therefore has to give way by one
            // char in such a case.
            Assert.False(char.IsHighSurrogate(e.cohort[^1]), "half an emoji at the cut");
        }
        // the name the game compares stays whole: only what is stored is cut
        Assert.Equal(huge, services.GetPlayerCohortName());
    }
}
