/*
 * Plays one level twice with the same seed, once without a tap and once with the AutoPilot, to
 * show that the wall ends a passive run while steering wins it.
 */
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Course;

public class SteeringTests
{
    /// <summary>
    /// The level index is stored before the scene loads, because the scene picks its level while
    /// loading.
    /// </summary>
    static RunFixture Level(int index) => new(seed: 21, beforeLoad: () => StoredKeys.Level = index);

    [Fact]
    public void OnTheFirstWallLevelHoldingStillCrashesWhileTheSteeringPlayerWinsAndEarnsMore()
    {
        // "First Resistance": a wall across the line of a runner that never taps
        var still = Level(2);
        still.host.RunFrames(20);
        still.Play();
        Assert.True(still.host.RunUntil(() => still.Game.state != GameManager.State.Playing, 4000));
        Assert.Equal(GameManager.State.GameOver, still.Game.state);
        Assert.Equal(CrashCause.Wall, still.Game.crashCause);

        var steer = Level(2);
        var pilot = new GameObject("Auto Pilot").AddComponent<AutoPilot>();
        pilot.randomTapChance = 0f;
        pilot.endFrames = int.MaxValue;
        // Play is not called here, so the wait names both end states; "not Playing" would already
        // be true before the start.
        Assert.True(steer.host.RunUntil(() => steer.Game.state is GameManager.State.Won or GameManager.State.GameOver, 4000));
        Assert.Equal(GameManager.State.Won, steer.Game.state);
        Assert.True(steer.Lead.GetPrice() > 100_000f, $"the steering player earned only {steer.Lead.GetPrice()}");
    }
}
