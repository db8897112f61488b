using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;

namespace ChartRunner.Runner.Rig;

/// <summary>
/// Drives the bones from the animator's current state after every update of the frame, cross-fading
/// between states, and blends from a captured world pose (a ragdoll lying on the ground) into the
/// animation when asked. Does nothing while the animator is off, so a ragdoll's bones are left to physics.
/// </summary>
public sealed class CharacterPose : Behaviour
{
    public Animator? animator;
    /// <summary>Seconds of cross-fade between two states.</summary>
    public float crossFade = 0.2f;
    /// <summary>Rest local position of the hips (the pose's offsets are relative to it).</summary>
    public Vector3 hipsRest;

    [NonSerializedCopy] readonly Pose sample = new(), from = new(), output = new();
    [NonSerializedCopy] readonly Transform?[] bones = new Transform?[Pose.BoneCount];
    [NonSerializedCopy] readonly Quaternion[] snapRot = new Quaternion[Pose.BoneCount];
    [NonSerializedCopy] readonly Quaternion[] animRot = new Quaternion[Pose.BoneCount];
    [NonSerializedCopy] Vector3 snapHips;
    [NonSerializedCopy] float fadeTime = float.MaxValue, worldBlendTime = float.MaxValue, worldBlendLength;
    [NonSerializedCopy] int seenVersion = -1;
    [NonSerializedCopy] bool hasOutput;

    public override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
        Bind();
        var hips = bones[(int)PoseBone.Hips];
        if (hips != null && hipsRest == Vector3.Zero) hipsRest = hips.localPosition;
    }

    void Bind()
    {
        if (animator == null) return;
        for (int i = 0; i < Pose.BoneCount; i++) bones[i] = animator.GetBoneTransform(Pose.HumanBone[i]);
    }

    /// <summary>
    /// Captures where the bones are now (in the world) and fades from there into the animation over
    /// <paramref name="seconds"/>, so a figure lying on the ground gets up without a jump.
    /// </summary>
    public void BlendFromCurrentWorldPose(float seconds)
    {
        for (int i = 0; i < Pose.BoneCount; i++)
        {
            var b = bones[i];
            snapRot[i] = b != null ? b.rotation : Quaternion.Identity;
        }
        var hips = bones[(int)PoseBone.Hips];
        snapHips = hips != null ? hips.position : transform.position;
        worldBlendTime = 0f;
        worldBlendLength = MathF.Max(0.01f, seconds);
        fadeTime = float.MaxValue; // no state cross-fade on top of the world blend
        hasOutput = false;
    }

    public override void LateUpdate()
    {
        var a = animator;
        if (a == null || !a.isActiveAndEnabled) return;
        if (bones[0] == null) Bind();

        CharacterClips.Sample(a.stateName, a.stateTime, sample);
        if (a.stateVersion != seenVersion)
        {
            if (seenVersion >= 0 && hasOutput && worldBlendTime >= worldBlendLength) { from.CopyFrom(output); fadeTime = 0f; }
            seenVersion = a.stateVersion;
        }
        if (fadeTime < crossFade)
        {
            fadeTime += Time.deltaTime;
            float w = Math.Clamp(fadeTime / crossFade, 0f, 1f);
            output.Blend(from, sample, w * w * (3f - 2f * w));
        }
        else output.CopyFrom(sample);
        hasOutput = true;
        Apply(output);

        if (worldBlendTime < worldBlendLength)
        {
            worldBlendTime += Time.deltaTime;
            float w = Math.Clamp(worldBlendTime / worldBlendLength, 0f, 1f);
            w = w * w * (3f - 2f * w);
            for (int i = 0; i < Pose.BoneCount; i++) animRot[i] = bones[i] != null ? bones[i]!.rotation : Quaternion.Identity;
            var hips = bones[(int)PoseBone.Hips];
            if (hips != null) hips.position = Vector3.Lerp(snapHips, hips.position, w);
            // parents come first, so each bone's world rotation is set on an already blended parent
            for (int i = 0; i < Pose.BoneCount; i++)
                if (bones[i] != null) bones[i]!.rotation = Quaternion.Slerp(snapRot[i], animRot[i], w);
        }
    }

    void Apply(Pose p)
    {
        for (int i = 0; i < Pose.BoneCount; i++)
        {
            var b = bones[i];
            if (b != null) b.localRotation = p.rotations[i];
        }
        var hips = bones[(int)PoseBone.Hips];
        if (hips != null) hips.localPosition = hipsRest + p.hipsOffset * MathF.Max(0.1f, hipsRest.Y);
    }
}
