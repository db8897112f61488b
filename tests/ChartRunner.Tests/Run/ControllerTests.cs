/*
 * Checks the game controller's rules outside the course itself: angle wrapping, the increased
 * start offer, first-launch data, screen states, a damaged saved level and the boot scene. Most
 * tests build a RunFixture and then read the controller or the stored keys. Stored preferences and
 * the marketing values are shared static state, so tests that skip the fixture reset them before
 * setting their own.
 */
using ChartRunner.Marketing;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Tests.Run;

public class ControllerTests
{
    /// <summary>
    /// The range leaves out -180 and includes 180, so both inputs give 180. Several turns are
    /// removed at once: -725 + 720 = -5.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(45f, 45f)]
    [InlineData(-725f, -5f)]
    public void AnglesWrapIntoTheHalfOpenRange(float angle, float wrapped) =>
        Assert.Equal(wrapped, GameManager.AngleInRange(angle), 3);

    /// <summary>
    /// Both ends of the offer stay put for a best of 0 or 999,999 and are doubled at 4,000,000.
    /// </summary>
    [Theory]
    [InlineData(0, 3000f, 15000f)]
    [InlineData(999_999, 3000f, 15000f)]
    [InlineData(4_000_000, 6000f, 30000f)]
    public void TheIncreasedStartOfferFollowsTheBest(int best, float lo, float hi)
    {
        new HeadlessHost();
        Prefs.DeleteAll();
        StoredKeys.Best = best;
        // The fixed seed makes the 2000 draws repeatable. Their extremes must come within 2 % of
        // the limits, so for 3000 to 15000 the lowest is at most 3060 and the highest at least
        // 14,700.
        GameRandom.InitState(3);
        int min = int.MaxValue, max = int.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            int v = GameManager.DrawIncreasedStartValue();
            min = System.Math.Min(min, v);
            max = System.Math.Max(max, v);
        }
        Assert.InRange(min, lo, lo * 1.02f);
        Assert.InRange(max, hi * 0.98f, hi);
    }

    [Fact]
    public void WatchingTheIncreasedStartVideoLiftsEveryRunnerToThatPrice()
    {
        var f = new RunFixture();
        f.Game.PlayerMultiply(2);
        f.Game.increasedStartValue = 12_000;
        f.Game.IncreasedStartFinished();
        foreach (var r in f.Game.players)
        {
            // The expected height comes from each runner's own price conversion, and X and Z must
            // be exactly 0.
            Assert.Equal(new Vector3(0f, r.PriceToPosition(12_000f), 0f), r.transform.position);
            Assert.Equal(12_000f, r.GetPrice(), 1f);
        }
    }

    [Fact]
    public void TheFirstLaunchDrawsARankAndMarksTheGamePlayed()
    {
        var f = new RunFixture();
        var data = CrossSceneData.Instance!;
        Assert.True(data.firstPlay);
        Assert.Equal(1, StoredKeys.FirstPlay);
        int rank = StoredKeys.Rank;
        Assert.InRange(rank, 89000, 89999);

        // the next load keeps both, and its own copy steps aside
        f.Game.Replay();
        f.host.RunFrames(2);
        // Identity is compared, not content: the object from the first load must survive, and the
        // search below proves no second one remains beside it.
        Assert.Same(data, CrossSceneData.Instance);
        Assert.Equal(rank, StoredKeys.Rank);
        Assert.Single(EngineObject.FindObjectsOfType<CrossSceneData>());
    }

    [Fact]
    public void AScreenChangeOnlyChangesTheState()
    {
        var f = new RunFixture();
        f.Game.ShowShop();
        Assert.Equal(GameManager.State.Shop, f.Game.state);
        f.Game.ShowSettings();
        Assert.Equal(GameManager.State.Settings, f.Game.state);
        f.Game.ShowMenu();
        Assert.Equal(GameManager.State.Menu, f.Game.state);
        Assert.Equal(ChartRunner.Runner.Player.State.Menu, f.Lead.state);
    }

    [Fact]
    public void ADamagedStoredLevelStartsFromTheFirstLevel()
    {
        // The bad level is written before the scene loads, because the controller has to meet it
        // while starting. A goal must exist too, which shows that a course was still set up.
        var f = new RunFixture(beforeLoad: () => StoredKeys.Level = -7);
        Assert.Equal(0, f.Game.level);
        Assert.NotNull(f.Game.goal);
    }
}

public class CohortStartTests
{
    /// <summary>
    /// The cohort must match exactly, as the lower-case name draws nothing. The undrawn value 69420
    /// lies outside 3000 to 15000, so the two outcomes cannot be confused.
    /// </summary>
    [Theory]
    [InlineData(Cohorts.LastVersion, true)]
    [InlineData("", false)]
    [InlineData("last version", false)]
    public void TheLastVersionCohortDrawsTheStartOfferOnceAtStart(string cohort, bool drawn)
    {
        var f = new RunFixture(cohort: cohort);
        int v = f.Game.increasedStartValue;
        if (drawn) Assert.InRange(v, 3000, 15000);
        else Assert.Equal(69420, v);
    }

    /// <summary>
    /// The loading bar is expected only with the china flag off, yet both cases must reach the main
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheBootSceneLoadsMainBehindItsLoadingBar(bool china, bool loadingShown)
    {
        var host = new HeadlessHost();
        Prefs.DeleteAll();
        MarketingManager.RestoreSceneValues();
        // The flag, the publisher and the scene registry must be in place before the boot scene
        // loads; the flag is static and is restored at the end for later tests.
        MarketingManager.china = china;
        ChartRunner.Platform.Services.Publisher.current = new FakePublisherServices();
        ChartRunner.Scenes.SceneRegistry.RegisterAll();
        host.LoadScene(ChartRunner.Scenes.SceneRegistry.BootScene);
        host.RunFrame();
        var loading = GameObject.Find("Loading");
        Assert.Equal(loadingShown, loading != null);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(host.RunUntil(() => GameObject.Find(GameManager.ObjectName) != null, 30));
        MarketingManager.RestoreSceneValues();
    }
}
