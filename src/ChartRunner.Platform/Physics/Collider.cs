using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>A shape on an object. Without a rigid body it is static; as a trigger it reports overlaps and never pushes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    [SerializeField] Vector3 centerValue;
    [SerializeField] bool enabledFlag = true;

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }

    /// <summary>Tells the world that the shape's size or centre changed.</summary>
    protected void ShapeChanged() => PhysicsWorld.OnColliderShapeChanged(this);

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            PhysicsWorld.OnColliderChanged(this);
        }
    }

    /// <summary>The rigid body on this object or its nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>Axis-aligned world bounds of the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Backend handle of the physics world; not copied.</summary>
    internal object? backendHandle;
    internal bool physicsQueued;

    /// <summary>Shape parameters in the collider's own (unscaled) space; a change rebuilds the backend shape.</summary>
    internal abstract Vector3 ShapeParams { get; }




    protected internal override void OnActiveChanged(bool active) => PhysicsWorld.OnColliderChanged(this);
    internal override void OnRemovedInternal() => PhysicsWorld.OnColliderRemoved(this);
    protected internal override void OnCopied(Component original) { backendHandle = null; physicsQueued = false; }
}

public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 sizeValue = Vector3.One;
    public Vector3 size { get => sizeValue; set { if (sizeValue == value) return; sizeValue = value; ShapeChanged(); } }
    internal override Vector3 ShapeParams => sizeValue;

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var c = Vector3.Transform(center, m);
            var h = size * 0.5f;
            var ex = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c, ex * 2f);
        }
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] float radiusValue = 0.5f;
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; ShapeChanged(); } }
    internal override Vector3 ShapeParams => new(radiusValue, 0f, 0f);

    public float worldRadius
    {
        get { var s = transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); }
    }

    public override Bounds bounds => new(worldCenter, new Vector3(worldRadius * 2f));
}

/// <summary>Capsule along a local axis (0 = x, 1 = y, 2 = z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] float radiusValue = 0.5f;
    [SerializeField] float heightValue = 2f;
    [SerializeField] int directionValue = 1;
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = value; ShapeChanged(); } }
    /// <summary>The capsule's axis: 0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => directionValue; set { if (directionValue == value) return; directionValue = value; ShapeChanged(); } }
    internal override Vector3 ShapeParams => new(radiusValue, heightValue, directionValue);

    public override Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            float maxS = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            float r = radius * maxS;
            float half = MathF.Max(height * 0.5f * maxS, r);
            return new Bounds(worldCenter, new Vector3(2f * MathF.Max(half, r)));
        }
    }
}
