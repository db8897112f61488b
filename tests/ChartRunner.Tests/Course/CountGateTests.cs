/*
 * Checks the gate that opens for a group of a given size. The count includes the lead, so
 * AddFollowers(lead, 2) makes a group of 3. One gate stands far off and opens by count alone, one
 * is ridden into by a larger group, and one meets a runner who is too few and crashes on its
 * blocker.
 */
using System.Linq;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;
using static ChartRunner.Tests.Course.CourseObjectFixture;

namespace ChartRunner.Tests.Course;

public class CountGateTests
{
    /// <summary>
    /// Random multipliers and pickups are switched off before loading, since a stray pickup would
    /// change the group size. The 100 frames bring the runner into steady play.
    /// </summary>
    static RunFixture Quiet()
    {
        var f = new RunFixture(beforeLoad: () => MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false);
        f.Play();
        f.host.RunFrames(100);
        return f;
    }

    [Fact]
    public void AGateOpensByItselfTheMomentTheGroupIsExactlyItsCount()
    {
        var f = Quiet();
        var lead = f.Lead;
        // Placed 400 ahead and at height 300, out of the runner's reach, so only the count can
        // open it.
        var gate = Live(t => CourseTemplates.CountGate(t, lead.transform.position.Z + 400f, 300f, 3)).GetComponent<Gate>()!;
        f.host.RunFrames(2);
        Assert.False(gate.opened);
        Assert.Equal("3", gate.countText!.text);
        AddFollowers(lead, 2);
        f.host.RunFrames(2);
        Assert.True(gate.opened);
        // Either the reference was cleared or the object behind it was destroyed; both mean the
        // way is free.
        Assert.True(gate.obstacleObject == null || gate.obstacleObject.IsDestroyed, "the blocker is still there");
        // the label stays until a group rides in; the bar swings its middle out over half a second
        Assert.Equal("3", gate.countText.text);
        f.host.RunFrames(40);
        Assert.Equal(1f, gate.openPercent);
        var bar = gate.BarPoints.ToArray();
        // The bar has four points: the ends stay fixed 20 above and below the opening point, while
        // the two middle ones move sideways together.
        Assert.Equal(gate.openPoint + new Vector3(0f, 20f, 0f), bar[0]);
        Assert.True(bar[1].X > 0.8f * gate.openAmount, $"the bar did not swing: {bar[1]}");
        Assert.Equal(bar[1].X, bar[2].X);
        Assert.Equal(gate.openPoint + new Vector3(0f, -20f, 0f), bar[3]);
    }

    [Fact]
    public void AGroupThatWasNeverExactlyTheCountOpensTheGateOnlyByRidingIntoIt()
    {
        var f = Quiet();
        var lead = f.Lead;
        // Followers join one by one, passing through 3 on the way to 5, so they are added before
        // the gate exists and it never sees an exact match.
        AddFollowers(lead, 4);
        var at = lead.transform.position;
        // the runner climbs 0.8 a unit: the bar stands across its way 30 ahead
        var gate = Live(t => CourseTemplates.CountGate(t, at.Z + 30f, at.Y + 24f, 3)).GetComponent<Gate>()!;
        f.host.RunFrames(5);
        Assert.False(gate.opened);
        Assert.True(f.host.RunUntil(() => gate.opened, 120), "the group never reached the gate");
        // Riding in clears the label, unlike opening by count, which leaves it standing.
        Assert.Equal("", gate.countText!.text);
        f.host.RunFrames(60);
        Assert.Equal(Player.State.Playing, lead.state);
        Assert.True(lead.transform.position.Z > gate.openPoint.Z);
    }

    [Fact]
    public void AGroupTooSmallLeavesTheBlockerToCrashTheRunnerAndASecondOpenDoesNothing()
    {
        var f = Quiet();
        var lead = f.Lead;
        var at = lead.transform.position;
        // The runner alone is a group of 1 against a count of 2.
        var gate = Live(t => CourseTemplates.CountGate(t, at.Z + 30f, at.Y + 24f, 2)).GetComponent<Gate>()!;
        Assert.True(f.host.RunUntil(() => lead.state == Player.State.Crashed, 120), "the blocker never stopped the runner");
        Assert.False(gate.opened);
        Assert.Equal(CrashCause.CountGate, f.Game.crashCause);
        Assert.Equal("2", gate.countText!.text);

        gate.Open();
        // Ten frames leave the half-second swing part way, so a restart would show as a smaller
        // percentage.
        f.host.RunFrames(10);
        float percent = gate.openPercent;
        gate.Open();
        f.host.RunFrame();
        Assert.True(gate.openPercent >= percent, "a second open started the swing over");
    }
}
