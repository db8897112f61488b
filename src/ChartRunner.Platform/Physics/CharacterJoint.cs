using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// A ball joint for limbs: this body swings inside a cone around the twist <see cref="Joint.axis"/> and twists
/// about it between the low and high limits (degrees).
/// </summary>
public sealed class CharacterJoint : Joint
{
    public Vector3 swingAxis = Vector3.UnitY;
    public SoftJointLimit lowTwistLimit = new(-20f);
    public SoftJointLimit highTwistLimit = new(70f);
    public SoftJointLimit swing1Limit = new(40f);
    public SoftJointLimit swing2Limit = new(40f);
    public SoftJointLimitSpring twistLimitSpring, swingLimitSpring;
    public bool enableProjection;

    internal override void CreateConstraints(Jitter2.World w, JRigidBody b1, JRigidBody b2, List<Constraint> into)
    {
        var twistW = WorldAxis;
        var twist = PhysicsWorld.J(twistW);
        Add<BallSocket>(w, b1, b2, into).Initialize(PhysicsWorld.J(WorldAnchor));
        // swing 1 turns the bone about the swing axis, so it tilts across it; swing 2 tilts it toward the swing axis
        var swingW = transform.TransformDirection(swingAxis);
        swingW -= twistW * Vector3.Dot(swingW, twistW);
        float s1 = Math.Clamp(MathF.Abs(swing1Limit.limit), 1f, 179f);
        float s2 = Math.Clamp(MathF.Abs(swing2Limit.limit), 1f, 179f);
        if (swingW.LengthSquared() > 1e-8f)
            Add<EllipticalConeLimit>(w, b1, b2, into).Initialize(twist, PhysicsWorld.J(Vector3.Normalize(swingW)), AngularLimit.FromDegree(0f, s2), AngularLimit.FromDegree(0f, s1));
        else
            Add<ConeLimit>(w, b1, b2, into).Initialize(twist, AngularLimit.FromDegree(0f, MathF.Max(s1, s2)));
        float lo = Math.Clamp(MathF.Min(lowTwistLimit.limit, highTwistLimit.limit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit.limit, highTwistLimit.limit), -179f, 179f);
        Add<TwistAngle>(w, b1, b2, into).Initialize(twist, twist, AngularLimit.FromDegree(lo, hi));
    }
}
