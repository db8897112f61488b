using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner.Rig;

namespace ChartRunner.Runner;

/// <summary>
/// Switches a rig between animation and ragdoll. Setting <see cref="ragdolled"/> lets physics take every
/// bone; clearing it takes them back, puts the rig where the body lies and blends from the lying pose
/// into the get-up clip that fits (from the back when the chest faces the sky, else from the belly).
/// </summary>
public sealed class RagdollGetUp : Behaviour
{
    /// <summary>Seconds of the blend from the lying pose into the get-up clip.</summary>
    public float blendTime = 0.5f;
    [SerializeField] bool ragdolledFlag;

    public bool ragdolled
    {
        get => ragdolledFlag;
        set
        {
            if (value == ragdolledFlag) return;
            ragdolledFlag = value;
            if (value) GoLimp(); else GetUp();
        }
    }

    Animator? Anim => GetComponent<Animator>();

    void SetBones(bool kinematic)
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
            if (rb.gameObject.layer == Layers.PlayerBones)
            {
                rb.isKinematic = kinematic;
                Character.SetBoneCollisions(rb, !kinematic);
            }
    }

    void GoLimp()
    {
        SetBones(false);
        var a = Anim;
        if (a != null) a.enabled = false;
    }

    void GetUp()
    {
        var a = Anim;
        var hips = a?.GetBoneTransform(HumanBodyBones.Hips);
        var head = a?.GetBoneTransform(HumanBodyBones.Head);
        SetBones(true);
        if (a == null || hips == null) return;

        var pose = GetComponent<CharacterPose>();
        pose?.BlendFromCurrentWorldPose(blendTime);

        // the chest's front pointing up means the body lies on its back
        bool onBack = Vector3.Dot(hips.forward, Vector3.UnitY) > 0f;
        var along = head != null ? head.position - hips.position : hips.up;
        var flat = new Vector3(along.X, 0f, along.Z);
        if (flat.LengthSquared() < 1e-6f) flat = transform.forward;
        // lying on the back the head points behind the rig, on the belly ahead of it
        var facing = onBack ? -flat : flat;
        var hipsPos = hips.position;
        transform.rotation = QuaternionEx.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
        transform.position = new Vector3(hipsPos.X, GroundBelow(hipsPos), hipsPos.Z);

        a.SetBool(CharacterClips.GetUpFromBack, onBack);
        a.SetBool(CharacterClips.GetUpFromBelly, !onBack);
        a.enabled = true;
        a.Play(onBack ? CharacterClips.GetUpFromBack : CharacterClips.GetUpFromBelly);
    }

    float GroundBelow(Vector3 p)
    {
        int mask = ~(1 << Layers.PlayerBones) & ~(1 << Layers.Player);
        if (Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 5f, mask)) return hit.point.Y;
        float low = p.Y;
        foreach (var b in GetComponentsInChildren<PlayerBones>(true)) low = MathF.Min(low, b.transform.position.Y);
        return MathF.Max(0f, low - 0.08f);
    }
}
