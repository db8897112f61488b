/*
 * Drives one humanoid figure, either by animation or by physics. Awake and Start cache the
 * animator and effects and match each bone's collisions to its kinematic flag. From then on the
 * bone getters go through the animator, and the bulk body methods go through GetBoneBodies, so a
 * figure without an animator still has bodies but no bones. Ragdoll hands the pose from the
 * animator to the bodies, and StandUp lowers the ragdoll flag again. The Disable methods at the
 * end strip components for good, while the joint methods prepare a rig to follow a second one.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner.Rig;

namespace ChartRunner.Runner;

/// <summary>
/// The root of a humanoid rig: animation states through the animator's "State" parameter, bone look-up,
/// bulk operations on the bone bodies (those on layer "PlayerBones"; any other body is left alone),
/// the switch into ragdoll, an outline and the joint conversion that lets a ragdoll follow a twin.
/// </summary>
public sealed class Character : Behaviour
{
    public const string StateParameter = "State";
    public static readonly Color OutlineColor = new(0.2f, 0.2f, 0.2f, 1f);
    /// <summary>World units of outline per step of <see cref="outlineWidth"/> (the renderer's hull grows in world units).</summary>
    public const float OutlineUnit = 0.01f;

    /// <summary>
    /// Set in Awake. While it is null, state changes do nothing and bone look-ups return null.
    /// </summary>
    public Animator? animator;
    public int danceIndex;
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public int outlineWidth;
    /// <summary>
    /// The hips' local position as found in Start, before later movement; stays zero when the rig
    /// has no hips bone.
    /// </summary>
    public Vector3 startingHipsOffset;
    public TrailRenderer? trailedRenderer;
    /// <summary>Optional particle switch found among the rig's children (a behaviour named "ParticleTrigger").</summary>
    public Behaviour? particleTrigger;
    public bool facingFeetUp;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        trailedRenderer = GetComponentInChildren<TrailRenderer>(true);
        particleTrigger = null;
        // Matched by type name, inactive children included; the first match wins.
        foreach (var b in GetComponentsInChildren<Behaviour>(true))
            if (b.GetType().Name == "ParticleTrigger") { particleTrigger = b; break; }
    }

    public override void Start()
    {
        var hips = GetHips();
        if (hips != null) startingHipsOffset = hips.transform.localPosition;
        // Brings collisions in line with how the rig was built: kinematic bones get none, free
        // ones keep theirs.
        foreach (var rb in GetBoneBodies()) SetBoneCollisions(rb, !rb.isKinematic);
    }

    /// <summary>
    /// An animated bone only follows the pose: it takes part in contacts only while physics moves it,
    /// which keeps a crowd of riders cheap for the physics world.
    /// </summary>
    public static void SetBoneCollisions(Rigidbody rb, bool on)
    {
        // The body's flag and the colliders on the same object change together; colliders on child
        // objects are not touched.
        rb.detectCollisions = on;
        foreach (var c in rb.GetComponents<Collider>()) c.enabled = on;
    }

    static void SetBoneKinematic(Rigidbody rb, bool kinematic)
    {
        rb.isKinematic = kinematic;
        SetBoneCollisions(rb, !kinematic);
    }

    // ---- animation states

    void SetState(int state, float speed)
    {
        if (animator == null) return;
        animator.SetInteger(StateParameter, state);
        // The speed belongs to the whole animator, so Idle and Surf pass 1 to clear a walk or
        // dance speed set before.
        animator.speed = speed;
    }

    public void Idle() => SetState(0, 1f);
    public void Walk(float walkSpeed) => SetState(1, walkSpeed);
    public void Surf() => SetState(2, 1f);

    /// <summary>"State" 4 to 10: this character's own dance.</summary>
    public void Dance(float danceSpeed) => SetState(DanceState(danceIndex), danceSpeed);

    /// <summary>
    /// The double modulo wraps any index, negatives too, into 0 to 6: 9 gives 2 and state 6, -1
    /// gives 6 and state 10.
    /// </summary>
    public static int DanceState(int danceIndex) => 4 + ((danceIndex % 7) + 7) % 7;

    public void EnableAnimator() { if (animator != null) animator.enabled = true; }
    public void DisableAnimator() { if (animator != null) animator.enabled = false; }
    public Animator? GetAnimator() => animator;

    // ---- bone bodies

    /// <summary>The rig's bodies on layer "PlayerBones", in hierarchy order.</summary>
    public List<Rigidbody> GetBoneBodies()
    {
        // Searched anew on each call, inactive objects included, so bodies added or destroyed
        // since are accounted for; avoid calling it repeatedly in a frame.
        var list = GetComponentsInChildren<Rigidbody>(true);
        list.RemoveAll(rb => rb.gameObject.layer != Layers.PlayerBones);
        return list;
    }

    public void SetKinematic(bool kinematic) { foreach (var rb in GetBoneBodies()) SetBoneKinematic(rb, kinematic); }
    public void SetDrag(float drag) { foreach (var rb in GetBoneBodies()) rb.drag = drag; }
    /// <summary>
    /// Each bone receives the full impulse, so the total push grows with the number of bodies: ten
    /// bones get ten times the force.
    /// </summary>
    public void AddForce(Vector3 force) { foreach (var rb in GetBoneBodies()) rb.AddForce(force, ForceMode.Impulse); }
    public void SetVelocities(Vector3 velocity) { foreach (var rb in GetBoneBodies()) rb.velocity = velocity; }

    public void ResetVelocities()
    {
        foreach (var rb in GetBoneBodies()) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
    }

    public void SetDiscreteCollisions() { foreach (var rb in GetBoneBodies()) rb.collisionDetectionMode = CollisionDetectionMode.Discrete; }
    public void SetContinuosCollisions() { foreach (var rb in GetBoneBodies()) rb.collisionDetectionMode = CollisionDetectionMode.Continuous; }

    // ---- ragdoll

    public void Ragdoll()
    {
        // Bodies are freed first, then their velocities cleared, so the fall starts from rest and
        // not with leftover motion.
        SetKinematic(false);
        SetVelocities(Vector3.Zero);
        var ik = GetComponent<IKControl>();
        // Inverse kinematics would keep pulling limbs towards targets while physics moves them.
        if (ik != null) ik.ikActive = false;
        foreach (var j in GetComponentsInChildren<ConfigurableJoint>(true))
        {
            // Joints on objects named with "Hips" get no spring and hang loose; the others keep a
            // weak pull of 20 so limbs do not go fully limp.
            float spring = j.gameObject.name.Contains("Hips") ? 0f : 20f;
            j.angularXDrive = WithSpring(j.angularXDrive, spring);
            j.angularYZDrive = WithSpring(j.angularYZDrive, spring);
            j.xDrive = WithSpring(j.xDrive, spring);
            j.yDrive = WithSpring(j.yDrive, spring);
            j.zDrive = WithSpring(j.zDrive, spring);
        }
        // Without an animator the bodies are already loose, but the ragdolled flag stays unset and
        // IsRagdolled does not report the fall.
        if (animator == null) return;
        animator.enabled = false;
        var getUp = GetComponent<RagdollGetUp>();
        if (getUp != null) getUp.ragdolled = true;
    }

    /// <summary>
    /// Changes the spring alone; damper and other settings carry over. The caller must assign the
    /// result back to the joint.
    /// </summary>
    static JointDrive WithSpring(JointDrive d, float spring) { d.positionSpring = spring; return d; }

    public void StandUp()
    {
        if (animator == null) return;
        // -1 is outside the states used by Idle, Walk, Surf and Dance. This method itself changes
        // neither the bone bodies nor the animator's enabled flag.
        animator.SetInteger(StateParameter, -1);
        var getUp = GetComponent<RagdollGetUp>();
        if (getUp != null) getUp.ragdolled = false;
    }

    public bool IsRagdolled()
    {
        var getUp = GetComponent<RagdollGetUp>();
        // Relies on the RagdollGetUp component; a rig without one reports false even after
        // Ragdoll.
        return getUp != null && getUp.ragdolled;
    }

    public bool IsStanding()
    {
        // Only the idle, walk and jog clips count as standing, so a dancing or surfing figure
        // returns false.
        if (IsRagdolled() || animator == null) return false;
        return animator.IsInState(CharacterClips.Idle) || animator.IsInState(CharacterClips.Walk) || animator.IsInState(CharacterClips.Jog);
    }

    /// <summary>Upper body flops while hips and legs stay put (the collection ring's figures).</summary>
    public void SetBobble()
    {
        // The order matters: the animator stops posing, all bones are freed, then hips and legs
        // are pinned again. Pinning first would be undone by SetKinematic.
        DisableAnimator();
        SetKinematic(false);
        foreach (var bone in new[] { GetHips(), GetLeftUpperLeg(), GetRightUpperLeg(), GetLeftLowerLeg(), GetRightLowerLeg() })
        {
            var rb = bone != null ? bone.GetComponent<Rigidbody>() : null;
            if (rb != null) SetBoneKinematic(rb, true);
        }
    }

    // ---- bones

    public GameObject? GetBone(HumanBodyBones bone)
    {
        // The named getters below pass this null on, both for a missing animator and for a bone
        // the rig lacks, so callers must check.
        if (animator == null) return null;
        var t = animator.GetBoneTransform(bone);
        return t == null ? null : t.gameObject;
    }

    public GameObject? GetHips() => GetBone(HumanBodyBones.Hips);
    public GameObject? GetHead() => GetBone(HumanBodyBones.Head);
    public GameObject? GetLeftUpperLeg() => GetBone(HumanBodyBones.LeftUpperLeg);
    public GameObject? GetRightUpperLeg() => GetBone(HumanBodyBones.RightUpperLeg);
    public GameObject? GetLeftLowerLeg() => GetBone(HumanBodyBones.LeftLowerLeg);
    public GameObject? GetRightLowerLeg() => GetBone(HumanBodyBones.RightLowerLeg);
    public GameObject? GetLeftUpperArm() => GetBone(HumanBodyBones.LeftUpperArm);
    public GameObject? GetRightUpperArm() => GetBone(HumanBodyBones.RightUpperArm);
    public GameObject? GetLeftLowerArm() => GetBone(HumanBodyBones.LeftLowerArm);
    public GameObject? GetRightLowerArm() => GetBone(HumanBodyBones.RightLowerArm);

    /// <summary>The head bone's grandparent.</summary>
    public GameObject? GetChest()
    {
        var head = GetHead();
        var p = head?.transform.parent?.parent;
        return p == null ? null : p.gameObject;
    }

    public Vector3 GetAverageHandPosition()
    {
        var l = GetBone(HumanBodyBones.LeftHand);
        var r = GetBone(HumanBodyBones.RightHand);
        // With either hand missing, the character's own position stands in for the midpoint.
        if (animator == null || l == null || r == null) return transform.position;
        return (l.transform.position + r.transform.position) * 0.5f;
    }

    // ---- looks

    public void Outline()
    {
        if (skinnedMeshRenderer == null) return;
        foreach (var m in skinnedMeshRenderer.materials)
        {
            m.shader = "Custom/Outline Mobile";
            // A width of 3 gives 0.03 world units. The value is copied here, so a later change of
            // outlineWidth needs another call.
            m.SetFloat("_Outline", outlineWidth * OutlineUnit);
            m.SetColor("_OutlineColor", OutlineColor);
        }
    }

    public void DisableTrailRenderer() { if (trailedRenderer != null) trailedRenderer.gameObject.SetActive(false); }
    public void DisableParticleTrigger() { if (particleTrigger != null) particleTrigger.gameObject.SetActive(false); }

    /// <summary>
    /// These four destroy components instead of switching them off, and are not limited to the
    /// "PlayerBones" layer.
    /// </summary>
    public void DisablePlayerBones() { foreach (var c in GetComponentsInChildren<PlayerBones>(true)) Destroy(c); }
    public void DisableJoints() { foreach (var c in GetComponentsInChildren<Joint>(true)) Destroy(c); }
    public void DisableColliders() { foreach (var c in GetComponentsInChildren<Collider>(true)) Destroy(c); }
    public void DisableRigidbodies() { foreach (var c in GetComponentsInChildren<Rigidbody>(true)) Destroy(c); }

    /// <summary>Leaves a purely animated figure: no bones, joints, colliders or bodies.</summary>
    public void DisableAll()
    {
        // Joints connect bodies, so they go before them. Afterwards the bulk body methods find
        // nothing to act on, and the figure can no longer ragdoll.
        DisablePlayerBones();
        DisableJoints();
        DisableColliders();
        DisableRigidbodies();
    }

    public void FaceFeetUp() => facingFeetUp = true;
    public void StopFacingFeetUp() => facingFeetUp = false;

    public override void LateUpdate()
    {
        // Applied in LateUpdate, after the animator has posed the legs, and repeated each frame
        // because the next pose overwrites it.
        if (!facingFeetUp) return;
        var fwd = transform.forward;
        FootUp(GetLeftLowerLeg(), fwd);
        FootUp(GetRightLowerLeg(), fwd);
    }

    static void FootUp(GameObject? leg, Vector3 fwd)
    {
        if (leg == null || leg.transform.childCount == 0) return;
        // The lower leg's first child is taken as the foot, so child order matters. Its forward
        // axis points straight up and its up axis along the character's forward.
        leg.transform.GetChild(0).rotation = QuaternionEx.LookRotation(Vector3.UnitY, fwd);
    }

    // ---- joints

    /// <summary>
    /// Swaps every character joint for a configurable joint with locked linear motion and angular drives
    /// of the leg, arm or body spring ("Leg" is tested before "Arm").
    /// </summary>
    public void ConvertToConfigurableJoints(float bodySpring, float armSpring, float legSpring)
    {
        foreach (var cj in GetComponentsInChildren<CharacterJoint>(true))
        {
            var go = cj.gameObject;
            var j = go.AddComponent<ConfigurableJoint>();
            j.xMotion = ConfigurableJointMotion.Locked;
            j.yMotion = ConfigurableJointMotion.Locked;
            j.zMotion = ConfigurableJointMotion.Locked;
            // The match is case-sensitive on the object's name: "LeftUpperLeg" takes legSpring,
            // "RightLowerArm" armSpring, and "Spine" falls through to bodySpring.
            float spring = go.name.Contains("Leg") ? legSpring : go.name.Contains("Arm") ? armSpring : bodySpring;
            var ax = j.angularXDrive; ax.positionSpring = spring; ax.positionDamper = 0.5f; j.angularXDrive = ax;
            var yz = j.angularYZDrive; yz.positionSpring = spring; yz.positionDamper = 0.5f; j.angularYZDrive = yz;
            j.connectedBody = cj.connectedBody;
            j.anchor = cj.anchor;
            j.axis = cj.axis;
            // Removed only after its body, anchor and axis have been copied, and at once, so the
            // two joints do not both constrain the bone in the next physics step.
            DestroyImmediate(cj);
        }
    }

    public void CopyLegsFromDummy(Character dummy)
    {
        foreach (var id in new[] { HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg })
        {
            var mine = GetBone(id);
            if (mine == null) continue;
            var cj = mine.AddComponent<CopyJoint>();
            var twin = dummy.GetBone(id);
            // The copier is added even when the dummy lacks the bone, with a null target. The
            // dummy's animator must be set before this call, or every target is null.
            cj.dummyJoint = twin == null ? null : twin.transform;
        }
    }
}
