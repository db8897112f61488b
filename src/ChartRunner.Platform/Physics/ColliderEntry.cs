using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>Closed-form shapes the queries can test without the solver.</summary>
internal enum AnalyticKind : byte { None, Sphere, Box, Capsule }

/// <summary>The world's record of one collider: its solver shape, its pose in the body and its query data.</summary>
internal sealed class ColliderEntry
{
    internal readonly Collider collider;
    internal readonly int id;
    internal BodyEntry body = null!;
    internal ColliderShape shape = null!;
    internal Vector3 shapeParams, center;
    /// <summary>Shape centre in the body's frame before the centre-of-mass shift.</summary>
    internal Vector3 relCenter;
    internal float volume;
    internal Quaternion relRot = Quaternion.Identity;
    internal AnalyticKind analytic;
    internal Vector3 halfExtents, capsuleAxis;
    internal float worldRadius;
    /// <summary>World pose of a static collider's shape, kept for the closed-form queries.</summary>
    internal Vector3 staticCentre;
    internal Quaternion staticRot = Quaternion.Identity;
    internal long syncedStamp;
    internal bool removed, counted, shapeDirty, treeStale;
    internal int lastMoveStep;

    internal ColliderEntry(Collider collider, int id) { this.collider = collider; this.id = id; }
}
