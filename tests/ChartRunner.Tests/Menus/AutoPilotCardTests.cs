/*
 * Runs the menu scene in a headless host and lets the installed AutoPilot deal with what covers
 * the menu before a run. One test takes it through the consent card and an advertisement, the
 * other through a character reveal. Both count the frames a card stays up, check that the game
 * stays in the Menu state meanwhile, and then wait for Playing. The pilot is installed globally,
 * so it goes in before the load under test and comes out in a finally block.
 */
using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Menus;

public class AutoPilotCardTests
{
    [Fact]
    public void OnAFirstStartThePilotAnswersTheConsentCardAndSitsOutAnAdvertisementBeforeItPressesPlay()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var host = new HeadlessHost();
        Prefs.OpenInMemory();
        MarketingManager.RestoreSceneValues();
        CrossSceneData.Instance = null;
        GameRandom.InitState(3);
        var ads = new LocalPublisherServices(new RunEventLog(null), "");
        // The publisher has to be in place before the scene loads, since the test watches this
        // same object for the consent card.
        Publisher.current = ads;
        SceneRegistry.RegisterAll();
        AutoPilot.Install(5);
        try
        {
            host.LoadScene(MainScene.Name);
            GameManager Game() => GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;

            Assert.True(host.RunUntil(() => ads.consentBannerVisible, 120), "a first start shows the consent card");
            // while it is up the menu stays a menu: the card takes every tap, Play included
            int shown = 0;
            // The cap of 1000 frames turns a pilot that never answers into a failed assertion
            // instead of an endless loop.
            while (ads.consentBannerVisible && shown < 1000)
            {
                Assert.Equal(GameManager.State.Menu, Game().state);
                host.RunFrame();
                shown++;
            }
            Assert.False(ads.consentBannerVisible, "the pilot never answered the card");
            Assert.InRange(shown, AutoPilot.CardReadFrames - 1, AutoPilot.CardReadFrames + 1);
            Assert.True(ads.consentGiven);
            // an advertisement over the menu takes every tap too: the pilot waits for it to run out and close
            ads.interstitialLeadIn = 0f;
            ads.ShowInterstitial(_ => { }, ignoreConditions: true);
            // With no lead-in the overlay must be open at once: no frame runs between the request
            // and this check.
            Assert.True(ads.overlay is { isOpen: true }, "the advertisement did not open");
            int adFrames = 0;
            while (ads.overlay is { isOpen: true } && adFrames < 2000)
            {
                Assert.Equal(GameManager.State.Menu, Game().state);
                host.RunFrame();
                adFrames++;
            }
            Assert.True(adFrames > 20, $"the advertisement closed after {adFrames} frames");
            Assert.True(host.RunUntil(() => Game().state == GameManager.State.Playing, 120), "the pilot plays once the card is answered");
        }
        finally { AutoPilot.Uninstall(); }
    }

    [Fact]
    public void TheFoundCharactersRevealIsLookedAtThenPutAsideBeforeThePilotPlays()
    {
        var f = new MenuFixture(() => StoredKeys.Level = 1);
        f.Load("Main");
        // The manager outlives scene loads, so the reveal set here is shown by the second Load.
        // The pilot is installed between the two and meets only that second menu.
        f.Manager.pendingReveal = 12;
        f.Manager.Unlock(12);
        AutoPilot.Install(5);
        try
        {
            f.Load("Main");
            GameManager Game() => GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
            Assert.True(f.host.RunUntil(() => GameObject.Find(CharacterReveal.ObjectName) != null, 10), "the reveal shows when the run opens");
            int shown = 0;
            while (GameObject.Find(CharacterReveal.ObjectName) != null && shown < 1000)
            {
                // the reveal puts the menu aside: no run starts under it
                Assert.Equal(GameManager.State.Menu, Game().state);
                f.host.RunFrame();
                shown++;
            }
            // One frame of slack is left on either side, as the loop may start counting just after
            // the reveal went up.
            Assert.InRange(shown, AutoPilot.CardReadFrames - 1, AutoPilot.CardReadFrames + 1);
            Assert.Equal(1, f.Manager.mainCharacterIndex); // "Later": the rider stays
            Assert.True(f.host.RunUntil(() => Game().state == GameManager.State.Playing, 120), "the pilot plays once the reveal is put aside");
        }
        finally { AutoPilot.Uninstall(); }
    }
}
