/*
 * Follows a PlayerRunner through its Menu, Playing, Knocked and Falling states, and through
 * swapping its rig. Runner assembles the object by hand on the fixture's floor and steps one
 * frame, leaving it in Menu, where Knock and FallOff have no effect until Play is called. The
 * runner's own body and colliders work in opposition to the rig: while knocked, the runner is
 * kinematic with its capsule off and the bones are free; once playing again, this is reversed.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Characters;

public class PlayerRunnerTests
{
    /// <summary>
    /// Builds body, colliders, script and rig inside one Build call, so the runner already has its
    /// character when the first frame runs. The optional twin comes from the same template and
    /// hangs under the same object.
    /// </summary>
    static PlayerRunner Runner(RigFixture f, bool withTwin = false)
    {
        PlayerRunner pr = null!;
        Engine.Build(() =>
        {
            var go = new GameObject("Runner");
            go.transform.position = new Vector3(0f, 0.05f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var cap = go.AddComponent<CapsuleCollider>();
            // A height of 1.8 centred at 0.9 puts the capsule's bottom at the object's origin,
            // 0.05 above the floor.
            cap.center = new Vector3(0f, 0.9f, 0f); cap.height = 1.8f; cap.radius = 0.3f;
            go.AddComponent<SphereCollider>().radius = 0.3f;
            pr = go.AddComponent<PlayerRunner>();
            pr.isBot = true;
            var rig = EngineObject.Instantiate(CharacterTemplates.Get(2), go.transform);
            pr.character = rig.GetComponent<Character>();
            if (withTwin)
            {
                var twin = EngineObject.Instantiate(CharacterTemplates.Get(2), go.transform);
                pr.dummyCharacter = twin.GetComponent<Character>();
            }
        });
        f.host.RunFrame();
        return pr;
    }

    [Fact]
    public void AKnockedRunnerGoesLimpWithTheImpulseThenStandsUpAndPlaysOn()
    {
        var f = new RigFixture();
        var pr = Runner(f);
        // Knocked before Play: the state must stay Menu.
        pr.Knock(new Vector3(0f, 0f, 5f));
        Assert.Equal(PlayerRunner.State.Menu, pr.state);
        pr.Play();
        Assert.False(pr.rb!.isKinematic);
        pr.Knock(new Vector3(0f, 0f, 5f));
        Assert.Equal(PlayerRunner.State.Knocked, pr.state);
        Assert.True(pr.rb.isKinematic);
        Assert.False(pr.GetComponent<CapsuleCollider>()!.enabled);
        Assert.True(pr.character!.IsRagdolled());
        // Each bone receives the whole impulse, so speed is 5 divided by its mass: a mass of 2
        // would give 2.5. The last argument is decimal places.
        Assert.All(pr.character.GetBoneBodies(), b => Assert.Equal(5f / b.mass, b.velocity.Z, 2));

        pr.StandUpWhenStopped();
        float t0 = Time.time;
        Assert.True(f.host.RunUntil(() => !pr.character.IsRagdolled(), 600));
        // The body stays limp for at least a second after the request, however soon it comes to
        // rest.
        Assert.True(Time.time - t0 >= 1f);
        // Leaving the ragdoll does not resume play. The state remains Knocked for about 0.8
        // seconds more, and only then do the body and capsule come back.
        Assert.Equal(PlayerRunner.State.Knocked, pr.state);
        float up = Time.time;
        Assert.True(f.host.RunUntil(() => pr.state == PlayerRunner.State.Playing, 120));
        Assert.InRange(Time.time - up, 0.75f, 0.85f);
        Assert.False(pr.rb.isKinematic);
        Assert.True(pr.GetComponent<CapsuleCollider>()!.enabled);
        Assert.All(pr.character.GetBoneBodies(), b => Assert.True(b.isKinematic));
    }

    [Fact]
    public void FallingOffRespawnsAtTheOriginTwoSecondsLater()
    {
        var f = new RigFixture();
        var pr = Runner(f);
        pr.FallOff(true);
        Assert.Equal(PlayerRunner.State.Menu, pr.state);
        pr.Play();
        pr.transform.position = new Vector3(3f, 2f, 40f);
        pr.FallOff(true);
        Assert.Equal(PlayerRunner.State.Falling, pr.state);
        // FallOff has been called twice, but the call made in Menu is not counted.
        Assert.Equal(1, pr.fallCount);
        Assert.True(pr.character!.IsRagdolled());
        // Sampling at 1.9 and then 2.1 seconds brackets the two second delay.
        f.host.RunSeconds(1.9f);
        Assert.Equal(PlayerRunner.State.Falling, pr.state);
        f.host.RunSeconds(0.2f);
        Assert.Equal(PlayerRunner.State.Playing, pr.state);
        // back at the origin (standing on the floor there)
        var at = pr.transform.position;
        // Height is checked apart from X and Z because the runner rests on the floor, not exactly
        // at zero.
        Assert.True(new Vector2(at.X, at.Z).Length() < 0.01f && at.Y < 0.5f, $"respawned at {at}");
        Assert.True(Vector3.Dot(pr.transform.forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, pr.rb!.constraints);
        Assert.All(pr.character.GetBoneBodies(), b => Assert.True(b.isKinematic));
        Assert.True(pr.GetComponent<SphereCollider>()!.enabled);
    }

    [Fact]
    public void LoadingACharacterWithATwinConvertsTheJointsAndTiesTheLegsToTheTwin()
    {
        var f = new RigFixture();
        var pr = Runner(f, withTwin: true);
        var old = pr.character!;
        // Read before loading, because the old rig is destroyed by the swap.
        var oldScale = old.transform.localScale;
        // LoadCharacter takes its template from this index, so it is set first.
        pr.characterIndex = 7;
        pr.LoadCharacter();
        f.host.RunFrame();
        var fresh = pr.character!;
        // The local still holds its reference; the comparison is true because the platform treats
        // a destroyed object as equal to null.
        Assert.True(old == null, "the old rig is gone");
        Assert.NotSame(old, fresh);
        Assert.Same(pr.transform, fresh.transform.parent);
        Assert.Equal(0.9f * oldScale, fresh.transform.localScale);
        Assert.Equal(CharacterCatalogue.Get(7).name, fresh.gameObject.name);
        Assert.Empty(fresh.GetComponentsInChildren<CharacterJoint>(true));
        // This joint ties the rig to the runner's body, with the vertical spring twice as stiff as
        // the sideways one.
        var hipsJoint = fresh.GetHips()!.GetComponent<ConfigurableJoint>()!;
        Assert.Same(pr.rb, hipsJoint.connectedBody);
        Assert.Equal(2000f, hipsJoint.yDrive.positionSpring);
        Assert.Equal(1000f, hipsJoint.xDrive.positionSpring);
        Assert.Equal(500f, hipsJoint.angularYZDrive.positionSpring);
        // Samples one left upper and one right lower leg; the name test below can tell apart just
        // these two.
        foreach (var leg in new[] { fresh.GetLeftUpperLeg(), fresh.GetRightLowerLeg() })
        {
            var cj = leg!.GetComponent<CopyJoint>()!;
            Assert.Same(pr.dummyCharacter!.GetBone(leg.name.Contains("Left") ? Platform.Animation.HumanBodyBones.LeftUpperLeg : Platform.Animation.HumanBodyBones.RightLowerLeg)!.transform, cj.dummyJoint);
        }
        // joints between the new rig's bones point at its own bones, not at the removed rig
        foreach (var j in fresh.GetComponentsInChildren<ConfigurableJoint>(true))
            Assert.True(j.connectedBody != null && (j.connectedBody == pr.rb || j.connectedBody.transform.IsChildOf(fresh.transform)));
        // After loading, the runner faces along (1, 0, -2), roughly (0.45, 0, -0.89) once
        // normalised, and is held kinematic.
        Assert.True(Vector3.Dot(pr.transform.forward, Vector3.Normalize(new Vector3(1f, 0f, -2f))) > 0.999f);
        Assert.True(pr.rb!.isKinematic);
    }
}
