using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>The world's record of one solver body: a rigid body's, or a static collider's own.</summary>
internal sealed class BodyEntry
{
    internal readonly JRigidBody jb;
    /// <summary>The component; null for a static collider's own body.</summary>
    internal readonly Rigidbody? rb;
    internal readonly Transform transform;
    internal readonly int generation;
    internal readonly List<ColliderEntry> colliders = new();
    internal readonly List<Joint> joints = new();
    internal MotionType motion;
    internal long syncedStamp;
    internal Vector3 scale;
    /// <summary>Centre of mass in the transform's rotation frame (scale applied); the solver body sits there.</summary>
    internal Vector3 com;
    internal bool kinematicMoving, massQueued, removed, treeStale, poseStale;
    internal Vector3 targetPosition;
    internal Quaternion targetRotation;
    internal int depth, order;
    /// <summary>Which joint-connected group this body was last found in, and for which joint layout.</summary>
    internal int rigId, rigVersion = -1;
    internal float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN;
    internal bool appliedGravity;
    internal RigidbodyConstraints appliedConstraints;

    internal BodyEntry(JRigidBody jb, Rigidbody? rb, Transform transform, int generation)
    {
        this.jb = jb; this.rb = rb; this.transform = transform; this.generation = generation;
    }
}
