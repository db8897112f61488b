using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when none). The
/// anchor and axes are in this object's local space, the connected anchor in the connected body's.
/// Changing the bodies, anchors or axes rebuilds the joint from the bodies' poses at that moment.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] Rigidbody? connectedBodyValue;
    [SerializeField] Vector3 anchorValue;
    [SerializeField] Vector3 axisValue = Vector3.UnitX;
    [SerializeField] Vector3 connectedAnchorValue;
    public bool autoConfigureConnectedAnchor = true;
    /// <summary>Whether the two jointed bodies still collide with each other.</summary>
    public bool enableCollision;
    /// <summary>Kept with the joint (and copied with it); the solver does not scale masses.</summary>
    public float massScale = 1f, connectedMassScale = 1f;

    internal bool physicsQueued, registered;
    internal int backendGeneration;
    internal BodyEntry? ownEntry, otherEntry;
    internal bool paramsDirty;
    readonly List<Constraint> constraints = new();

    public Rigidbody? connectedBody { get => connectedBodyValue; set { connectedBodyValue = value; Rebuild(); } }
    public Vector3 anchor { get => anchorValue; set { anchorValue = value; Rebuild(); } }
    public Vector3 axis { get => axisValue; set { axisValue = value; Rebuild(); } }
    public Vector3 connectedAnchor { get => connectedAnchorValue; set { connectedAnchorValue = value; autoConfigureConnectedAnchor = false; Rebuild(); } }

    internal bool HasBackend => ownEntry != null;

    protected internal override void OnActiveChanged(bool active) => PhysicsWorld.OnJointChanged(this);
    internal override void OnRemovedInternal() => PhysicsWorld.OnJointChanged(this);
    protected internal override void OnCopied(Component original)
    {
        physicsQueued = registered = paramsDirty = false;
        ownEntry = otherEntry = null;
        constraints.Clear();
    }

    /// <summary>Drops the live joint; it is built again from the current poses before the next step.</summary>
    protected void Rebuild()
    {
        if (gameObject == null || gameObject.isTemplate || destroyed) return;
        if (ownEntry == null && !registered) return; // not in the world yet: it reads the values when it joins
        DropBackend();
        PhysicsWorld.OnJointChanged(this);
    }

    /// <summary>Marks tunable settings (springs, drives, targets) for the next step.</summary>
    protected void SettingsChanged() => paramsDirty = true;

    internal Vector3 WorldAnchor => transform.TransformPoint(anchorValue);
    internal Vector3 WorldAxis => SafeNormal(transform.TransformDirection(axisValue), Vector3.UnitX);

    internal Vector3 WorldConnectedAnchor
    {
        get
        {
            if (autoConfigureConnectedAnchor) return WorldAnchor;
            return connectedBodyValue is not null ? connectedBodyValue.transform.TransformPoint(connectedAnchorValue) : connectedAnchorValue;
        }
    }

    internal static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    internal void Build(PhysicsWorld world, BodyEntry own, BodyEntry? other)
    {
        ownEntry = own;
        otherEntry = other;
        if (autoConfigureConnectedAnchor)
            connectedAnchorValue = connectedBodyValue is not null ? connectedBodyValue.transform.InverseTransformPoint(WorldAnchor) : WorldAnchor;
        var w = world.JitterWorld;
        // the connected body is the reference (body 1); this body moves relative to it (body 2)
        var b1 = other?.jb ?? w.NullBody;
        CreateConstraints(w, b1, own.jb, constraints);
        paramsDirty = false;
        ApplyParams();
    }

    internal void DropBackend()
    {
        if (ownEntry != null)
        {
            var w = ownEntry.jb.World;
            foreach (var c in constraints)
                if (c.IsValid) w.Remove(c);
            ownEntry.joints.Remove(this);
            otherEntry?.joints.Remove(this);
            PhysicsWorld.jointGraphVersion++;
        }
        constraints.Clear();
        ownEntry = otherEntry = null;
    }

    /// <summary>Forgets the backend without touching the world (the world is being thrown away).</summary>
    internal void ForgetBackend()
    {
        constraints.Clear();
        ownEntry = otherEntry = null;
    }

    internal abstract void CreateConstraints(Jitter2.World world, JRigidBody body1, JRigidBody body2, List<Constraint> into);

    /// <summary>Pushes tunable settings into the live constraints.</summary>
    internal virtual void ApplyParams() { }

    /// <summary>Runs before every solver step.</summary>
    internal void PreStep()
    {
        if (ownEntry == null || !paramsDirty) return;
        paramsDirty = false;
        ApplyParams();
        // a sleeping body would not follow a new target
        PhysicsWorld.Wake(ownEntry);
    }

    internal static T Add<T>(Jitter2.World w, JRigidBody b1, JRigidBody b2, List<Constraint> into) where T : Constraint, new()
    {
        var c = w.CreateConstraint<T>(b1, b2);
        into.Add(c);
        return c;
    }
}
