/*
 * Checks the things on the course that crash, splash, drop, swing or trigger effects. Tests that
 * need a runner start from Quiet, or from PlayLevel for a level of their own; props that must work
 * without a game manager run on a bare HeadlessHost stepped with Engine.Frame. Live builds the
 * object from its course template, and the test either lets the runner meet it or calls its
 * trigger method directly. Starting a new host or fixture replaces the running scene, so objects
 * from an earlier one are not used afterwards.
 */
using System.Linq;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;
using static ChartRunner.Tests.Course.CourseObjectFixture;

namespace ChartRunner.Tests.Course;

public class HazardTests
{
    static RunFixture Quiet()
    {
        var f = new RunFixture(beforeLoad: () => MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false);
        f.Play();
        f.host.RunFrames(100); // clear of the start gate's climb
        return f;
    }

    /// <summary>
    /// Matches by the start of the name, so copies with a suffix count too. Where other effects may
    /// already exist, callers compare with a number taken beforehand.
    /// </summary>
    static int Count(string name) => EngineObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name.StartsWith(name));

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // in a multiplier run the crash is ignored, and so is the shove
    public void AnObstacleCrashesTheRunnerAndShovesItsRigOnlyAfterARealCrash(bool multiplying, bool crashes)
    {
        var f = Quiet();
        var lead = f.Lead;
        // Multiplying the price puts the lead into a multiplier run, during which crashes are
        // refused.
        if (multiplying) lead.MultiplyPrice(3f);
        var obstacle = Live(t => CourseTemplates.SpikeBall(t, lead.transform.position + new Vector3(0f, 1f, 4f))).GetComponent<Obstacle>()!;
        var rig = lead.skin!.character!;
        // One bone body stands for the whole rig: kinematic while riding, moved by physics after a
        // crash.
        var hips = rig.GetBoneBodies()[0];
        // Stops at a crash or once the runner is 6 units past the obstacle, so the ignored case
        // also ends with the contact behind it.
        Assert.True(f.host.RunUntil(() => lead.state == Player.State.Crashed || lead.transform.position.Z > obstacle.transform.position.Z + 6f, 60));
        Assert.Equal(crashes, lead.state == Player.State.Crashed);
        Assert.Equal(crashes ? CrashCause.Obstacle : CrashCause.None, f.Game.crashCause);
        if (crashes)
        {
            f.host.RunFrame();
            // The course runs toward positive Z, so a shove back is a negative Z velocity.
            Assert.True(hips.velocity.Z < -1f, $"the rig was not shoved back: {hips.velocity}");
        }
        else
        {
            Assert.True(hips.isKinematic, "an ignored crash left the rig riding");
        }
    }

    [Fact]
    public void ARunnersChildColliderHittingAnObstacleCrashesThatRunner()
    {
        var f = Quiet();
        var lead = f.Lead;
        // The post stands 300 ahead, so the crash can only come from the trigger call below.
        var obstacle = Live(t => CourseTemplates.Post(t, lead.transform.position.Z + 300f, 30f)).GetComponent<Obstacle>()!;
        var child = new GameObject("Probe");
        child.transform.SetParent(lead.transform, false);
        var col = child.AddComponent<SphereCollider>();
        // The collider sits on a child, so the obstacle has to look up the hierarchy to find the
        // runner.
        obstacle.OnTriggerEnter(col);
        Assert.Equal(Player.State.Crashed, lead.state);
        // a collider with no runner above it is ignored
        var stray = new GameObject("Stray").AddComponent<SphereCollider>();
        // The lead has already crashed, so there is no state left to compare; the call passes by
        // not throwing.
        obstacle.OnTriggerEnter(stray);
    }

    [Fact]
    public void AHiddenObstacleTurnsItsCollidersOffAtOnceAndHidesOnlyOnce()
    {
        var f = Quiet();
        var obstacle = Live(t => CourseTemplates.SpikeBall(t, new Vector3(0f, 300f, 900f))).GetComponent<Obstacle>()!;
        f.host.RunFrame();
        Assert.Contains(obstacle, Obstacle.Active);
        obstacle.Hide();
        // Checked before another frame runs: a runner must not hit an obstacle that is still
        // shrinking. Inactive children are included.
        Assert.All(obstacle.GetComponentsInChildren<Collider>(true), c => Assert.False(c.enabled));
        f.host.RunFrames(8);
        var shrinking = obstacle.transform.localScale;
        obstacle.Hide(); // a climbing runner asks every step: the shrink is not started over
        // The second way to hide, by position and radius, must leave a shrink in progress alone
        // just as Hide does.
        f.Game.HideObstaclesCloseTo(obstacle.transform.position, 30f);
        f.host.RunFrame();
        // A restarted shrink would jump back to a larger scale; an equal or smaller one means it
        // went on.
        Assert.True(obstacle.transform.localScale.X <= shrinking.X);
        f.host.RunFrames(20);
        Assert.False(obstacle.gameObject.activeSelf);
        // The shared Active list has to drop the obstacle once it is hidden, or later searches
        // would still find it.
        Assert.DoesNotContain(obstacle, Obstacle.Active);
    }

    [Fact]
    public void AnExplosiveGoesOffOnceAndTakesTheRunnerWithIt()
    {
        var f = Quiet();
        var lead = f.Lead;
        var barrel = Live(t => CourseTemplates.Barrel(t, new Vector3(0f, 500f, 900f)));
        var ex = barrel.GetComponent<Explosive>()!;
        int before = Count("Explosion");
        // Called twice in the same frame, before the barrel is gone, so the exploded flag has to
        // stop the second blast.
        ex.Explode();
        ex.Explode();
        Assert.True(ex.exploded);
        Assert.Equal(before + 1, Count("Explosion"));
        f.host.RunFrame();
        Assert.True(barrel.IsDestroyed);

        // flown into, it crashes the runner as an explosion
        var second = Live(t => CourseTemplates.Barrel(t, lead.transform.position + new Vector3(0f, -2f, 6f)));
        // The barrel is 6 ahead and 2 below the runner, so this time contact sets it off and not a
        // direct call.
        Assert.True(f.host.RunUntil(() => lead.state == Player.State.Crashed, 60));
        Assert.Equal(CrashCause.Explosion, f.Game.crashCause);
        f.host.RunFrame();
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// The name decides: "block" may stand anywhere and in any case, so "falling block" and
    /// "BLOCK7" splash, while "Blok" does not.
    /// </summary>
    [Theory]
    [InlineData("Block", true)]
    [InlineData("BLOCK7", true)]
    [InlineData("falling block", true)]
    [InlineData("Rock", false)]
    [InlineData("Blok", false)]
    public void ABlockDroppedIntoWaterSplashes(string name, bool splashes)
    {
        var f = Quiet();
        var water = Live(t => CourseTemplates.Pool(t, 2000f, 100f)).GetComponent<Water>()!;
        var go = new GameObject(name);
        // The pool runs from 2000 to 2100, which puts the block over its middle and far from the
        // runner.
        go.transform.position = new Vector3(0f, 2f, 2050f);
        var col = go.AddComponent<BoxCollider>();
        int before = Count("Splash");
        water.OnTriggerEnter(col);
        Assert.Equal(before + (splashes ? 1 : 0), Count("Splash"));
        Assert.Equal(Player.State.Playing, f.Lead.state);
    }

    [Fact]
    public void ARunnerSkimmingTheFloorOverWaterGoesUnder()
    {
        // The water covers 20 to 420 and the finish is at 900, so the dive ends in the pool long
        // before the run could be won.
        var f = PlayLevel("""{ "name": "Pool", "finish": 900, "water": [ { "z": 20, "length": 400 } ] }""");
        f.Play();
        f.host.RunFrames(100);
        f.Game.StartedTouching(Vector3.Zero); // dive
        // Waits for any end of play; the cause checked next tells drowning from another crash.
        Assert.True(f.host.RunUntil(() => f.Game.state != GameManager.State.Playing, 600), $"the runner never reached the water: {f.Lead.transform.position} {f.Lead.direction}");
        Assert.Equal(CrashCause.Water, f.Game.crashCause);
        Assert.True(Count("Splash") >= 1);
    }

    [Fact]
    public void MoveBackAndForthFreezesAfterAGameOverAndRunsWithoutAGameManager()
    {
        var f = Quiet();
        var post = Live(t => CourseTemplates.SpikeBall(t, new Vector3(0f, 300f, 900f)));
        var move = post.AddComponent<MoveBackAndForth>();
        move.direction = new Vector3(0f, 20f, 0f);
        move.speed = 0.5f;
        // The curve goes out to the full 20 units at its midpoint and returns to zero, so a cycle
        // ends where it began.
        move.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        f.host.RunFrames(20);
        var a = post.transform.position;
        f.host.RunFrames(20);
        Assert.NotEqual(a, post.transform.position);
        f.Game.GameOver();
        // One frame passes after the game over before the resting position is read, so a last step
        // in that frame is not mistaken for movement.
        f.host.RunFrame();
        var frozen = post.transform.position;
        f.host.RunFrames(30);
        Assert.Equal(frozen, post.transform.position);

        // a menu scene has props and no game manager
        new HeadlessHost();
        GameObject prop = null!;
        Engine.Build(() =>
        {
            prop = new GameObject("Prop");
            var m = prop.AddComponent<MoveBackAndForth>();
            m.direction = new Vector3(0f, 0f, 10f);
            m.speed = 1f;
        });
        // A first frame lets the component start before its position is taken as the reference.
        Engine.Frame(1f / 60f);
        var p0 = prop.transform.position;
        for (int i = 0; i < 10; i++) Engine.Frame(1f / 60f);
        Assert.NotEqual(p0, prop.transform.position);
    }

    /// <summary>
    /// The limit is inclusive: with a moveDistance of 40, a gap of 40 starts the drop and 40.5 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(40.5f, false)]
    public void MoveWhenCloseStartsAtExactlyItsDistance(float distance, bool moves)
    {
        var f = Quiet();
        var lead = f.Lead;
        // Without this the runner would close the extra half unit within a few frames and the
        // second case would start moving too.
        lead.moving = false; // hold the runner where it is
        var crate = Live(t => CourseTemplates.Crate(t, lead.transform.position + new Vector3(0f, 0f, distance)));
        var drop = crate.GetComponent<MoveWhenClose>()!;
        drop.moveDistance = 40f;
        f.host.RunFrames(2);
        Assert.Equal(moves, drop.moving);
        // The body is kinematic while waiting and handed to physics once triggered, which is what
        // makes the crate fall.
        Assert.Equal(!moves, drop.rigidbody!.isKinematic);
        if (!moves) return;
        var y = crate.transform.position.Y;
        f.host.RunFrames(20);
        Assert.True(crate.transform.position.Y < y - 3f, "the crate did not drop");
    }

    [Fact]
    public void MoveWhenCloseWithoutAGameManagerWaits()
    {
        new HeadlessHost();
        MoveWhenClose m = null!;
        Engine.Build(() =>
        {
            var go = new GameObject("Prop");
            // Kinematic from the start, so the prop has no motion of its own while it waits.
            go.AddComponent<Rigidbody>().isKinematic = true;
            m = go.AddComponent<MoveWhenClose>();
        });
        for (int i = 0; i < 5; i++) Engine.Frame(1f / 60f);
        Assert.False(m.moving);
    }

    [Fact]
    public void AParticleTriggerStopsOnlyWhenTheLastColliderLeaves()
    {
        new HeadlessHost();
        var fountain = Live(t => CourseTemplates.Fountain(t, new Vector3(0f, 0f, 100f))).GetComponent<ParticleTrigger>()!;
        Engine.Frame(1f / 60f);
        // Makes a collider on a chosen layer; the fountain reacts to the Player layer and ignores
        // Ground.
        Collider Body(int layer)
        {
            var go = new GameObject("Body") { layer = layer };
            return go.AddComponent<SphereCollider>();
        }
        // Colliders inside, step by step: Ground enters 0, a 1, b 2, a leaves 1, Ground leaves 1,
        // b leaves 0 and the particles stop. The extra exit stays at 0; at -1 the next entry would
        // only reach 0 and play nothing.
        var a = Body(Layers.Player);
        var b = Body(Layers.Player);
        var other = Body(Layers.Ground);
        fountain.OnTriggerEnter(other);
        Assert.False(fountain.particles!.isPlaying);
        fountain.OnTriggerEnter(a);
        fountain.OnTriggerEnter(b);
        Assert.True(fountain.particles.isPlaying);
        fountain.OnTriggerExit(a);
        Assert.True(fountain.particles.isPlaying);
        fountain.OnTriggerExit(other);
        Assert.True(fountain.particles.isPlaying);
        fountain.OnTriggerExit(b);
        Assert.False(fountain.particles.isPlaying);
        fountain.OnTriggerExit(b); // an exit too many does not go below zero
        fountain.OnTriggerEnter(a);
        Assert.True(fountain.particles.isPlaying);
    }

    [Fact]
    public void HideMeshLeavesAnInvisibleVolumeWhoseColliderStillActs()
    {
        new HeadlessHost();
        GameObject go = null!;
        Engine.Build(() =>
        {
            go = new GameObject("Volume");
            go.AddComponent<MeshRenderer>().mesh = Primitives.Box;
            go.AddComponent<BoxCollider>();
            go.AddComponent<HideMesh>();
        });
        Engine.Frame(1f / 60f);
        // The renderer component itself is removed, not merely switched off, while the collider
        // beside it keeps working.
        Assert.Null(go.GetComponent<MeshRenderer>());
        Assert.True(go.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void RockSwingsItsPropOnTheCurveInWorldSpace()
    {
        new HeadlessHost();
        var buoy = Live(t => CourseTemplates.Buoy(t, new Vector3(0f, 0f, 100f)));
        var seen = new System.Collections.Generic.HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            Engine.Frame(1f / 60f);
            // Rounding to three decimals merges tiny differences, so more than ten distinct values
            // in 60 frames need a real swing.
            seen.Add(MathF.Round(buoy.transform.rotation.X, 3));
        }
        Assert.True(seen.Count > 10, "the buoy does not rock");
    }

    [Fact]
    public void ARivalCrashingIsItsOwnAndTheRunGoesOn()
    {
        var f = Quiet();
        var rival = f.Game.player2!;
        Assert.True(rival.isBot);
        // Crash returns whether it was accepted, which separates a counted crash from one ignored
        // during a multiplier run.
        Assert.True(rival.Crash(CrashCause.Obstacle));
        Assert.Equal(Player.State.Crashed, rival.state);
        Assert.Equal(GameManager.State.Playing, f.Game.state);
        // The game's state and cause follow the lead alone, so a rival's crash leaves both
        // untouched.
        Assert.Equal(CrashCause.None, f.Game.crashCause);
        // and rivals ride in their own planes, clear of every course collider
        var wall = Live(t => CourseTemplates.Wall(t, 0f, 10f, 5000f, 30)).GetComponent<BoxCollider>()!;
        // The near side of the wall must lie beyond the outermost rival plane, or rivals would hit
        // obstacles meant for the lead.
        Assert.True(wall.bounds.min.X > MainScene.BotPlanes.Max());
        // and so do runner copies, 3 units out toward the camera (a copy has no followers: it would crash on every wall)
        var copy = f.Lead.GetComponent<SphereCollider>()!;
        // A copy rides at X = 3 and reaches in to 3 minus its radius; with a radius of 0.5 the
        // wall would have to end below 2.5.
        Assert.True(wall.bounds.max.X < 3f - copy.radius, $"a copy beside the lead would touch the wall ({wall.bounds.max.X})");
    }
}
