using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when none).
/// Anchors are in this object's local space; the connected anchor in the connected body's.
/// </summary>
public abstract class Joint : Component
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public bool autoConfigureConnectedAnchor = true;
    public Vector3 connectedAnchor;
    public bool enableCollision;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;
    public float massScale = 1f;
    public float connectedMassScale = 1f;

    internal bool physicsQueued, registered, broken;
    internal int backendGeneration;
    internal BodyEntry? ownEntry, otherEntry;
    readonly List<Jitter2.Dynamics.Constraints.Constraint> constraints = new();

    internal bool HasBackend => ownEntry != null;

    protected internal override void OnActiveChanged(bool active) => PhysicsWorld.OnJointChanged(this);
    internal override void OnRemovedInternal() => PhysicsWorld.OnJointChanged(this);
    protected internal override void OnCopied(Component original)
    {
        physicsQueued = registered = broken = false;
        ownEntry = otherEntry = null;
        constraints.Clear();
    }

    /// <summary>Rebuilds the joint in the world after its bodies or settings changed structurally.</summary>
    protected void Rebuild()
    {
        if (gameObject == null || gameObject.isTemplate) return;
        DropBackend();
        PhysicsWorld.OnJointChanged(this);
    }

    /// <summary>World-space anchor on this body.</summary>
    internal Vector3 WorldAnchor => transform.TransformPoint(anchor);

    /// <summary>World-space anchor on the connected body (or the world).</summary>
    internal Vector3 WorldConnectedAnchor
    {
        get
        {
            if (autoConfigureConnectedAnchor) return WorldAnchor;
            return connectedBody is not null ? connectedBody.transform.TransformPoint(connectedAnchor) : connectedAnchor;
        }
    }

    internal void Build(PhysicsWorld world, BodyEntry own, BodyEntry? other)
    {
        ownEntry = own;
        otherEntry = other;
        if (autoConfigureConnectedAnchor)
            connectedAnchor = connectedBody is not null ? connectedBody.transform.InverseTransformPoint(WorldAnchor) : WorldAnchor;
        var w = world.JitterWorld;
        // the connected body is the reference (body 1); this body moves relative to it (body 2)
        var b1 = other?.jb ?? w.NullBody;
        CreateConstraints(w, b1, own.jb, constraints);
        ApplyParams();
    }

    internal void DropBackend()
    {
        if (ownEntry == null) { constraints.Clear(); return; }
        foreach (var c in constraints)
            if (c.IsValid) ownEntry.jb.World.Remove(c);
        constraints.Clear();
        ownEntry.joints.Remove(this);
        otherEntry?.joints.Remove(this);
        ownEntry = otherEntry = null;
    }

    /// <summary>Forgets the backend without touching the world (the world is being thrown away).</summary>
    internal void ForgetBackend()
    {
        constraints.Clear();
        ownEntry = otherEntry = null;
    }

    internal abstract void CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2, List<Jitter2.Dynamics.Constraints.Constraint> into);

    /// <summary>Pushes tunable settings (springs, drives, targets) into the live constraints.</summary>
    internal virtual void ApplyParams() { }

    /// <summary>Runs before every solver step while the joint is live.</summary>
    internal virtual void PreStep(float dt)
    {
        if (ownEntry == null) return;
        if (paramsDirty) { paramsDirty = false; ApplyParams(); }
    }

    internal bool paramsDirty;
}
