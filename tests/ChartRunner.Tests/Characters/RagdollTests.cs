/*
 * Lets the physics simulation act on whole rigs and checks the outcome: settling, long falls,
 * being thrown, and getting up. Each test spawns a character on the fixture's floor or above it,
 * runs two frames, then calls Ragdoll, which hands the bones to physics; AddForce comes after that
 * call. StandUp gives the bones back to the animator at once, and the get-up clip then plays out
 * over later frames.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;

namespace ChartRunner.Tests.Characters;

public class RagdollTests
{
    [Fact]
    public void ARagdollCollapsesAndComesToRestOnTheGround()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(0, Vector3.Zero);
        f.host.RunFrames(2);
        var hips = c.GetHips()!.transform;
        // Hip height while animated, kept as the measure for having collapsed to below half of it.
        float standing = hips.position.Y;
        c.Ragdoll();
        c.AddForce(new Vector3(0f, 0f, 2f));
        f.host.RunSeconds(4f);
        Assert.True(hips.position.Y < standing * 0.5f, $"hips still at {hips.position.Y}");
        foreach (var b in c.GetComponentsInChildren<PlayerBones>())
            Assert.InRange(b.transform.position.Y, 0f, 0.9f);
        Assert.True(RigFixture.MaxBoneSpeed(c) < 0.5f, $"still moving at {RigFixture.MaxBoneSpeed(c)}");
    }

    [Theory]
    // a crash can happen high on the chart: the body falls all the way and still lands on the floor
    [InlineData(30f)]
    [InlineData(180f)]
    public void ARagdollDroppedFromHighUpLandsOnTheFloor(float height)
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(3, new Vector3(0f, height, 0f));
        f.host.RunFrames(2);
        c.Ragdoll();
        // Free-fall time, the root of 2h/g: about 2.5 seconds from 30 and 6.1 from 180. Four more
        // seconds are left for settling.
        float fall = MathF.Sqrt(2f * height / 9.81f);
        f.host.RunSeconds(fall + 4f);
        foreach (var b in c.GetComponentsInChildren<PlayerBones>())
            Assert.InRange(b.transform.position.Y, 0f, 0.8f);
        Assert.True(RigFixture.MaxBoneSpeed(c) < 0.5f, $"still moving at {RigFixture.MaxBoneSpeed(c)}");
    }

    [Fact]
    public void KnockedOverCharacterFliesOffWithTheImpulse()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(1, Vector3.Zero);
        f.host.RunFrames(2);
        c.Ragdoll();
        c.AddForce(new Vector3(7f, 0f, 8f));
        f.host.RunSeconds(0.5f);
        var hips = c.GetHips()!.transform.position;
        Assert.True(hips.X > 0.5f && hips.Z > 0.5f, $"hips at {hips}");
    }

    [Fact]
    public void StandingUpFromTheGroundBlendsIntoTheGetUpAndEndsStanding()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(2, Vector3.Zero);
        f.host.RunFrames(2);
        c.Ragdoll();
        f.host.RunSeconds(3f);
        // Taken before StandUp, as the reference for both the blend's start and the final standing
        // place.
        var lying = c.GetHips()!.transform.position;
        c.StandUp();
        Assert.False(c.IsRagdolled());
        Assert.True(c.animator!.enabled);
        Assert.All(c.GetBoneBodies(), rb => Assert.True(rb.isKinematic));
        // Which side the body lands on is not fixed, so either get-up clip is accepted.
        Assert.Contains(c.animator.stateName, new[] { CharacterClips.GetUpFromBack, CharacterClips.GetUpFromBelly });
        // the first frame of the blend keeps the body where it lay
        f.host.RunFrame();
        Assert.True(Vector3.Distance(lying, c.GetHips()!.transform.position) < 0.3f);
        f.host.RunSeconds(2.2f);
        Assert.True(c.IsStanding());
        Assert.Equal(CharacterClips.Idle, c.animator.stateName);
        // standing where it lay, upright again
        var hips = c.GetHips()!.transform.position;
        Assert.True(hips.Y > 0.8f, $"hips at {hips}");
        // Only horizontal drift is limited, since the hips must rise.
        Assert.True(new Vector2(hips.X - lying.X, hips.Z - lying.Z).Length() < 0.6f, $"hips at {hips}, lay at {lying}");
    }
}
