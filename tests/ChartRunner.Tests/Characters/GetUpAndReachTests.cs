/*
 * Checks how a spawned character gets up from a ragdoll and how its hands and head follow targets.
 * RigFixture supplies the host and the character, and each test poses bones or targets directly,
 * calls the character's method, then reads the resulting transforms and animator state.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;

namespace ChartRunner.Tests.Characters;

public class GetUpAndReachTests
{
    [Theory]
    // the chest's front pointing up or down, the clip that gets the body up, and where the feet end up
    [InlineData(1f, CharacterClips.GetUpFromBack)]
    [InlineData(-1f, CharacterClips.GetUpFromBelly)]
    public void GettingUpPicksTheClipByHowTheBodyLies(float frontY, string clip)
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(5, Vector3.Zero);
        f.host.RunFrame();
        c.Ragdoll();
        var hips = c.GetHips()!.transform;
        var head = c.GetHead()!.transform;
        // lying along x, head toward −x, front up or down
        hips.position = new Vector3(3f, 0.15f, 2f);
        // The hips' forward is the chest's front and their up runs toward the head, so this lays
        // the body along −x with the front facing up or down. The next check confirms that the
        // head bone followed the hips.
        hips.rotation = QuaternionEx.LookRotation(new Vector3(0f, frontY, 0f), new Vector3(-1f, 0f, 0f));
        Assert.True(head.position.X < hips.position.X);
        c.StandUp();
        Assert.Equal(clip, c.animator!.stateName);
        Assert.True(c.animator.GetBool(clip));
        // the rig stands where the hips lay, facing so the clip's lying pose matches the body
        Assert.Equal(3f, c.transform.position.X, 3);
        Assert.Equal(2f, c.transform.position.Z, 3);
        // On its back with the head toward −x, a body rises facing its feet, toward +x. On its
        // belly it rises facing the way the head points, toward −x.
        float wantX = clip == CharacterClips.GetUpFromBack ? 1f : -1f;
        Assert.True(Vector3.Dot(c.transform.forward, new Vector3(wantX, 0f, 0f)) > 0.99f, $"facing {c.transform.forward}");
    }

    [Fact]
    public void IkReachesTheHandsForTheirTargetsAndTurnsTheHead()
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(6, Vector3.Zero);
        GameObject left = null!, right = null!, look = null!;
        Engine.Build(() =>
        {
            left = new GameObject("Left Target");
            right = new GameObject("Right Target");
            look = new GameObject("Look Target");
        });
        left.transform.position = new Vector3(-0.3f, 1.5f, 0.35f);
        right.transform.position = new Vector3(0.35f, 1.2f, 0.3f);
        look.transform.position = new Vector3(3f, 1.6f, 0f);
        var ik = c.GetComponent<IKControl>()!;
        ik.leftHandObj = left.transform; ik.rightHandObj = right.transform; ik.lookObj = look.transform;
        c.Idle();
        f.host.RunFrames(3);
        var lh = c.GetBone(HumanBodyBones.LeftHand)!.transform;
        // Guards the later check: unless the hand begins more than 0.2 away, ending within 0.02
        // would not show that reaching moved it.
        Assert.True(Vector3.Distance(lh.position, left.transform.position) > 0.2f, "the hand starts away from its target");
        ik.ikActive = true;
        f.host.RunFrames(2);
        Assert.True(Vector3.Distance(lh.position, left.transform.position) < 0.02f);
        Assert.True(Vector3.Distance(c.GetBone(HumanBodyBones.RightHand)!.transform.position, right.transform.position) < 0.02f);
        var head = c.GetHead()!.transform;
        // The direction is taken from where the head is after the reach, and a dot product above
        // 0.99 allows about 8 degrees of error.
        var toLook = Vector3.Normalize(look.transform.position - head.position);
        Assert.True(Vector3.Dot(head.forward, toLook) > 0.99f);
        // Going limp must also switch reaching off, so that the targets stop driving the bones of
        // a ragdoll.
        c.Ragdoll();
        Assert.False(ik.ikActive);
    }
}
