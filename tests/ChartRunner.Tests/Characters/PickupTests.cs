/*
 * Exercises recruiting and following at two levels. The run tests build a RunFixture with a moving
 * lead and change state through stepped frames or direct calls to Recruit and Crash. The follow
 * tests use a bare RigFixture, point followTransform at an empty object and call FixedUpdate by
 * hand, which exposes single physics steps. A fixture is constructed before Place in each test.
 * Recruits form a chain: the first trails the lead's skin, and a later one trails the recruit
 * taken before it.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Characters;

public class PickupTests
{
    /// <summary>
    /// The build callback assigns the captured variable before Build returns, which is why the null
    /// start value is never dereferenced.
    /// </summary>
    static PlayerPickup Place(Vector3 at)
    {
        GameObject go = null!;
        Engine.Build(() => go = EngineObject.Instantiate(CharacterTemplates.PlayerPickupTemplate(), at, Quaternion.Identity));
        return go.GetComponent<PlayerPickup>()!;
    }

    /// <summary>A point on the lead's opening climb, a little ahead of where it starts.</summary>
    static Vector3 OnPath(Player lead, float dz) =>
        lead.transform.position + new Vector3(0f, dz * lead.verticalSpeed / lead.forwardSpeed, dz);

    [Fact]
    public void RecruitsRideInSingleFileInTheOrderTheyWereTaken()
    {
        var f = new RunFixture();
        var lead = f.Lead;
        // Placed 5, 10 and 15 ahead, each raised by the climb ratio, so the lead meets them in
        // array order. That order is what the list and chain checks below rely on.
        var picks = new[] { Place(OnPath(lead, 5f)), Place(OnPath(lead, 10f)), Place(OnPath(lead, 15f)) };
        f.host.RunFrame();
        // State 0 is idle. Pickups wait on a visible stand until taken; afterwards the state is 2,
        // surfing, and the stand is switched off.
        Assert.All(picks, p => Assert.Equal(0, p.character!.animator!.GetInteger("State")));
        Assert.All(picks, p => Assert.True(p.stand!.activeInHierarchy));
        f.Play();
        Assert.True(f.host.RunUntil(() => picks.All(p => p.pickedUp), 200), "the runner never reached every pickup");
        Assert.Equal(picks, lead.playersPickedUp.Cast<PlayerPickup>());
        Assert.Same(lead.skin!.transform, picks[0].followTransform);
        Assert.Same(picks[0].transform, picks[1].followTransform);
        Assert.Same(picks[1].transform, picks[2].followTransform);
        Assert.All(picks, p => Assert.Equal(2, p.character!.animator!.GetInteger("State")));
        Assert.All(picks, p => Assert.False(p.stand!.activeSelf));

        // Extra frames let the last recruit settle into its place before gaps are measured.
        f.host.RunFrames(40);
        var file = new[] { lead.transform }.Concat(picks.Select(p => p.transform)).ToArray();
        for (int i = 1; i < file.Length; i++)
        {
            // Leader minus follower, so a positive Z means the follower is behind along the
            // direction of travel.
            var gap = file[i - 1].position - file[i].position;
            Assert.True(gap.Z > 0.5f, $"recruit {i} is not behind the one it follows ({gap})");
            // the follow blend lags four steps of travel behind its target, so the gap grows with speed
            Assert.InRange(gap.Length(), 1.5f, 1.1f + 6f * (lead.forwardSpeed + lead.verticalSpeed) * 2f);
            Assert.Equal(0f, file[i].position.X, 3);
            // riding up the slope it leans into it like the runner
            Assert.True(file[i].forward.Y > 0.3f, $"recruit {i} heading {file[i].forward}");
        }
    }

    [Fact]
    public void OnlyTheFirstRunnerToTouchAPickupRecruitsIt()
    {
        var f = new RunFixture();
        var first = f.Lead;
        Player second = null!;
        // The second runner is a clone of the lead, set 4 units to the side.
        Engine.Build(() => second = EngineObject.Instantiate(first, new Vector3(4f, 5f, 0f), Quaternion.Identity));
        f.host.RunFrame();
        var p = Place(new Vector3(0f, 5f, 40f));
        f.host.RunFrame();
        p.Recruit(first);
        // The repeated call must leave both the owner and the second runner's list untouched.
        p.Recruit(second);
        Assert.Same(first, p.player);
        Assert.Contains(p, first.playersPickedUp);
        Assert.DoesNotContain(p, second.playersPickedUp);
    }

    [Fact]
    public void ACrashDropsEveryRecruitAsARagdoll()
    {
        var f = new RunFixture();
        var lead = f.Lead;
        var picks = new[] { Place(OnPath(lead, 5f)), Place(OnPath(lead, 10f)) };
        f.Play();
        Assert.True(f.host.RunUntil(() => picks.All(p => p.pickedUp), 200));
        f.host.RunFrames(3);
        // riding under the runner, a crash must still leave them in the world where they are
        foreach (var p in picks) p.transform.SetParent(lead.transform, true);
        // Only the lead is told to crash; the recruits must be reached through it, and detached
        // from the parent set just above.
        lead.Crash();
        Assert.All(picks, p =>
        {
            Assert.True(p.crashed);
            Assert.Null(p.transform.parent);
            Assert.True(p.character!.IsRagdolled());
        });
        var before = picks[0].transform.rotation;
        f.host.RunFrames(30);
        // a fallen recruit no longer turns with the train
        Assert.Equal(before, picks[0].transform.rotation);
        // Crashing a recruit that is already down must leave it a ragdoll.
        picks[0].Crash();
        Assert.True(picks[0].character!.IsRagdolled());
    }

    [Fact]
    public void ARecruitTurnsAtMostFiftyDegreesAPhysicsStep()
    {
        // The fixture is needed only for its host; no frame is run, so the hand-made FixedUpdate
        // calls are the only steps.
        _ = new RigFixture(false);
        GameObject leader = null!;
        Engine.Build(() => leader = new GameObject("Leader"));
        var p = Place(Vector3.Zero);
        p.followTransform = leader.transform;
        p.followDistance = 1f;
        // riding level along +z
        for (int i = 0; i < 30; i++)
        {
            leader.transform.position = new Vector3(0f, 0f, 0.5f * i + 3f);
            p.FixedUpdate();
        }
        Assert.True(Vector3.Dot(p.transform.forward, Vector3.UnitZ) > 0.99f);
        // the leader dives steeply: the recruit turns quickly but not in one step
        var angles = new List<float>();
        var pos = leader.transform.position;
        for (int i = 0; i < 12; i++)
        {
            // Down 2 for 0.3 forward is a heading about 81 degrees below level, more than one 50
            // degree step can cover.
            pos += new Vector3(0f, -2f, 0.3f);
            leader.transform.position = pos;
            var was = p.transform.rotation;
            p.FixedUpdate();
            angles.Add(QuaternionEx.Angle(was, p.transform.rotation));
        }
        // The extra 0.01 absorbs rounding in the angle.
        Assert.All(angles, a => Assert.True(a <= 50.01f, $"turned {a} degrees in one step"));
        // A forward Y below -0.8 means the recruit has pitched down by more than 53 degrees.
        Assert.True(p.transform.forward.Y < -0.8f, $"never turned down: {p.transform.forward}");
        Assert.True(angles.Count(a => a > 1f) >= 2, "the turn took a single step");
    }

    [Fact]
    public void ARecruitWhoseLeaderIsGoneStopsFollowing()
    {
        var f = new RigFixture(false);
        GameObject leader = null!;
        Engine.Build(() => leader = new GameObject("Leader"));
        var p = Place(Vector3.Zero);
        p.followTransform = leader.transform;
        leader.transform.position = new Vector3(0f, 0f, 10f);
        // One step toward a leader 10 away proves that following works before the leader is
        // removed.
        p.FixedUpdate();
        Assert.True(p.transform.position.Z > 1f);
        EngineObject.Destroy(leader);
        // This frame passes before the position is sampled, so only movement after the removal has
        // been processed counts.
        f.host.RunFrame();
        var at = p.transform.position;
        f.host.RunFrames(10);
        Assert.Equal(at, p.transform.position);
    }
}
