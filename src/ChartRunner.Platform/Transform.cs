using System.Numerics;

namespace ChartRunner.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent/child hierarchy. Angles are degrees; rotations compose
/// as world = parent × local. A camera's screen right is rotation × (1, 0, 0) and it looks along
/// rotation × (0, 0, 1), so a camera on the +x side looking at −x shows +z to the right.
/// </summary>
public class Transform : Component
{
    internal Vector3 localPos;
    internal Quaternion localRot = Quaternion.Identity;
    internal Vector3 localScl = Vector3.One;
    internal Transform? parentRef;
    internal List<Transform> children = NoChildren;

    /// <summary>
    /// The child list of every transform that has none: shared and never changed (most objects are
    /// leaves, and a list each was a good part of what a scene load allocates). The first child
    /// gives the transform a list of its own: add children only through <see cref="OwnChildren"/>.
    /// </summary>
    static readonly List<Transform> NoChildren = new(0);

    internal List<Transform> OwnChildren() => ReferenceEquals(children, NoChildren) ? children = new List<Transform>() : children;

    /// <summary>Bumped from <see cref="changeCounter"/> whenever this transform's local pose, scale or parent changes (physics polls it).</summary>
    internal long changeStamp;
    internal static long changeCounter;
    /// <summary>Static colliders on this transform or below it; when it moves, physics is told (it does not poll them).</summary>
    internal int physicsStatics;
    internal bool physicsNoted;

    /// <summary>
    /// Set by a renderer that keeps its own copy of this transform's children's poses: each child
    /// that changes is added here (until the renderer reads and clears the list), so it never has
    /// to look at the ones that did not.
    /// </summary>
    internal List<Transform>? changedChildren;

    internal void MarkChanged()
    {
        // atomic: templates are also built on workers, and a stamp handed out twice (or going back)
        // would let a world pose cached below keep a value from before this change
        changeStamp = Interlocked.Increment(ref changeCounter);
        if (physicsStatics > 0 && !physicsNoted) Physics.PhysicsWorld.NoteMoved(this);
        if (parentRef?.changedChildren is { } changed)
        {
            // nobody reading it (the parent is hidden): drop the list, which tells its reader to start over
            if (changed.Count >= 1 << 16) parentRef.changedChildren = null;
            else changed.Add(this);
        }
    }

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkChanged(); }
    }

    public virtual Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkChanged(); }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null) t = t.parentRef;
            return t;
        }
    }

    public int GetSiblingIndex() => parentRef == null ? Engine.RootSiblingIndex(this) : parentRef.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        parentRef.OwnChildren().Insert(Math.Clamp(index, 0, parentRef.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (this is UI.RectTransform laidOut) return laidOut.LaidOutWorldMatrix(out _);
            var cache = CachedPose(out long stamp);
            if (cache != null && cache.worldStamp == stamp) return cache.world;
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPosition);
            if (parentRef != null) m *= parentRef.localToWorldMatrix;
            if (cache != null) { cache.world = m; cache.worldStamp = stamp; }
            return m;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            var cache = CachedPose(out long stamp);
            if (cache != null && cache.inverseStamp == stamp) return cache.inverse;
            var inv = Matrix4x4.Invert(localToWorldMatrix, out var m) ? m : Matrix4x4.Identity;
            if (cache != null) { cache.inverse = inv; cache.inverseStamp = stamp; }
            return inv;
        }
    }

    /// <summary>
    /// The world pose of a transform with children, kept from the last time it was asked for with the
    /// newest change stamp of the chain up to the root at that time. Every change to a transform
    /// (pose, scale, parent) takes a new, higher stamp, so a kept value is used only while nothing
    /// from it up to the root has changed since. Game code reads world poses of parented objects all
    /// frame long, and each read built every matrix up to the root; a leaf's own pose is one step
    /// from its parent's, so leaves (most objects) keep nothing.
    /// </summary>
    sealed class WorldPose
    {
        public Matrix4x4 world, inverse;
        public Quaternion rotation;
        public long worldStamp = -1, inverseStamp = -1, rotationStamp = -1;
    }

    WorldPose? pose;

    /// <summary>
    /// This transform's kept pose and the stamp it must carry to be current, or null when nothing is
    /// kept for it. (A destroyed transform loses its parent without a stamp, but its children went
    /// first, so it keeps nothing by then.)
    /// </summary>
    WorldPose? CachedPose(out long stamp)
    {
        stamp = -1;
        if (children.Count == 0) return null;
        for (var t = this; t != null; t = t.parentRef)
        {
            // an interface transform's pose follows its parent's layout, which changes without a stamp
            if (t is UI.RectTransform) return null;
            if (t.changeStamp > stamp) stamp = t.changeStamp;
        }
        return pose ??= new WorldPose();
    }

    public Vector3 position
    {
        get => parentRef == null ? localPosition : parentRef.TransformPoint(localPosition);
        set => localPosition = parentRef == null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parentRef == null) return localRot;
            var cache = CachedPose(out long stamp);
            if (cache != null && cache.rotationStamp == stamp) return cache.rotation;
            var r = Quaternion.Normalize(parentRef.rotation * localRot);
            if (cache != null) { cache.rotation = r; cache.rotationStamp = stamp; }
            return r;
        }
        set { localRot = parentRef == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentRef.rotation) * value); MarkChanged(); }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parentRef; p != null; p = p.parentRef) s *= p.localScale;
            return s;
        }
    }

    public Vector3 eulerAngles
    {
        get => QuaternionEx.ToEuler(rotation);
        set => rotation = QuaternionEx.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => QuaternionEx.ToEuler(localRot);
        set => localRotation = QuaternionEx.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = QuaternionEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = QuaternionEx.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = QuaternionEx.FromToRotation(Vector3.UnitX, value);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentRef)) return;
        for (var p = newParent; p != null; p = p.parentRef)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own child.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;

        if (parentRef != null) parentRef.children.Remove(this);
        else Engine.RemoveRoot(this);
        if (physicsStatics != 0) Physics.PhysicsWorld.MoveStaticCount(physicsStatics, parentRef, newParent);
        parentRef = newParent;
        MarkChanged();
        if (newParent != null) newParent.OwnChildren().Add(this);
        Engine.OnReparented(this);

        if (worldPositionStays)
        {
            localRot = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            position = wp;
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Engine.OnActivationChanged(gameObject, nowActive);
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = QuaternionEx.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = QuaternionEx.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = QuaternionEx.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = QuaternionEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t == null) return null;
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentRef) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public new T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy && !gameObject.isTemplate) return null;
        var own = gameObject.GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            if (!includeInactive && !c.gameObject.activeSelfFlag) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public new T? GetComponentInParent<T>() where T : class
    {
        for (var t = this; t != null; t = t.parentRef)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public new List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeSelfFlag) return;
        foreach (var c in gameObject.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }
}
