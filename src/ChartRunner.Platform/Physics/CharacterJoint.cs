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
        var twist = PhysicsWorld.J(WorldAxis);
        Add<BallSocket>(w, b1, b2, into).Initialize(PhysicsWorld.J(WorldAnchor));
        // the solver's cone is round: the wider swing limit bounds both directions
        float swing = Math.Clamp(MathF.Max(MathF.Abs(swing1Limit.limit), MathF.Abs(swing2Limit.limit)), 1f, 179f);
        Add<ConeLimit>(w, b1, b2, into).Initialize(twist, AngularLimit.FromDegree(0f, swing));
        float lo = Math.Clamp(MathF.Min(lowTwistLimit.limit, highTwistLimit.limit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit.limit, highTwistLimit.limit), -179f, 179f);
        Add<TwistAngle>(w, b1, b2, into).Initialize(twist, twist, AngularLimit.FromDegree(lo, hi));
    }
}
