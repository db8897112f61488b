using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>A collider's shape in the solver, pointing back at its entry so filters and queries find the component.</summary>
internal sealed class ColliderShape : TransformedShape
{
    internal readonly ColliderEntry entry;
    internal ColliderShape(RigidBodyShape inner, ColliderEntry entry) : base(inner, JVector.Zero, JMatrix.Identity) => this.entry = entry;
}
