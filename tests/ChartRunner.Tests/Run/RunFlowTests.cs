/*
 * Plays whole runs of the main scene and checks how they start, steer and end, and what they store
 * and report. Each test builds a RunFixture, which clears the store and the switches and loads the
 * scene, then moves the game on by running frames. Runs end through a runner's Finish or Crash or
 * the manager's Win or GameOver, and the first of these decides the result. What is left behind is
 * read from StoredKeys, from CrossSceneData, which carries values across a reload, and from the
 * fake publisher's records.
 */
using ChartRunner.Marketing;
using System.Linq;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

public class RunFlowTests
{
    [Fact]
    public void PlayStartsTheRunTheRunnersAndTheRivals()
    {
        var f = new RunFixture();
        var gm = f.Game;
        Assert.Equal(GameManager.State.Menu, gm.state);
        Assert.Equal(0, gm.GetLevel());
        Assert.NotNull(gm.goal);
        var start = f.Lead.transform.position;

        f.Play();
        f.host.RunFrames(60);

        Assert.Equal(GameManager.State.Playing, gm.state);
        Assert.Equal(Player.State.Playing, f.Lead.state);
        Assert.Equal(Player.State.Playing, gm.player2!.state);
        Assert.Equal(Player.State.Playing, gm.player3!.state);
        // One second of frames at 60 a second must carry the runner more than 25 units along Z.
        Assert.True(f.Lead.transform.position.Z > start.Z + 25f);
        Assert.NotEmpty(f.Lead.chartLines);
        Assert.NotEmpty(gm.multipliers); // gates keep appearing ahead
        // The level goes to the publisher as text, counted from 0, as GetLevel returns it.
        Assert.Equal(new[] { "0" }, f.publisher.gamesStarted);
        Assert.Equal(1.2f, Time.timeScale, 3);
    }

    [Fact]
    public void AMenuTapStartsTheRunAndLaterTapsReverseTheClimbBelowTheTopBand()
    {
        var f = new RunFixture();
        // Without gates nothing but the taps can turn the climb, and the height set below leaves
        // room to sink without meeting the floor.
        f.QuietCourse();
        var lead = f.Lead;
        lead.transform.position = new Vector3(0f, 150f, 0f); // well clear of the floor

        f.host.TapGame(); // menu: a tap on the course starts the run ("TAP TO ZIG-ZAG") but steers nothing
        Assert.Equal(GameManager.State.Playing, f.Game.state);
        // Still the upward speed: had the starting tap steered as well, the sign would be negative
        // here.
        Assert.Equal(lead.verticalSpeed, lead.direction);
        f.host.RunFrames(5);
        Assert.True(lead.direction > 0f);

        f.host.TapGame();
        // The turn is given 15 frames before the direction is compared with the full downward
        // speed.
        f.host.RunFrames(15);
        Assert.Equal(-lead.verticalSpeed, lead.direction);
        float y = lead.transform.position.Y;
        f.host.RunFrames(10);
        Assert.True(lead.transform.position.Y < y, "a reversed runner sinks");

        // the top quarter of the screen belongs to the interface bar
        f.host.Tap(540f, 1920f * 0.8f);
        f.host.RunFrames(15);
        // 0.8 of the height is 1536 of 1920 pixels, above the 1440 where the top quarter begins,
        // so the runner goes on sinking.
        Assert.Equal(-lead.verticalSpeed, lead.direction);

        // The space key steers like a tap and turns the sinking runner upwards again.
        f.host.PressKey(KeyCode.Space);
        f.host.RunFrames(15);
        Assert.Equal(lead.verticalSpeed, lead.direction);
    }

    [Fact]
    public void AFullLevelEndsWonAndStoresProgressAndBest()
    {
        var f = new RunFixture();
        f.Play();
        int frames = 0;
        // No taps are made, so the level must be winnable unsteered. The limit of 4000 frames is
        // about 67 seconds, well past the 45 allowed below, so a slow level fails on its time and
        // not on this limit.
        Assert.True(f.host.RunUntil(() => { frames++; return f.Game.state == GameManager.State.Won; }, 4000));

        var gm = f.Game;
        float price = f.Lead.GetPrice();
        Assert.Equal(1, StoredKeysLevel());
        // The stored best and the collected dollars drop the fraction of the price, while the
        // published score keeps it.
        Assert.Equal((int)price, ChartRunner.Game.StoredKeys.Best);
        Assert.True(CrossSceneData.Instance!.levelFinished);
        Assert.Equal((long)price, CrossSceneData.Instance.collectedDollars);
        var finished = Assert.Single(f.publisher.gamesFinished);
        Assert.True(finished.levelComplete);
        Assert.Equal("0", finished.levelNumber);
        Assert.Equal(price, finished.score);
        Assert.Equal(Player.State.Finished, f.Lead.state);
        // Entries that compare equal to null are skipped, since their gameObject could not be
        // read; the gates that remain must be switched off.
        Assert.All(gm.multipliers.Where(m => m != null), m => Assert.False(m.gameObject.activeSelf));

        // a level should play for 25 to 45 seconds of real time
        float seconds = frames / 60f;
        Assert.InRange(seconds, 25f, 45f);
    }

    static int StoredKeysLevel() => ChartRunner.Game.StoredKeys.Level;

    /// <summary>
    /// A win at level 2 stores 3 but reports "2", the level just played; a crash stores and reports
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "2")]
    [InlineData(false, 2, "2")]
    public void TheEndOfARunAtLevelTwoStoresAndReportsTheRightLevel(bool win, int storedAfter, string reported)
    {
        // The level has to be set in beforeLoad: the fixture empties the store first, and the
        // manager already has its level once the scene is loaded.
        var f = new RunFixture(beforeLoad: () => ChartRunner.Game.StoredKeys.Level = 2);
        Assert.Equal(2, f.Game.level);
        f.Play();
        f.host.RunFrames(30);
        if (win) f.Lead.Finish(); else f.Lead.Crash();
        f.host.RunFrames(2);
        Assert.Equal(win ? GameManager.State.Won : GameManager.State.GameOver, f.Game.state);
        Assert.Equal(storedAfter, ChartRunner.Game.StoredKeys.Level);
        var finished = Assert.Single(f.publisher.gamesFinished);
        Assert.Equal(win, finished.levelComplete);
        Assert.Equal(reported, finished.levelNumber);
    }

    [Fact]
    public void ALowerPriceLeavesTheStoredBest()
    {
        var f = new RunFixture(beforeLoad: () => ChartRunner.Game.StoredKeys.Best = 5_000_000);
        f.Play();
        f.host.RunFrames(20);
        f.Lead.Finish();
        Assert.Equal(5_000_000, ChartRunner.Game.StoredKeys.Best);
    }

    /// <summary>
    /// The first call wins the run. The three after it must not change the result, send a second
    /// report or raise the level to 2.
    /// </summary>
    [Fact]
    public void TheRunEndsOnceWhateverEndsIt()
    {
        var f = new RunFixture();
        f.Play();
        f.host.RunFrames(20);
        f.Lead.Finish();
        f.Lead.Crash();
        f.Game.GameOver();
        f.Game.Win();
        Assert.Equal(GameManager.State.Won, f.Game.state);
        Assert.Equal(Player.State.Finished, f.Lead.state);
        Assert.Single(f.publisher.gamesFinished);
        Assert.Equal(1, ChartRunner.Game.StoredKeys.Level);
    }

    [Fact]
    public void ACrashEndsInGameOverAndKeepsTheLevel()
    {
        var f = new RunFixture();
        f.Play();
        f.host.RunFrames(20);
        f.Lead.Crash();
        Assert.Equal(GameManager.State.GameOver, f.Game.state);
        Assert.Equal(Player.State.Crashed, f.Lead.state);
        Assert.False(CrossSceneData.Instance!.levelFinished);
        Assert.Equal(0, ChartRunner.Game.StoredKeys.Level);
        Assert.Equal(0f, f.Lead.priceText!.color.a);
        // A crashed runner cannot finish afterwards, so a lost run never turns into a won one.
        f.Lead.Finish();
        Assert.Equal(Player.State.Crashed, f.Lead.state);
    }

    [Fact]
    public void ObstaclesCrashTheRunnerInTheirCohort()
    {
        var f = new RunFixture(cohort: Cohorts.ObstaclesAndRandom);
        var gm = f.Game;
        Assert.True(gm.spawnObstacles);
        Assert.True(gm.randomMultipliers);
        f.Play();
        f.host.RunFrames(10);
        var p = f.Lead.transform.position;
        // an obstacle straight in the runner's path
        var obstacle = EngineObject.Instantiate(gm.obstacleTemplate!, p + new Vector3(0f, 1.2f, 6f), Quaternion.Identity, gm.map!.transform);
        Assert.True(f.host.RunUntil(() => gm.state == GameManager.State.GameOver, 120));
        Assert.Equal(Player.State.Crashed, f.Lead.state);
        Assert.NotNull(obstacle);
    }

    [Fact]
    public void OtherCohortsSpawnNeitherObstaclesNorRandomGates()
    {
        // This name only resembles the cohort's constant, and that is not enough to switch either
        // feature on.
        var f = new RunFixture(cohort: "Obstacles and random");
        Assert.False(f.Game.spawnObstacles);
        Assert.False(f.Game.randomMultipliers);
    }

    [Theory]
    [InlineData("", 1.2f)]
    [InlineData(Cohorts.ShorterLevels3, 1.15f)]
    public void TimeScaleFollowsTheCohort(string cohort, float scale)
    {
        var f = new RunFixture(cohort: cohort);
        Assert.Equal(scale, Time.timeScale, 3);
    }

    [Fact]
    public void InstantReplayShowsAnInterstitialEveryThirdTime()
    {
        var f = new RunFixture();
        // Taken before the first replay so that the same counter object is read throughout: it
        // goes 1, 2, and the third replay shows the advert and sets it back to 0.
        var data = CrossSceneData.Instance!;
        int Interstitials() => f.publisher.CountOf("ShowInterstitial");
        f.Game.InstantReplay();
        f.Game.InstantReplay();
        Assert.Equal(0, Interstitials());
        Assert.Equal(2, data.instantReplayCount);
        f.Game.InstantReplay();
        Assert.Equal(1, Interstitials());
        Assert.Equal(0, data.instantReplayCount);
        f.host.RunFrames(2);
        Assert.Equal(GameManager.State.Menu, f.Game.state); // a fresh run after the reload
    }

    /// <summary>
    /// The amount is the total number of runners, lead included: 3 adds two clones, while 0 and 1
    /// add none.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void PlayerMultiplyClonesTheLeadRunnerSideBySide(int amount, int expected)
    {
        var f = new RunFixture();
        f.QuietCourse();
        f.Play();
        f.host.RunFrames(10);
        var gm = f.Game;
        var lead = f.Lead;
        var p = lead.transform.position;
        gm.PlayerMultiply(amount);
        Assert.Equal(expected, gm.players.Count);
        for (int k = 1; k < gm.players.Count; k++)
        {
            var clone = gm.players[k];
            Assert.NotSame(lead, clone);
            // Clones stand 3 units apart along X, so the second (k = 2) is 6 units from the lead.
            // The position was read before the call, and no frame runs in between.
            Assert.Equal(p + new Vector3(3f * k, 0f, 0f), clone.transform.position);
            Assert.False(clone.showPrice);
            Assert.NotEmpty(clone.chartLines);
        }
        f.host.RunFrames(30);
        // clones fly with the run and take every tap
        Assert.All(gm.players, r => Assert.True(r.transform.position.Z > p.Z + 10f));
        f.host.TapGame();
        f.host.RunFrames(15);
        Assert.All(gm.players, r => Assert.True(r.direction < 0f));
    }

    [Fact]
    public void AnyRunnerCopyCanEndTheRunButOnlyOnce()
    {
        var f = new RunFixture();
        f.QuietCourse();
        f.Play();
        f.Game.PlayerMultiply(2);
        f.host.RunFrames(3);
        // A clone's crash loses the run for all of them, and the lead's finish afterwards must not
        // turn it into a win.
        f.Game.players[1].Crash();
        Assert.Equal(GameManager.State.GameOver, f.Game.state);
        f.Game.players[0].Finish();
        Assert.Equal(GameManager.State.GameOver, f.Game.state);
        Assert.Single(f.publisher.gamesFinished);
    }

    [Fact]
    public void ButtonControlTapsThatMissTheButtonsSteerNothing()
    {
        var f = new RunFixture();
        // Set after the fixture is built, since its constructor puts the switches back to their
        // scene values.
        MarketingManager.buttonControls = true;
        f.QuietCourse();
        f.Play();
        f.host.RunFrames(5);
        float before = f.Lead.direction;
        // Calls the manager directly, without a pointer event, with a point close to the screen's
        // corner and away from the buttons.
        f.Game.StartedTouching(new Vector3(5f, 5f, 0f));
        f.host.RunFrames(15);
        Assert.Equal(before, f.Lead.direction);
    }
}
