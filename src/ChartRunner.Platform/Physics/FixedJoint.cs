using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>Welds this body to the connected body (or the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void CreateConstraints(Jitter2.World w, JRigidBody b1, JRigidBody b2, List<Constraint> into)
    {
        Add<BallSocket>(w, b1, b2, into).Initialize(PhysicsWorld.J(WorldAnchor));
        Add<FixedAngle>(w, b1, b2, into).Initialize();
    }
}
