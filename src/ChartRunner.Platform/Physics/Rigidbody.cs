/*
 * Holds a body's settings and stored motion, and passes velocity, force and sleep calls to static
 * methods of PhysicsWorld with itself as the argument. Position and rotation go through the
 * transform instead. A kinematic switch or an activation change is reported through OnBodyChanged,
 * and removal through OnBodyRemoved. Plain fields such as mass report nothing when written.
 */
using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// A body the physics world moves (dynamic) or that moves by script (kinematic). Its colliders are
/// those on its object and on children without a body of their own.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;
    public CollisionDetectionMode collisionDetectionMode;
    public bool detectCollisions = true;

    [SerializeField] internal bool kinematic;
    [SerializeField] internal Vector3 velocityValue;
    [SerializeField] internal Vector3 angularVelocityValue;
    internal object? backendHandle;
    /// <summary>
    /// Marks the body as waiting in the world's dirty list; PhysicsWorld.Reset clears the flag
    /// together with that list.
    /// </summary>
    internal bool physicsQueued;
    // forces wait for the next step; impulses given before the body joins the world wait for it
    internal Vector3 pendingForce, pendingTorque, pendingAngularImpulse;

    public bool isKinematic
    {
        get => kinematic;
        // Writing the current value returns early, so only a real switch is reported to the world.
        set { if (kinematic == value) return; kinematic = value; PhysicsWorld.OnBodyChanged(this); }
    }

    public Vector3 velocity
    {
        get => PhysicsWorld.GetVelocity(this);
        set => PhysicsWorld.SetVelocity(this, value);
    }

    public Vector3 angularVelocity
    {
        get => PhysicsWorld.GetAngularVelocity(this);
        set => PhysicsWorld.SetAngularVelocity(this, value);
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PhysicsWorld.AddForce(this, force, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force) => PhysicsWorld.AddForceAtPosition(this, force, point, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => PhysicsWorld.AddTorque(this, torque, mode);
    /// <summary>
    /// Writes the transform at once, exactly as the position setter does.
    /// </summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion r) => transform.rotation = r;
    public Vector3 worldCenterOfMass => PhysicsWorld.GetWorldCenterOfMass(this);
    public void WakeUp() => PhysicsWorld.WakeUp(this);
    public bool IsSleeping() => PhysicsWorld.IsSleeping(this);

    protected internal override void OnActiveChanged(bool active) => PhysicsWorld.OnBodyChanged(this);
    internal override void OnRemovedInternal() => PhysicsWorld.OnBodyRemoved(this);
    /// <summary>
    /// A copy must not point at the original's backend object or count as already queued, so both
    /// start empty.
    /// </summary>
    protected internal override void OnCopied(Component original) { backendHandle = null; physicsQueued = false; }
}
