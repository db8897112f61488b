/*
 * Covers the walls that a group of runners must be large enough to snap, from the entry check to
 * the shape of the line. Whole-level tests let the runner reach a wall through physics, while the
 * shape tests use Wall and Push to place a runner by hand and call UpdateSplines directly. A
 * wall's line has two halves running inwards from its ends, and point 7 of each is the inner end
 * that follows the runner. The last test covers Breakthrough, a separate component that removes
 * itself from the course.
 */
using ChartRunner.Marketing;
using System.Linq;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;
using static ChartRunner.Tests.Course.CourseObjectFixture;

namespace ChartRunner.Tests.Course;

public class WallTests
{
    // the runner takes the start gate (+100) at z 30 and climbs from about (z 40, y 53) at 0.8 a unit:
    // it meets a wall at height 80 near z 73, and a pair of followers waits on that climb at z 50
    const string WallLevel = """
    { "name": "Wall", "finish": 900,
      "walls": [ { "z": 20, "y": 80, "width": 300, "count": 3 } ],
      "followers": [ { "z": 50, "y": 61.3, "count": 2 } ] }
    """;
    /// <summary>
    /// The wall covers z 60 to 260, so the lone runner, at height 80 near z 73, meets it inside its
    /// span.
    /// </summary>
    const string WallLevelNoFollowers = """
    { "name": "Wall", "finish": 900, "walls": [ { "z": 60, "y": 80, "width": 200, "count": 3 } ] }
    """;

    [Fact]
    public void AGroupTooSmallCrashesIntoTheWallAndABigEnoughGroupSnapsIt()
    {
        var small = PlayLevel(WallLevelNoFollowers);
        small.Play();
        Assert.True(small.host.RunUntil(() => small.Game.state != GameManager.State.Playing, 400), "the lone runner never met the wall");
        Assert.Equal(GameManager.State.GameOver, small.Game.state);
        Assert.Equal(CrashCause.Wall, small.Game.crashCause);
        Assert.Equal(CrashCause.Wall, small.Lead.crashCause);
        var wall = EngineObject.FindObjectOfType<VerticalBreakthrough>()!;
        Assert.False(wall.broken);
        // The label still shows the full count, because a group that is too small takes nothing
        // off it.
        Assert.Equal("3", wall.countText!.text);

        var big = PlayLevel(WallLevel);
        big.Play();
        // The second PlayLevel set up a new scene, so the wall has to be looked up again; the old
        // reference belongs to the first run.
        wall = EngineObject.FindObjectOfType<VerticalBreakthrough>()!;
        Assert.True(big.host.RunUntil(() => wall.broken, 400), "the group never snapped the wall");
        // The pickup count leaves out the lead: 2 followers and the lead make the 3 that the wall
        // asks for.
        Assert.Equal(2, big.Lead.GetPlayerPickupCount());
        Assert.Same(big.Lead, wall.player);
        Assert.Equal("", wall.countText!.text);
        // A wall snaps only once it has been pushed more than breakHeight above its resting
        // height, so the recorded point must lie beyond that limit.
        Assert.True(wall.breakPoint.Y > wall.height + wall.breakHeight);
        big.host.RunFrames(30);
        Assert.Equal(1f, wall.breakPercent);
        Assert.Equal(GameManager.State.Playing, big.Game.state);
        Assert.Equal(CrashCause.None, big.Game.crashCause);
        // the loose ends sprang 40 apart along the course and stay inside the wall
        var l = wall.LeftPoints.ToArray();
        var r = wall.RightPoints.ToArray();
        Assert.InRange(r[7].Z - l[7].Z, 70f, 80f);
        Assert.All(l.Concat(r), p => Assert.InRange(p.Z, wall.startZ, wall.EndZ));
    }

    /// <summary>
    /// Builds a wall and a runner without a level. The runner is parked at z -500, clear of the
    /// wall, so nothing touches it until Push; the single frame lets both objects start up before a
    /// test reads the points.
    /// </summary>
    static (VerticalBreakthrough wall, Player runner) Wall(float z, float y, float width, int count = 1)
    {
        // Made for its effect on the static Engine, which the calls below use.
        new HeadlessHost();
        var wall = Live(t => CourseTemplates.Wall(t, z, y, width, count)).GetComponent<VerticalBreakthrough>()!;
        Player runner = null!;
        Engine.Build(() => runner = EngineObject.Instantiate(RunTemplates.Runner, new Vector3(0f, 0f, -500f), Quaternion.Identity).GetComponent<Player>()!);
        Engine.Frame(1f / 60f);
        return (wall, runner);
    }

    /// <summary>
    /// Stands in for the trigger: setting the player by hand skips the group size check, and the
    /// direct UpdateSplines call gives a result without running a frame.
    /// </summary>
    static void Push(VerticalBreakthrough wall, Player runner, Vector3 at)
    {
        runner.transform.position = at;
        wall.player = runner;
        wall.UpdateSplines();
    }

    [Theory]
    // runner y so that its head (7.2 above) sits: below the line, just at the snap height, just above it
    [InlineData(40f - 7.2f - 3f, false, true)]
    [InlineData(40f + 6f - 7.2f, false, false)]
    [InlineData(40f + 6.01f - 7.2f, true, false)]
    public void TheLineBendsAroundTheHeadAndSnapsOnlyAboveTheBreakHeight(float runnerY, bool snaps, bool flat)
    {
        // The line rests at 40 and snaps 6 above it. The rows put the head at 37, 46 and 46.01:
        // the first leaves the line flat, the second bends it without a snap, and the third snaps
        // it. The wall covers z 500 to 800, so a push at 650 is in its middle.
        var (wall, runner) = Wall(500f, 40f, 300f);
        Push(wall, runner, new Vector3(0f, runnerY, 650f));
        Assert.Equal(snaps, wall.broken);
        var l = wall.LeftPoints.ToArray();
        if (flat) Assert.All(l, p => Assert.Equal(40f, p.Y, 3));
        else Assert.True(l[7].Y > 40f);
        // the points follow the runner along z and never leave the wall's span
        Assert.Equal(650f, l[7].Z, 3);
        Assert.All(l.Concat(wall.RightPoints.ToArray()), p => Assert.InRange(p.Z, 500f, 800f));
    }

    [Fact]
    public void AWallDownTheCourseIsLaidFromItsOwnPositionAndPushedPointsStayWithinItsEnds()
    {
        var (wall, runner) = Wall(700f, 60f, 100f);
        var l = wall.LeftPoints.ToArray();
        var r = wall.RightPoints.ToArray();
        // The left half runs up from 700 and the right half down from 800, and both end at the
        // middle, 750.
        Assert.Equal(700f, l[0].Z);
        Assert.Equal(750f, l[7].Z, 3);
        Assert.Equal(800f, r[0].Z);
        Assert.Equal(750f, r[7].Z, 3);
        // pushed near its start, the 140-unit reach of the bend would fold back past z 700
        Push(wall, runner, new Vector3(0f, 55f, 705f));
        Assert.All(wall.LeftPoints.ToArray().Concat(wall.RightPoints.ToArray()), p => Assert.InRange(p.Z, 700f, 800f));
    }

    [Fact]
    public void APushedWallRewritesItsLinesWithoutAllocating()
    {
        var (wall, runner) = Wall(0f, 40f, 300f);
        // The first push is made before measuring, so that one-time allocations are not counted
        // against the repeated updates.
        Push(wall, runner, new Vector3(0f, 30f, 100f));
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The head rises from 37.2 to 42.1, so the loop takes in both the flat and the bent
            // line but stays under the snap height of 46.
            runner.transform.position = new Vector3(0f, 30f + 0.1f * i, 100f + 0.5f * i);
            wall.UpdateSplines();
        }
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        // The new points must also reach the spline that draws the line, not only the wall's own
        // copy.
        Assert.Equal(wall.LeftPoints[7], wall.splineLeft!.controlPoints[7]);
    }

    [Fact]
    public void ASnappedWallWhoseRunnerDropsAwayIsWholeAgainAndSnapsAgain()
    {
        var (wall, runner) = Wall(0f, 40f, 300f);
        // The head is at 52.2, above the limit of 46, so this one push snaps the wall.
        Push(wall, runner, new Vector3(0f, 45f, 100f));
        Assert.True(wall.broken);
        var point = wall.breakPoint;
        wall.Break(new Vector3(0f, 99f, 99f)); // a second break changes nothing
        Assert.Equal(point, wall.breakPoint);
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        Assert.True(wall.breakPercent > 0f);

        // The head drops to 36.7, below the resting line, and the next update mends the wall: it
        // is unbroken, flat and has let go of its player.
        runner.transform.position = new Vector3(0f, 40f - 10.5f, 110f);
        wall.UpdateSplines();
        Assert.False(wall.broken);
        Assert.Null(wall.player);
        Assert.All(wall.LeftPoints.ToArray(), p => Assert.Equal(40f, p.Y));
        // Push has to hand the runner over again, because mending cleared the wall's player.
        Push(wall, runner, new Vector3(0f, 45f, 150f));
        Assert.True(wall.broken);
    }

    /// <summary>
    /// The lead counts towards the group: 2 followers make 3 and crash into a wall of 4, 3 make
    /// exactly 4 and pass, and 4 make 5.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(4, 3, false)]
    [InlineData(4, 4, false)]
    public void EnteringAWallWithTooFewRunnersCrashesAndEnoughClearsTheLabel(int count, int followers, bool crashes)
    {
        var f = new RunFixture(beforeLoad: () => MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false);
        f.Play();
        f.host.RunFrames(100); // past the start gate's climb
        var lead = f.Lead;
        AddFollowers(lead, followers);
        var at = lead.transform.position;
        // The wall starts 1 unit ahead and 6 above the lead, so the climbing runner enters it
        // within a few frames.
        var wall = Live(t => CourseTemplates.Wall(t, at.Z + 1f, at.Y + 6f, 80f, count)).GetComponent<VerticalBreakthrough>()!;
        var col = wall.GetComponent<ChartRunner.Platform.Physics.BoxCollider>()!;
        // Either outcome ends the wait: the lead crashes, or the wall takes the lead as its
        // player.
        Assert.True(f.host.RunUntil(() => lead.state == Player.State.Crashed || wall.player != null, 120), $"lead {lead.transform.position} wall {wall.transform.position} h {wall.height} active {wall.gameObject.activeInHierarchy} col {col.enabled} {col.size} {col.center}");
        Assert.Equal(crashes, lead.state == Player.State.Crashed);
        Assert.Equal(crashes ? count.ToString() : "", wall.countText!.text);
        Assert.Equal(crashes ? null : lead, wall.player);
    }

    [Fact]
    public void ABreakthroughInACourseIsGoneAfterItsFirstFrame()
    {
        new HeadlessHost();
        GameObject go = null!;
        Engine.Build(() =>
        {
            go = new GameObject("Breakthrough");
            go.transform.position = new Vector3(0f, 30f, 100f);
            var b = go.AddComponent<Breakthrough>();
            b.splineLeft = new GameObject("L").AddComponent<ChartRunner.Platform.Rendering.SplineMesh>();
            b.splineRight = new GameObject("R").AddComponent<ChartRunner.Platform.Rendering.SplineMesh>();
            // One point is enough here, because only the z of the right half's first point is used
            // as the far end: 250 - 100 gives the width of 150.
            b.splineRight!.SetControlPoints(new[] { new Vector3(0f, 30f, 250f) });
        });
        var bt = go.GetComponent<Breakthrough>()!;
        Engine.Frame(1f / 60f);
        // The engine object is gone, but the component reference can still be read, and the checks
        // below rely on that.
        Assert.True(go.IsDestroyed);
        // its line was laid once, from its own z to the right half's first point
        Assert.Equal(150f, bt.width);
        Assert.Equal(250f, bt.splineRight!.controlPoints[0].Z);
        Assert.Equal(100f, bt.splineLeft!.controlPoints[0].Z);
    }
}
