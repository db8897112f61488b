/*
 * Checks which levels end in a bonus stage and how a run through one finishes. BonusRun does the
 * shared setup: it starts level 2 in the bonus cohort and carries the lead runner past the finish,
 * so its callers begin inside the bonus area with the game still playing. From there one test
 * flies on to the bonus goal and the other crashes, and both must end as won.
 */
using ChartRunner.Marketing;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

public class BonusTests
{
    [Theory]
    [InlineData(Bonus_Cohort, 2, false, true)]
    [InlineData(Bonus_Cohort, 5, false, true)]
    [InlineData(Bonus_Cohort, 4, false, false)]
    [InlineData(Bonus_Cohort, 2, true, false)]   // no bonus stage in China mode
    [InlineData("", 2, false, false)]
    public void EveryThirdLevelOfTheBonusCohortEndsInTheBonusStage(string cohort, int level, bool china, bool bonus)
    {
        var f = new RunFixture(cohort: cohort, beforeLoad: () =>
        {
            ChartRunner.Game.StoredKeys.Level = level;
            MarketingManager.china = china;
        });
        Assert.Equal(bonus, f.Game.IsBonusLevel());
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the cohort has to remain a const for
    /// the rows above to use it.
    /// </summary>
    const string Bonus_Cohort = Cohorts.Bonus;

    static RunFixture BonusRun()
    {
        var f = new RunFixture(cohort: Cohorts.Bonus, beforeLoad: () => ChartRunner.Game.StoredKeys.Level = 2);
        Assert.True(f.Game.IsBonusLevel());
        f.QuietCourse();
        // The runner is moved after play begins, and 35 short of the goal, so that it crosses the
        // finish by its own flight.
        f.Play();
        // jump close to the finish, high above the course
        f.Lead.transform.position = new Vector3(0f, 300f, f.Game.goal!.transform.position.Z - 35f);
        Assert.True(f.host.RunUntil(() => f.Game.IsInBonueArea(), 30));
        return f;
    }

    [Fact]
    public void PassingTheFinishOfABonusLevelTurnsTheRunnerDownIntoTheBonusStage()
    {
        var f = BonusRun();
        var gm = f.Game;
        Assert.True(gm.IsInBonueArea());
        Assert.Equal(GameManager.State.Playing, gm.state);
        Assert.True(gm.bonus!.showing);
        Assert.True(f.Lead.direction < 0f);
        Assert.True(f.Lead.transform.position.Y < 300f + 10f);
        // Entering the bonus area lifts the camera's playing offset by 4.
        Assert.Equal(gm.cameraManager!.playingOffset.Y, ChartRunner.Scenes.MainScene.PlayingOffset.Y + 4f, 3);

        // from here only the end of the bonus stage finishes the run
        Assert.True(f.host.RunUntil(() => gm.state == GameManager.State.Won, 2000));
        Assert.True(f.Lead.transform.position.Z > gm.bonus.bonusGoal!.position.Z);
    }

    [Fact]
    public void ACrashInsideTheBonusAreaStillWinsAndPays()
    {
        var f = BonusRun();
        // Read before the crash, so the payout is compared with the price at that moment. The cast
        // drops the fraction, as the collected amount is whole dollars.
        float price = f.Lead.GetPrice();
        f.Lead.Crash();
        Assert.Equal(GameManager.State.Won, f.Game.state);
        Assert.True(CrossSceneData.Instance!.levelFinished);
        Assert.Equal((long)price, CrossSceneData.Instance.collectedDollars);
        // The run began on level 2, so the crash counts as completing it and moves the player on.
        Assert.Equal(3, ChartRunner.Game.StoredKeys.Level);
        Assert.True(Assert.Single(f.publisher.gamesFinished).levelComplete);
    }
}
