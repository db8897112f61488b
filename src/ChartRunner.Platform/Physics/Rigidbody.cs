using System.Numerics;

namespace ChartRunner.Platform.Physics;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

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
    internal bool physicsQueued;
    // forces wait for the next step; impulses given before the body joins the world wait for it
    internal Vector3 pendingForce, pendingTorque, pendingAngularImpulse;

    public bool isKinematic
    {
        get => kinematic;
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
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion r) => transform.rotation = r;
    public Vector3 worldCenterOfMass => PhysicsWorld.GetWorldCenterOfMass(this);
    public void WakeUp() => PhysicsWorld.WakeUp(this);
    public bool IsSleeping() => PhysicsWorld.IsSleeping(this);

    protected internal override void OnActiveChanged(bool active) => PhysicsWorld.OnBodyChanged(this);
    internal override void OnRemovedInternal() => PhysicsWorld.OnBodyRemoved(this);
    protected internal override void OnCopied(Component original) { backendHandle = null; physicsQueued = false; }
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 contactPoint;
    public Vector3 contactNormal;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float d) => origin + direction * d;
}

/// <summary>Named layers and bit masks over them. The engine names its built-in layers; a game names its own with <see cref="Define"/>.</summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int AllLayers = ~0;

    static readonly Dictionary<string, int> layers = new()
    {
        ["Default"] = Default, ["TransparentFX"] = 1, ["Ignore Raycast"] = 2, ["Water"] = 4, ["UI"] = 5,
    };

    /// <summary>Names a layer (8 to 31 are free for a game), so masks can be made from its name.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 8 to 31 are free for a game.");
        foreach (var (k, v) in layers)
            if (v == layer && k != name) { layers.Remove(k); break; }
        layers[name] = layer;
    }

    public static int NameToLayer(string name) => layers.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var (k, v) in layers) if (v == layer) return k;
        return "";
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
