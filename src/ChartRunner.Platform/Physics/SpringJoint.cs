/*
 * Builds one Jitter2 constraint between two bodies and keeps it in live, so that spring and damper
 * can be changed later without rebuilding it. CreateConstraints picks the constraint kind from the
 * anchors' distance, and ApplyParams then sets its softness and bias. The distance range is read
 * only at creation.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// Pulls the anchors together like a spring once their distance leaves [minDistance, maxDistance]
/// (measured from the distance when the joint was made).
/// </summary>
public sealed class SpringJoint : Joint
{
    [SerializeField] float springValue = 10f;
    [SerializeField] float damperValue = 0.2f;
    public float minDistance;
    public float maxDistance;

    Constraint? live;

    public float spring { get => springValue; set { springValue = value; SettingsChanged(); } }
    public float damper { get => damperValue; set { damperValue = value; SettingsChanged(); } }

    internal override void CreateConstraints(Jitter2.World w, JRigidBody b1, JRigidBody b2, List<Constraint> into)
    {
        var a2 = WorldAnchor;
        var a1 = WorldConnectedAnchor;
        float d0 = Vector3.Distance(a1, a2);
        // Anchors that coincide and may not part give no direction to pull along, so a ball socket
        // holds them.
        if (d0 < 1e-4f && maxDistance <= 1e-4f)
        {
            var bs = Add<BallSocket>(w, b1, b2, into);
            bs.Initialize(PhysicsWorld.J(a2));
            live = bs;
        }
        else
        {
            var dl = Add<DistanceLimit>(w, b1, b2, into);
            // Limits are offsets from the current distance: with d0 2, minimum 0 and maximum 3
            // they become -2 and 1. Max keeps the upper limit from falling below the lower.
            dl.Initialize(PhysicsWorld.J(a1), PhysicsWorld.J(a2), new LinearLimit(minDistance - d0, MathF.Max(maxDistance, minDistance) - d0));
            live = dl;
        }
    }

    internal override void ApplyParams()
    {
        if (live == null || ownEntry == null) return;
        bool on = JointMath.SpringToSoft(springValue, damperValue, JointMath.SubstepTime(ownEntry.jb.World), out var soft, out var bias);
        JointMath.Enable(live, on);
        if (!on) return;
        if (live is BallSocket bs) { bs.Softness = soft; bs.Bias = bias; }
        else if (live is DistanceLimit dl) { dl.Softness = soft; dl.Bias = bias; }
    }
}
