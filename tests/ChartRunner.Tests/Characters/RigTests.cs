/*
 * Checks the character templates and the operations on a single spawned rig: animation state,
 * ragdoll switching, joint conversion, outline, feet-up and leg copying. Templates are read
 * directly for the catalogue and bone-map tests; the rest spawn a copy through RigFixture, mostly
 * without a floor. Many results are visible right after a call, while those produced by the
 * animator need frames to run first. A rig has eleven bone bodies, held kinematic while animated,
 * and ten joints between them, because the hips are the root.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Characters;

public class RigTests
{
    /// <summary>
    /// The eleven bones that carry a body and collider. The hips come first and are the only one
    /// without a joint.
    /// </summary>
    static readonly HumanBodyBones[] BodyBones =
    {
        HumanBodyBones.Hips, HumanBodyBones.Chest, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.RightLowerLeg,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.RightUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.RightLowerArm,
    };

    [Fact]
    public void CollectionHasSixteenDistinctCharactersEachWithinTheTriangleBudget()
    {
        Assert.True(CharacterTemplates.Count >= 16);
        var looks = new HashSet<string>();
        for (int i = 0; i < CharacterTemplates.Count; i++)
        {
            var t = CharacterTemplates.Get(i);
            var smr = t.GetComponent<SkinnedMeshRenderer>()!;
            Assert.InRange(smr.triangleCount, 250, 600);
            var l = CharacterCatalogue.Get(i);
            // Joins the visible choices into one key, so two characters that look alike collapse
            // into one entry and the final count falls short.
            looks.Add($"{l.shirt}|{l.pants}|{l.hair}|{l.headwear}|{l.skin}");
        }
        Assert.Equal(CharacterTemplates.Count, looks.Count);
    }

    [Fact]
    public void EveryRigHasItsBoneBodiesJointsAndBoneMap()
    {
        for (int i = 0; i < CharacterTemplates.Count; i++)
        {
            var anim = CharacterTemplates.Get(i).GetComponent<Animator>()!;
            foreach (var id in BodyBones)
            {
                var bone = anim.GetBoneTransform(id)!.gameObject;
                Assert.Equal(Layers.PlayerBones, bone.layer);
                Assert.NotNull(bone.GetComponent<PlayerBones>());
                Assert.True(bone.GetComponent<Rigidbody>()!.isKinematic);
                Assert.NotNull(bone.GetComponent<Collider>());
                var joint = bone.GetComponent<CharacterJoint>();
                if (id == HumanBodyBones.Hips) { Assert.Null(joint); continue; }
                // each joint ties the bone to the nearest bone body above it
                var above = bone.transform.parent!;
                while (above.GetComponent<Rigidbody>() == null) above = above.parent!;
                Assert.Same(above.GetComponent<Rigidbody>(), joint!.connectedBody);
            }
            foreach (var id in new[] { HumanBodyBones.LeftHand, HumanBodyBones.RightHand, HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot, HumanBodyBones.Neck })
                Assert.NotNull(anim.GetBoneTransform(id));
            // the foot is the lower leg's first child, which is what feet-up turns
            Assert.Same(anim.GetBoneTransform(HumanBodyBones.LeftFoot), anim.GetBoneTransform(HumanBodyBones.LeftLowerLeg)!.GetChild(0));
        }
    }

    /// <summary>
    /// Dances occupy states 4 to 10, and the index wraps over seven of them in both directions: 7
    /// gives 4 again, 9 gives 6, and -1 gives 10, the last dance.
    /// </summary>
    [Theory]
    // operation, argument, expected "State", expected animator speed
    [InlineData("Idle", 0f, 0, 1f)]
    [InlineData("Walk", 3f, 1, 3f)]
    [InlineData("Surf", 0f, 2, 1f)]
    [InlineData("Dance0", 1f, 4, 1f)]
    [InlineData("Dance6", 2f, 10, 2f)]
    [InlineData("Dance7", 1f, 4, 1f)]
    [InlineData("Dance9", 0.5f, 6, 0.5f)]
    [InlineData("Dance-1", 1f, 10, 1f)]
    public void StateOperationsSetTheStateParameterAndSpeed(string op, float arg, int state, float speed)
    {
        _ = new RigFixture(false);
        var c = RigFixture.Spawn(0, Vector3.Zero);
        // State and speed start at values no operation sets, so an operation that left either
        // alone would be noticed. Idle and Surf must bring the speed back to 1.
        c.animator!.SetInteger(Character.StateParameter, 99);
        c.animator.speed = 7f;
        // The text after the first five letters is the index, minus sign included.
        if (op.StartsWith("Dance")) { c.danceIndex = int.Parse(op[5..]); c.Dance(arg); }
        else if (op == "Idle") c.Idle();
        else if (op == "Walk") c.Walk(arg);
        else c.Surf();
        Assert.Equal(state, c.animator.GetInteger(Character.StateParameter));
        Assert.Equal(speed, c.animator.speed);
    }

    /// <summary>
    /// Clip names count from one while dance indexes count from zero: index 6 is state 10, which
    /// plays Dance7.
    /// </summary>
    [Theory]
    // "State", the clip the animator plays
    [InlineData(0, "Idle1")]
    [InlineData(1, "Walk")]
    [InlineData(2, "Surf")]
    [InlineData(4, "Dance1")]
    [InlineData(10, "Dance7")]
    public void TheAnimatorPlaysTheClipOfTheState(int state, string clip)
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(1, Vector3.Zero);
        c.animator!.SetInteger(Character.StateParameter, state);
        // The parameter alone changes nothing visible; the animator takes it up as frames run.
        f.host.RunFrames(3);
        Assert.Equal(clip, c.animator.stateName);
    }

    [Fact]
    public void ClipsMoveTheBones()
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(2, Vector3.Zero);
        var leg = c.GetLeftUpperLeg()!.transform;
        c.Walk(1f);
        var seen = new List<Quaternion>();
        for (int i = 0; i < 40; i++) { f.host.RunFrame(); seen.Add(leg.localRotation); }
        float spread = 0f;
        // Measures the largest angle from the first sample, which may be less than the full swing
        // but is enough to show movement.
        foreach (var q in seen) spread = MathF.Max(spread, QuaternionEx.Angle(seen[0], q));
        Assert.True(spread > 20f, $"the walking leg swung only {spread} degrees");

        c.Surf();
        f.host.RunFrames(30);
        // surfing turns the hips toward the camera side and bends the knees
        var hips = c.GetHips()!.transform;
        // A dot product above 0.8 puts the hips within about 37 degrees of +X.
        Assert.True(Vector3.Dot(hips.forward, Vector3.UnitX) > 0.8f);
        Assert.True(QuaternionEx.Angle(Quaternion.Identity, c.GetLeftLowerLeg()!.transform.localRotation) > 40f);
    }

    /// <summary>
    /// Prepares a rig as if it were attached to a runner. Conversion makes joints only where a
    /// CharacterJoint existed, so the hips joint is added by hand and tied to a kinematic body.
    /// </summary>
    static void GiveJoints(Character c)
    {
        c.ConvertToConfigurableJoints(50f, 1f, 200f);
        var hips = c.GetHips()!;
        var runnerBody = new GameObject("Runner Body").AddComponent<Rigidbody>();
        runnerBody.isKinematic = true;
        var j = hips.AddComponent<ConfigurableJoint>();
        j.connectedBody = runnerBody;
        j.xDrive = new JointDrive { positionSpring = 1000f, positionDamper = 0.5f };
        j.yDrive = new JointDrive { positionSpring = 2000f, positionDamper = 0.5f };
        j.zDrive = new JointDrive { positionSpring = 1000f, positionDamper = 0.5f };
        j.angularXDrive = new JointDrive { positionSpring = 500f, positionDamper = 0.5f };
        j.angularYZDrive = new JointDrive { positionSpring = 500f, positionDamper = 0.5f };
    }

    [Fact]
    public void RagdollLeavesTheHipsJointWithoutSpringAndEveryOtherAtTwenty()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(3, Vector3.Zero);
        f.host.RunFrame();
        GiveJoints(c);
        // Switched on first so that the last check proves Ragdoll turns it off.
        c.GetComponent<IKControl>()!.ikActive = true;
        c.Ragdoll();

        var joints = c.GetComponentsInChildren<ConfigurableJoint>(true);
        // Ten converted joints plus the hips joint added by GiveJoints.
        Assert.Equal(11, joints.Count);
        foreach (var j in joints)
        {
            // The value replaces whatever was set before: arm springs rise from 1 to 20, leg
            // springs drop from 200 to 20, and the hips lose theirs so nothing holds the body up.
            float want = j.gameObject.name == "Hips" ? 0f : 20f;
            foreach (var d in new[] { j.angularXDrive, j.angularYZDrive, j.xDrive, j.yDrive, j.zDrive })
                Assert.Equal(want, d.positionSpring);
        }
        // dampers are not touched
        Assert.Equal(0.5f, joints.First(j => j.gameObject.name == "Chest").angularXDrive.positionDamper);
        Assert.All(c.GetBoneBodies(), rb => Assert.False(rb.isKinematic));
        Assert.False(c.animator!.enabled);
        Assert.True(c.IsRagdolled());
        Assert.False(c.GetComponent<IKControl>()!.ikActive);
    }

    [Fact]
    public void AnimatedBonesTakePartInContactsOnlyWhilePhysicsMovesThem()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(3, Vector3.Zero);
        f.host.RunFrame();
        // Checks two switches together, the body's collision detection and each of its colliders,
        // since both must agree.
        void Expect(bool on) => Assert.All(c.GetBoneBodies(), rb =>
        {
            Assert.Equal(on, rb.detectCollisions);
            Assert.All(rb.GetComponents<Collider>(), col => Assert.Equal(on, col.enabled));
        });
        Expect(false);
        c.Ragdoll();
        Expect(true);
        c.SetKinematic(true);
        Expect(false);
        // Returns the bones to physics, so the next check shows StandUp itself turning contacts
        // off.
        c.SetKinematic(false);
        c.StandUp();
        Expect(false);
    }

    [Fact]
    public void IsStandingIsFalseWhileRagdolledEvenIfTheAnimatorStillSaysWalk()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(4, Vector3.Zero);
        c.Walk(1f);
        f.host.RunFrames(2);
        Assert.True(c.IsStanding());
        c.Ragdoll();
        // The animator is disabled but keeps its last state name, so IsStanding cannot rely on
        // that name alone.
        Assert.Equal("Walk", c.animator!.stateName);
        Assert.False(c.IsStanding());
        // Asking for another animation while limp must not make the character count as standing.
        c.Surf();
        Assert.False(c.IsStanding());
    }

    [Fact]
    public void AddForceMovesOnlyTheBoneBodies()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(5, new Vector3(0f, 0.02f, 0f));
        GameObject board = null!;
        // The board has a body under the rig but is no bone. Without gravity its velocity stays
        // zero through the frame below, so any later speed could only come from AddForce.
        Engine.Build(() =>
        {
            board = new GameObject("Board");
            board.transform.SetParent(c.transform, false);
            board.transform.localPosition = new Vector3(0f, 3f, 0f);
            board.AddComponent<BoxCollider>();
            board.AddComponent<Rigidbody>().useGravity = false;
        });
        f.host.RunFrame();
        c.Ragdoll();
        var impulse = new Vector3(6f, 0f, 9f);
        c.AddForce(impulse);
        // Read straight after the call, before a step can add gravity or contacts. Each bone gets
        // the full impulse, so a mass of 3 would move at 2 along X and 3 along Z.
        foreach (var rb in c.GetBoneBodies())
        {
            Assert.Equal(impulse.X / rb.mass, rb.velocity.X, 2);
            Assert.Equal(impulse.Z / rb.mass, rb.velocity.Z, 2);
        }
        Assert.Equal(Vector3.Zero, board.GetComponent<Rigidbody>()!.velocity);
    }

    /// <summary>
    /// A name containing Leg wins over Arm in either order, as LegArm and ArmLeg show; a name with
    /// neither gets the body spring.
    /// </summary>
    [Theory]
    // bone object renamed to, spring it gets (body 50, arm 1, leg 200)
    [InlineData("LeftUpperLeg", 200f)]
    [InlineData("LegArm", 200f)]
    [InlineData("ArmLeg", 200f)]
    [InlineData("RightLowerArm", 1f)]
    [InlineData("Chest", 50f)]
    public void JointConversionPicksTheSpringByName(string name, float spring)
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(6, Vector3.Zero);
        var chest = c.GetChest()!;
        // Saved now because conversion removes the CharacterJoint that holds it; the new joint
        // must connect to the same body.
        var parentBody = chest.GetComponent<CharacterJoint>()!.connectedBody;
        // The chest object is renamed in place, so the spring follows the name and not the bone's
        // role.
        chest.name = name;
        c.ConvertToConfigurableJoints(50f, 1f, 200f);

        Assert.Empty(c.GetComponentsInChildren<CharacterJoint>(true));
        var j = chest.GetComponent<ConfigurableJoint>()!;
        Assert.Equal(spring, j.angularXDrive.positionSpring);
        Assert.Equal(spring, j.angularYZDrive.positionSpring);
        Assert.Equal(0.5f, j.angularXDrive.positionDamper);
        Assert.Equal(0.5f, j.angularYZDrive.positionDamper);
        Assert.Equal(ConfigurableJointMotion.Locked, j.xMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, j.yMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, j.zMotion);
        Assert.Same(parentBody, j.connectedBody);
        // One joint for each bone body except the hips, which had none to convert.
        Assert.Equal(10, c.GetComponentsInChildren<ConfigurableJoint>(true).Count);
    }

    [Fact]
    public void BobbleFreesTheUpperBodyAndKeepsHipsAndLegsFixed()
    {
        var f = new RigFixture();
        var c = RigFixture.Spawn(7, Vector3.Zero);
        f.host.RunFrame();
        c.SetBobble();
        Assert.False(c.animator!.enabled);
        // These five stay kinematic; the chest, head and four arm bones are released. Comparing
        // membership with the flag tests both groups in one assertion.
        var fixedBones = new[] { c.GetHips(), c.GetLeftUpperLeg(), c.GetRightUpperLeg(), c.GetLeftLowerLeg(), c.GetRightLowerLeg() };
        foreach (var rb in c.GetBoneBodies())
            Assert.Equal(fixedBones.Contains(rb.gameObject), rb.isKinematic);
    }

    [Fact]
    public void DisableAllLeavesAPurelyAnimatedFigure()
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(8, Vector3.Zero);
        c.Dance(1f);
        c.DisableAll();
        // One frame passes before counting, so components removed during that frame are already
        // gone.
        f.host.RunFrame();
        Assert.Empty(c.GetComponentsInChildren<PlayerBones>(true));
        Assert.Empty(c.GetComponentsInChildren<Joint>(true));
        Assert.Empty(c.GetComponentsInChildren<Collider>(true));
        Assert.Empty(c.GetComponentsInChildren<Rigidbody>(true));
        var arm = c.GetRightUpperArm()!.transform;
        // With no bodies or joints left, any change from this rotation has to come from the
        // animator.
        var before = arm.localRotation;
        f.host.RunFrames(20);
        Assert.True(QuaternionEx.Angle(before, arm.localRotation) > 1f, "the figure still dances");
    }

    [Fact]
    public void OutlineTouchesOnlyThisRigsMaterials()
    {
        _ = new RigFixture(false);
        // Both rigs come from the same template, so a change to a shared material would show up on
        // the second one.
        var a = RigFixture.Spawn(9, Vector3.Zero);
        var b = RigFixture.Spawn(9, new Vector3(3f, 0f, 0f));
        a.outlineWidth = 3;
        a.Outline();
        foreach (var m in a.skinnedMeshRenderer!.sharedMaterials)
        {
            Assert.Equal("Custom/Outline Mobile", m.shader);
            // The width is scaled by the unit constant: 3 here becomes three units.
            Assert.Equal(3 * Character.OutlineUnit, m.GetFloat("_Outline"));
            Assert.Equal(Character.OutlineColor, m.GetColor("_OutlineColor"));
        }
        Assert.All(b.skinnedMeshRenderer!.sharedMaterials, m => Assert.NotEqual("Custom/Outline Mobile", m.shader));
    }

    [Fact]
    public void FeetUpPointsTheFeetAtTheSky()
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(10, Vector3.Zero);
        c.Walk(1f);
        c.FaceFeetUp();
        f.host.RunFrames(5);
        // Relies on the foot being the lower leg's first child.
        var foot = c.GetLeftLowerLeg()!.transform.GetChild(0);
        // Above 0.99 means within about 8 degrees of straight up; after stopping, below 0.9 means
        // at least 25 degrees away, as the walk clip takes over again.
        Assert.True(Vector3.Dot(foot.forward, Vector3.UnitY) > 0.99f);
        c.StopFacingFeetUp();
        f.host.RunFrames(5);
        Assert.True(Vector3.Dot(foot.forward, Vector3.UnitY) < 0.9f);
    }

    [Fact]
    public void ChestIsTheHeadsGrandparentAndHandsAverage()
    {
        _ = new RigFixture(false);
        var c = RigFixture.Spawn(11, new Vector3(2f, 0f, 5f));
        Assert.Same(c.GetHead()!.transform.parent!.parent!.gameObject, c.GetChest());
        var l = c.GetBone(HumanBodyBones.LeftHand)!.transform.position;
        var r = c.GetBone(HumanBodyBones.RightHand)!.transform.position;
        // The result is the midpoint between the two hands in world space.
        Assert.Equal((l + r) * 0.5f, c.GetAverageHandPosition());
    }

    [Fact]
    public void ARigWithoutAnimatorToleratesEveryOperation()
    {
        var f = new RigFixture(false);
        var c = RigFixture.Spawn(12, new Vector3(1f, 2f, 3f));
        EngineObject.DestroyImmediate(c.GetComponent<Animator>());
        // The component is destroyed and the rig's own reference cleared as well, so no operation
        // can reach an animator.
        c.animator = null;
        c.Idle(); c.Walk(2f); c.Dance(1f); c.Surf(); c.StandUp();
        // Bones are looked up through the animator, so without one the hips are null and the hand
        // position falls back to the rig's own position.
        Assert.Null(c.GetHips());
        Assert.False(c.IsStanding());
        Assert.Equal(new Vector3(1f, 2f, 3f), c.GetAverageHandPosition());
        c.Ragdoll();
        Assert.All(c.GetBoneBodies(), rb => Assert.False(rb.isKinematic));
        // The bodies are released, yet the rig does not report itself as ragdolled without an
        // animator.
        Assert.False(c.IsRagdolled());
        f.host.RunFrame();
    }

    [Fact]
    public void CopyJointDrivesTowardTheTwinsLocalPose()
    {
        var f = new RigFixture(false);
        var a = RigFixture.Spawn(13, Vector3.Zero);
        var twin = RigFixture.Spawn(13, new Vector3(5f, 0f, 0f));
        // Conversion comes first, because the copy writes its target into the knee's
        // ConfigurableJoint.
        a.ConvertToConfigurableJoints(50f, 1f, 200f);
        a.CopyLegsFromDummy(twin);
        f.host.RunFrame();
        var knee = a.GetLeftLowerLeg()!;
        var copy = knee.GetComponent<CopyJoint>()!;
        Assert.Same(twin.GetLeftLowerLeg()!.transform, copy.dummyJoint);
        var twinKnee = twin.GetLeftLowerLeg()!.transform;
        // Stops the twin's animator from overwriting the pose set by hand next.
        twin.DisableAnimator();
        twinKnee.localRotation = QuaternionEx.Euler(50f, 0f, 0f);
        copy.CopyDummyAnimation();
        // The target is the inverse of the twin's local rotation applied with the stored anchor:
        // with an identity anchor, 50 degrees about X would become -50.
        var want = Quaternion.Inverse(twinKnee.localRotation) * copy.anchorRotation;
        Assert.True(QuaternionEx.Angle(want, knee.GetComponent<ConfigurableJoint>()!.targetRotation) < 0.01f);
        // With syncing off, the twin's move to 10 degrees must be ignored and the target must
        // still match the 50 degree pose.
        copy.doNotSync = true;
        twinKnee.localRotation = QuaternionEx.Euler(10f, 0f, 0f);
        copy.CopyDummyAnimation();
        Assert.True(QuaternionEx.Angle(want, knee.GetComponent<ConfigurableJoint>()!.targetRotation) < 0.01f);
    }
}
