/*
 * Bends an already posed rig so its hands approach two targets and its head faces a third.
 * LateUpdate fetches the bones from the Animator and passes each arm to Reach, then turns the head
 * itself. Reach rotates the upper bone first and the lower one second, since the second turn is
 * measured from where the first left the joints.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;

namespace ChartRunner.Runner;

/// <summary>While <see cref="ikActive"/>, reaches the hands for two targets and turns the head toward a third.</summary>
public sealed class IKControl : Behaviour
{
    public bool ikActive;
    public Transform? rightHandObj, leftHandObj, lookObj;
    /// <summary>How far (0–1) the limbs go to their targets.</summary>
    public float weight = 1f;

    public override void LateUpdate()
    {
        if (!ikActive) return;
        var a = GetComponent<Animator>();
        if (a == null || !a.isActiveAndEnabled) return;
        if (rightHandObj != null)
            Reach(a.GetBoneTransform(HumanBodyBones.RightUpperArm), a.GetBoneTransform(HumanBodyBones.RightLowerArm), a.GetBoneTransform(HumanBodyBones.RightHand), rightHandObj.position);
        if (leftHandObj != null)
            Reach(a.GetBoneTransform(HumanBodyBones.LeftUpperArm), a.GetBoneTransform(HumanBodyBones.LeftLowerArm), a.GetBoneTransform(HumanBodyBones.LeftHand), leftHandObj.position);
        var head = a.GetBoneTransform(HumanBodyBones.Head);
        if (lookObj != null && head != null)
        {
            var to = lookObj.position - head.position;
            // A target on top of the head gives no direction, and normalizing a zero vector would
            // yield NaN.
            if (to.LengthSquared() > 1e-6f)
            {
                var want = QuaternionEx.FromToRotation(head.forward, Vector3.Normalize(to)) * head.rotation;
                head.rotation = Quaternion.Slerp(head.rotation, want, weight);
            }
        }
    }

    /// <summary>Two-bone reach: bends the elbow by the law of cosines in the arm's current bending plane.</summary>
    void Reach(Transform? upper, Transform? lower, Transform? end, Vector3 target)
    {
        if (upper == null || lower == null || end == null) return;
        var a = upper.position; var b = lower.position; var c = end.position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < 1e-4f || l2 < 1e-4f) return;
        // Blending starts at the hand's current position, so weight 0.5 aims halfway to the
        // target.
        target = Vector3.Lerp(c, target, weight);
        var toT = target - a;
        // Keeps the triangle solvable: with both bones 1 long, a target 3 away gives 1.999, and d
        // never reaches zero for the division below.
        float d = Math.Clamp(toT.Length(), MathF.Abs(l1 - l2) + 1e-3f, l1 + l2 - 1e-3f);
        var dir = toT.LengthSquared() > 1e-8f ? Vector3.Normalize(toT) : Vector3.Normalize(c - a);
        var n = Vector3.Cross(c - a, b - a);
        // A straight arm has no bending plane, so the upper bone's right axis supplies the normal.
        if (n.LengthSquared() < 1e-8f) n = upper.right;
        n = Vector3.Normalize(n);
        var perp = Vector3.Normalize(Vector3.Cross(n, dir));
        // Keeps the elbow on the side it already bends toward.
        if (Vector3.Dot(perp, b - a) < 0f) perp = -perp;
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        var elbow = a + l1 * (cosA * dir + MathF.Sqrt(1f - cosA * cosA) * perp);
        upper.rotation = QuaternionEx.FromToRotation(b - a, elbow - a) * upper.rotation;
        // Read again because turning the upper bone has moved its children.
        var c2 = end.position; var b2 = lower.position;
        lower.rotation = QuaternionEx.FromToRotation(c2 - b2, a + dir * d - b2) * lower.rotation;
    }
}
