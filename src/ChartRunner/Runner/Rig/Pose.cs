using System.Numerics;
using ChartRunner.Platform.Animation;

namespace ChartRunner.Runner.Rig;

/// <summary>The bones a pose sets, parents before children.</summary>
public enum PoseBone
{
    Hips, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>
/// Local bone rotations relative to the rest pose plus a hips offset measured in hips heights
/// (so one pose fits tall and short figures).
/// </summary>
public sealed class Pose
{
    public const int BoneCount = 16;

    public static readonly HumanBodyBones[] HumanBone =
    {
        HumanBodyBones.Hips, HumanBodyBones.Chest, HumanBodyBones.Neck, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
    };

    public readonly Quaternion[] rotations = new Quaternion[BoneCount];
    public Vector3 hipsOffset;

    public Pose() => Reset();

    public void Reset()
    {
        for (int i = 0; i < BoneCount; i++) rotations[i] = Quaternion.Identity;
        hipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose o)
    {
        Array.Copy(o.rotations, rotations, BoneCount);
        hipsOffset = o.hipsOffset;
    }

    /// <summary>This pose becomes the blend of <paramref name="a"/> and <paramref name="b"/> (t = 0 gives a).</summary>
    public void Blend(Pose a, Pose b, float t)
    {
        for (int i = 0; i < BoneCount; i++) rotations[i] = Quaternion.Slerp(a.rotations[i], b.rotations[i], t);
        hipsOffset = Vector3.Lerp(a.hipsOffset, b.hipsOffset, t);
    }

    public Quaternion this[PoseBone bone]
    {
        get => rotations[(int)bone];
        set => rotations[(int)bone] = value;
    }

    // Angle helpers in degrees. For limbs hanging down: Swing > 0 moves the far end forward (+z);
    // Bend > 0 moves it backward (knees). For the spine and head Lean > 0 tips them forward.
    static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * (MathF.PI / 180f));
    static Quaternion Ry(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * (MathF.PI / 180f));
    static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * (MathF.PI / 180f));

    /// <summary>A hanging limb: swung forward, raised out to its side (side −1 left, +1 right), twisted.</summary>
    public static Quaternion Limb(int side, float forward, float outward, float twist = 0f) =>
        Rz(side * outward) * Rx(-forward) * Ry(twist);

    /// <summary>A joint that folds backward (knee) by <paramref name="deg"/>.</summary>
    public static Quaternion Knee(float deg) => Rx(deg);

    /// <summary>A joint that folds forward (elbow) by <paramref name="deg"/>.</summary>
    public static Quaternion Elbow(float deg, float twist = 0f) => Rx(-deg) * Ry(twist);

    /// <summary>An upright part (hips, chest, head): turned right by yaw, tipped forward by lean, tilted toward its right by roll.</summary>
    public static Quaternion Upright(float lean, float yaw = 0f, float roll = 0f) => Ry(yaw) * Rx(lean) * Rz(-roll);
}
