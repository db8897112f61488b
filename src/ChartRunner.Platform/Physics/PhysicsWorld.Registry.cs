/*
 * Keeps the solver's bodies and shapes in line with the components by queueing changes and
 * applying them together in Flush. Queue methods mark a component and list it once; Flush then
 * handles bodies, colliders, masses and joints in that order, since each stage can queue work for
 * a later one. A collider with an attached moving body becomes a shape on that body, while one
 * without gets a static body of its own. Entries stored in backendHandle tie components to solver
 * objects and count only while they are unremoved and of the current generation. Counts and move
 * notes kept on transforms tell the step which static colliders to bring up to date.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>The body registry: colliders, bodies and moved statics queued by the components and applied to the solver between steps.</summary>
internal sealed partial class PhysicsWorld
{
    // ---- moved static colliders ----------------------------------------------------------------
    // Transforms count the static colliders at or below them and report their own moves, so a step
    // touches only what moved rather than every static collider.

    static readonly List<Transform> movedTransforms = new();

    /// <summary>
    /// The transform waits here until SyncStatics clears both the flag and the list. A transform
    /// listed twice costs only a second walk, because the change stamps show its colliders as
    /// already synced.
    /// </summary>
    internal static void NoteMoved(Transform t)
    {
        t.physicsNoted = true;
        movedTransforms.Add(t);
    }

    /// <summary>
    /// Shifts n static colliders from one chain of ancestors to another. Ancestors common to both
    /// chains lose n and gain it back, so with n = 3 a shared root ends where it began. SyncSubtree
    /// skips children whose count is zero, so a count left too low would leave moved colliders
    /// behind.
    /// </summary>
    internal static void MoveStaticCount(int n, Transform? from, Transform? to)
    {
        for (var p = from; p != null; p = p.parentRef) p.physicsStatics -= n;
        for (var p = to; p != null; p = p.parentRef) p.physicsStatics += n;
    }

    /// <summary>
    /// The flag makes a repeated call harmless and pairs each increment with one decrement in
    /// Uncount. Both walk the parent chain as it is at the time of the call, so a change of parent
    /// in between has to carry the counts across.
    /// </summary>
    static void Count(ColliderEntry ce)
    {
        if (ce.counted) return;
        ce.counted = true;
        for (var p = ce.collider.transform; p != null; p = p.parentRef) p.physicsStatics++;
    }

    static void Uncount(ColliderEntry ce)
    {
        if (!ce.counted) return;
        ce.counted = false;
        for (var p = ce.collider.transform; p != null; p = p.parentRef) p.physicsStatics--;
    }

    internal static void OnBodyChanged(Rigidbody b)
    {
        if (b.gameObject == null || b.gameObject.isTemplate) return;
        Instance.Queue(b);
    }

    /// <summary>
    /// Reads the field and returns when it is null, as there is then no solver body to take away.
    /// </summary>
    internal static void OnBodyRemoved(Rigidbody b)
    {
        if (instance == null) return;
        instance.Queue(b);
    }

    internal static void OnJointChanged(Joint j)
    {
        if (j.gameObject == null || j.gameObject.isTemplate) return;
        Instance.Queue(j);
    }

    void Queue(Collider c)
    {
        if (c.physicsQueued) return;
        c.physicsQueued = true;
        dirtyColliders.Add(c);
    }

    void Queue(Rigidbody b)
    {
        if (b.physicsQueued) return;
        b.physicsQueued = true;
        dirtyBodies.Add(b);
    }

    internal void Queue(Joint j)
    {
        if (j.physicsQueued) return;
        j.physicsQueued = true;
        dirtyJoints.Add(j);
    }

    // ---- structural changes ---------------------------------------------------------------------

    /// <summary>Applies pending additions, removals and re-homings. Safe at any time outside the solver step.</summary>
    internal void Flush()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0 && dirtyJoints.Count == 0 && massDirty.Count == 0) return;

        // The count is read again on each pass, so items appended during the loop are handled in
        // the same flush. The queued flag is cleared before the work, which lets that work queue
        // the same item again.
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.physicsQueued = false;
            FlushBody(rb);
        }
        dirtyBodies.Clear();

        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.physicsQueued = false;
            FlushCollider(c);
        }
        dirtyColliders.Clear();

        // Runs after the colliders, so a body that gained or lost many shapes is weighed once, and
        // before the joints, because a shifted centre of mass drops joints and queues them to be
        // rebuilt.
        for (int i = 0; i < massDirty.Count; i++) UpdateMass(massDirty[i]);
        massDirty.Clear();

        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            var j = dirtyJoints[i];
            j.physicsQueued = false;
            FlushJoint(j);
        }
        dirtyJoints.Clear();

        if (pendingInserts >= 32) OptimizeTree();

        if (movingOrderDirty)
        {
            // parents before children, so copying poses out never moves an already written child
            moving.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
            movingOrderDirty = false;
        }
    }

    // Shapes inserted one by one (a level built in course order) leave the tree lopsided and queries
    // several times slower; it is rebuilt after a load and partly refreshed as the course grows.
    int pendingInserts;
    uint treeSeed = 12345u;
    Func<double>? treeRandom;

    void OptimizeTree()
    {
        // A linear congruential generator with a fixed starting seed, so the same sequence of
        // calls gives the same numbers. Dropping the low 8 bits leaves 24, and dividing by 2^24 =
        // 16777216 gives a value from 0 up to but not including 1.
        treeRandom ??= () => { treeSeed = treeSeed * 1664525u + 1013904223u; return (treeSeed >> 8) / 16777216.0; };
        if (world.DynamicTree.Proxies.Count > 0)
        {
            // From 256 inserts on, the whole tree is rebuilt; from 32 to 255, about 15% of the
            // proxies are reinserted, which costs less while a course is growing.
            if (pendingInserts >= 256) world.DynamicTree.Optimize(treeRandom, 1, 1f, false);
            else world.DynamicTree.Optimize(treeRandom, 1, 0.15f, true);
        }
        pendingInserts = 0;
    }

    /// <summary>
    /// A handle from another generation or a removed entry reads as no entry at all, so callers
    /// build a new one instead of using a dead solver body.
    /// </summary>
    BodyEntry? EntryOf(Rigidbody? rb) =>
        rb is not null && rb.backendHandle is BodyEntry be && be.generation == generation && !be.removed ? be : null;

    ColliderEntry? EntryOf(Collider c) =>
        c.backendHandle is ColliderEntry ce && ce.body.generation == generation && !ce.removed ? ce : null;

    static bool Wanted(Component c) => !c.destroyed && c.gameObject.activeInHierarchy;

    void FlushBody(Rigidbody rb)
    {
        var be = EntryOf(rb);
        bool want = Wanted(rb);
        if (want && be == null)
        {
            be = CreateMovingBody(rb);
            // Colliders below the new body may still sit on static bodies or on another body.
            // Queueing them lets FlushCollider compare their home and move those whose home has
            // changed; the rest stay as they are.
            foreach (var c in rb.GetComponentsInChildren<Collider>(false)) Queue(c);
            // joints that waited for this body
            foreach (var j in joints) if (!j.HasBackend) Queue(j);
        }
        else if (!want && be != null)
        {
            RemoveMovingBody(be);
        }
        else if (be != null)
        {
            ApplyMotionType(be);
        }
    }

    BodyEntry CreateMovingBody(Rigidbody rb)
    {
        var jb = world.CreateRigidBody();
        var t = rb.transform;
        var be = new BodyEntry(jb, rb, t, generation) { order = nextColliderId++ };
        rb.backendHandle = be;
        jb.Tag = be;
        be.scale = t.lossyScale;
        jb.Position = J(t.position);
        jb.Orientation = JQ(t.rotation);
        be.depth = Depth(t);
        ApplyMotionType(be);
        ApplyBodyParams(be, force: true);
        // Velocities go in after ApplyMotionType, which zeroes them when it switches a body to
        // dynamic. They come from the component, where RemoveMovingBody saved them, so a body
        // switched off and on again keeps its motion.
        if (be.motion == MotionType.Dynamic)
        {
            jb.Velocity = J(rb.velocityValue);
            jb.AngularVelocity = J(rb.angularVelocityValue);
        }
        be.syncedStamp = Transform.changeCounter;
        if (be.motion == MotionType.Dynamic) wakePending = true;
        moving.Add(be);
        movingOrderDirty = true;
        return be;
    }

    void RemoveMovingBody(BodyEntry be)
    {
        var rb = be.rb!;
        if (be.motion == MotionType.Dynamic)
        {
            rb.velocityValue = V(be.jb.Velocity);
            rb.angularVelocityValue = V(be.jb.AngularVelocity);
        }
        foreach (var ce in be.colliders)
        {
            // The entry is marked dead and its handle cleared before the collider is queued, so
            // FlushCollider finds no entry and adds the collider afresh. The body flush comes
            // before the collider flush, so this happens within the same Flush.
            ForgetPairs(ce);
            ce.removed = true;
            if (ReferenceEquals(ce.collider.backendHandle, ce)) ce.collider.backendHandle = null;
            // a collider that stays alive becomes static (or joins another body)
            if (!ce.collider.destroyed) Queue(ce.collider);
        }
        be.colliders.Clear();
        foreach (var j in be.joints.ToArray()) { j.DropBackend(); Queue(j); }
        be.joints.Clear();
        be.removed = true;
        if (ReferenceEquals(rb.backendHandle, be)) rb.backendHandle = null;
        world.Remove(be.jb);
        moving.Remove(be);
        massDirty.Remove(be);
    }

    void ApplyMotionType(BodyEntry be)
    {
        var want = be.rb!.kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (be.motion == want && be.jb.MotionType == want) return;
        var jb = be.jb;
        if (want == MotionType.Dynamic)
        {
            // A dormant kinematic body may have an old solver pose. It has to be brought to its
            // transform before it turns dynamic, or the simulation would start from the old place
            // and WriteBack would pull the transform there.
            if (be.poseStale) CatchUpPose(be);
            jb.MotionType = MotionType.Dynamic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            { jb.SetActivationState(true); wakePending = true; }
            UpdateMass(be);
        }
        else
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        be.motion = want;
        be.kinematicMoving = false;
    }

    void FlushCollider(Collider c)
    {
        var ce = EntryOf(c);
        bool want = Wanted(c) && c.enabled;
        if (!want)
        {
            if (ce != null) RemoveCollider(ce);
            return;
        }
        var home = EntryOf(c.attachedRigidbody);
        if (ce != null)
        {
            // A collider with no attached body belongs on a static body, recognised by its null
            // rb; otherwise the entry must sit on exactly the body found. Any mismatch is settled
            // by removing the entry and adding a new one.
            bool same = home == null ? ce.body.rb is null : ReferenceEquals(ce.body, home);
            if (same)
            {
                // Walks skip subtrees with a zero count, so a move may have passed unseen while
                // this collider was uncounted. Noting its transform makes the next SyncStatics
                // check the pose.
                if (ce.body.rb is null && !ce.counted) { Count(ce); NoteMoved(ce.collider.transform); }
                if (ce.shapeDirty) RebuildShape(ce);
                return;
            }
            RemoveCollider(ce);
        }
        AddCollider(c, home);
    }

    void AddCollider(Collider c, BodyEntry? home)
    {
        var ce = new ColliderEntry(c, nextColliderId++);
        BodyEntry be;
        if (home == null)
        {
            var jb = TakeStaticBody();
            be = new BodyEntry(jb, null, c.transform, generation) { motion = MotionType.Static, order = ce.id };
            jb.Tag = be;
            be.scale = c.transform.lossyScale;
            jb.Position = J(c.transform.position);
            jb.Orientation = JQ(c.transform.rotation);
            be.syncedStamp = Transform.changeCounter;
            statics.Add(be);
        }
        else
        {
            be = home;
            // AddShape works out the shape's world box from the body's solver pose, so a stale
            // pose must be caught up first.
            if (be.poseStale) CatchUpPose(be);
        }
        if (home == null) Count(ce);

        ce.body = be;
        ce.shapeParams = c.ShapeParams;
        ce.center = c.center;
        ce.shape = new ColliderShape(MakeInner(c), ce);
        ComputeShapeTransform(ce, updateTree: false);
        // The shape's transform is already set, so it enters the tree with the right box. Preserve
        // leaves mass and inertia alone; for a moving body they are worked out once in UpdateMass,
        // however many shapes are added.
        be.jb.AddShape(ce.shape, MassInertiaUpdateMode.Preserve);
        pendingInserts++;
        be.colliders.Add(ce);
        ce.syncedStamp = Transform.changeCounter;
        c.backendHandle = ce;
        if (be.rb is not null) MarkMassDirty(be);
    }

    void RemoveCollider(ColliderEntry ce)
    {
        Uncount(ce);
        ForgetPairs(ce);
        ce.removed = true;
        if (ReferenceEquals(ce.collider.backendHandle, ce)) ce.collider.backendHandle = null;
        var be = ce.body;
        if (be.rb is null)
        {
            be.removed = true;
            ReleaseStaticBody(be.jb);
            statics.Remove(be);
        }
        else if (!be.removed)
        {
            be.jb.RemoveShape(ce.shape, MassInertiaUpdateMode.Preserve);
            be.colliders.Remove(ce);
            MarkMassDirty(be);
        }
    }

    // Static colliders come and go all through a run (gates and pickups taken from their spares and
    // put back, a course torn down and built again), and a solver body is the heaviest thing each
    // one makes. A static collider's body that touches nothing is kept in the world without its
    // shape, where it is never stepped or found, for the next static collider to take.
    readonly Stack<Jitter2.Dynamics.RigidBody> spareStatics = new();
    const int MaxSpareStatics = 512;

    Jitter2.Dynamics.RigidBody TakeStaticBody()
    {
        // A spare still has its last pose and no shape. AddCollider sets the tag, position and
        // orientation before adding a shape, so the old pose never shows.
        if (spareStatics.TryPop(out var spare)) return spare;
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        return jb;
    }

    void ReleaseStaticBody(Jitter2.Dynamics.RigidBody jb)
    {
        jb.Tag = null;
        // one something rests on or is jointed to leaves the world, which drops those ties, and whatever slept on it wakes and falls
        if (jb.Contacts.Count > 0 || jb.Constraints.Count > 0 || spareStatics.Count >= MaxSpareStatics)
        {
            if (jb.Contacts.Count > 0) wakePending = true;
            world.Remove(jb);
            return;
        }
        // Goes backwards because each removal shortens the list.
        for (int i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
        spareStatics.Push(jb);
    }

    void MarkMassDirty(BodyEntry be)
    {
        if (be.massQueued) return;
        be.massQueued = true;
        massDirty.Add(be);
    }

    /// <summary>Re-centres a moving body on its shapes' centre of mass and sets mass and inertia.</summary>
    void UpdateMass(BodyEntry be)
    {
        be.massQueued = false;
        if (be.removed || be.rb is null) return;
        Vector3 sum = Vector3.Zero;
        float weight = 0f;
        foreach (var ce in be.colliders)
        {
            if (ce.collider.isTrigger) continue;
            // Triggers add no weight, and the small floor keeps a flat or zero-size shape from
            // giving a zero total. With volumes 1 at x = 0 and 3 at x = 4 the centre is (0 + 12) /
            // 4 = 3, so the shapes end up at -3 and +1 from it.
            float w = MathF.Max(ce.volume, 1e-6f);
            sum += ce.relCenter * w;
            weight += w;
        }
        var com = weight > 0f ? sum / weight : Vector3.Zero;
        if (Vector3.DistanceSquared(com, be.com) > 1e-10f)
        {
            be.com = com;
            foreach (var ce in be.colliders) ComputeShapeTransform(ce, updateTree: false);
            // The solver's position is the centre of mass, not the transform's origin. Shapes
            // moved by -com and the body by +com cancel out, so the colliders stay where they were
            // in the world.
            be.jb.Position = J(be.transform.position + Vector3.Transform(com, be.transform.rotation));
            // joint anchors were taken relative to the old centre
            foreach (var j in be.joints.ToArray()) { j.DropBackend(); Queue(j); }
            be.joints.Clear();
        }
        float mass = be.rb.mass > 0f ? be.rb.mass : 1f;
        // Inertia is derived from the attached shapes. If the solver rejects the result, a plain
        // diagonal of a tenth of the mass is used; a mass of 10 gives 1 on each axis.
        try { be.jb.SetMassInertia(mass); }
        catch (ArgumentException)
        {
            var inertia = new JSymmetricMatrix(mass * 0.1f, 0f, 0f, mass * 0.1f, 0f, mass * 0.1f);
            be.jb.SetMassInertia(inertia, mass, false);
        }
        // Stores the component's own value, not the substituted 1. ApplyBodyParams compares
        // against it, and a body with mass 0 would otherwise be marked dirty on every step.
        be.appliedMass = be.rb.mass;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentRef; p != null; p = p.parentRef) d++;
        return d;
    }

    static RigidBodyShape MakeInner(Collider c)
    {
        switch (c)
        {
            case BoxCollider b:
                return new BoxShape(MathF.Max(MathF.Abs(b.size.X), MinScale), MathF.Max(MathF.Abs(b.size.Y), MinScale), MathF.Max(MathF.Abs(b.size.Z), MinScale));
            case SphereCollider s:
                return new SphereShape(MathF.Max(MathF.Abs(s.radius), MinScale));
            case CapsuleCollider cap:
            {
                float r = MathF.Max(MathF.Abs(cap.radius), MinScale);
                // The solver wants the length of the straight part. Height 2 with radius 0.5 gives
                // 1; a height below the diameter gives 0, which is a sphere. Scale is left out
                // here, as ComputeShapeTransform bakes it in.
                return new CapsuleShape(r, MathF.Max(cap.height - 2f * r, 0f));
            }
            default:
                throw new NotSupportedException(c.GetType().Name);
        }
    }

    /// <summary>
    /// Rough constants are enough because UpdateMass uses the result only as a relative weight. A
    /// sphere of radius 1 at scale 2 gives 4.19 * 8 = 33.52.
    /// </summary>
    static float Volume(Collider c, Vector3 s)
    {
        float sv = MathF.Abs(s.X * s.Y * s.Z);
        return c switch
        {
            BoxCollider b => MathF.Abs(b.size.X * b.size.Y * b.size.Z) * sv,
            SphereCollider sp => 4.19f * sp.radius * sp.radius * sp.radius * sv,
            CapsuleCollider cap => (3.14f * cap.radius * cap.radius * MathF.Max(cap.height - 2f * cap.radius, 0f) + 4.19f * cap.radius * cap.radius * cap.radius) * sv,
            _ => sv,
        };
    }

    /// <summary>
    /// Solver capsules run along Y. These rotations send Y to X and Y to Z.
    /// </summary>
    static readonly JMatrix CapsuleAlongX = JMatrix.FromColumns(new JVector(0, -1, 0), new JVector(1, 0, 0), new JVector(0, 0, 1));
    static readonly JMatrix CapsuleAlongZ = JMatrix.FromColumns(new JVector(1, 0, 0), new JVector(0, 0, 1), new JVector(0, -1, 0));

    /// <summary>Places the collider's shape in its body's frame: offset, relative rotation and the scale baked in.</summary>
    void ComputeShapeTransform(ColliderEntry ce, bool updateTree)
    {
        var c = ce.collider;
        var t = c.transform;
        var be = ce.body;
        var s = t.lossyScale;
        // A zero scale would flatten the shape's matrix and make it impossible to invert, so each
        // axis is held away from zero with its sign kept.
        s = new Vector3(ClampScale(s.X), ClampScale(s.Y), ClampScale(s.Z));
        Vector3 rel;
        Quaternion relRot;
        if (ReferenceEquals(t, be.transform))
        {
            rel = c.center * s;
            relRot = Quaternion.Identity;
        }
        else
        {
            var invBody = Quaternion.Inverse(be.transform.rotation);
            rel = Vector3.Transform(t.TransformPoint(c.center) - be.transform.position, invBody);
            relRot = Quaternion.Normalize(invBody * t.rotation);
        }
        ce.relCenter = rel;
        ce.relRot = relRot;
        ce.volume = Volume(c, s);
        CacheAnalytic(ce, c, s);
        // Scale acts first, along the collider's own axes, then the relative rotation. The capsule
        // turn is multiplied on the right and so acts before both, which makes the X scale stretch
        // a capsule that lies along X.
        var lin = JMatrix.Multiply(JMatrix.CreateFromQuaternion(JQ(relRot)), JMatrix.CreateScale(s.X, s.Y, s.Z));
        if (c is CapsuleCollider cap)
        {
            if (cap.direction == 0) lin = JMatrix.Multiply(lin, CapsuleAlongX);
            else if (cap.direction == 2) lin = JMatrix.Multiply(lin, CapsuleAlongZ);
        }
        ce.shape.Transformation = lin;
        // relCenter stays relative to the transform's origin, while the solver's frame starts at
        // the centre of mass. UpdateMass therefore has to call this again whenever com changes.
        ce.shape.Translation = J(rel - be.com);
        if (be.rb is null) CacheStaticPose(ce);
        if (updateTree && be.jb.Shapes.Count > 0) world.DynamicTree.Update(ce.shape);
    }

    /// <summary>Sizes for the closed-form sphere tests of overlap queries (spheres and capsules need uniform scale).</summary>
    static void CacheAnalytic(ColliderEntry ce, Collider c, Vector3 s)
    {
        var a = Vector3.Abs(s);
        // The tolerance is relative: at a scale of 2 the axes may differ by 0.0002. Spheres and
        // capsules beyond it stay at None, since they are no longer true spheres or capsules.
        bool uniform = MathF.Abs(a.X - a.Y) <= 1e-4f * a.X && MathF.Abs(a.X - a.Z) <= 1e-4f * a.X;
        ce.analytic = AnalyticKind.None;
        switch (c)
        {
            case BoxCollider b:
                ce.analytic = AnalyticKind.Box;
                ce.halfExtents = Vector3.Abs(b.size * s) * 0.5f;
                break;
            case SphereCollider sp when uniform:
                ce.analytic = AnalyticKind.Sphere;
                ce.worldRadius = MathF.Abs(sp.radius) * a.X;
                break;
            case CapsuleCollider cap when uniform:
            {
                ce.analytic = AnalyticKind.Capsule;
                float r = MathF.Abs(cap.radius);
                ce.worldRadius = r * a.X;
                // Only X is used: half the straight part in world units. Height 2, radius 0.5 and
                // scale 2 give (1 - 0.5) * 2 = 1, beside a worldRadius of 1.
                ce.halfExtents = new Vector3(MathF.Max(cap.height * 0.5f - r, 0f) * a.X, 0f, 0f);
                ce.capsuleAxis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                break;
            }
        }
    }

    /// <summary>
    /// Must run again after the body's pose or relCenter changes, since SphereTouches reads only
    /// these cached values for statics. No com is subtracted, because UpdateMass never shifts a
    /// static body.
    /// </summary>
    static void CacheStaticPose(ColliderEntry ce)
    {
        ref var data = ref ce.body.jb.Data;
        var q = VQ(data.Orientation);
        ce.staticCentre = V(data.Position) + Vector3.Transform(ce.relCenter, q);
        ce.staticRot = q * ce.relRot;
    }

    /// <summary>Whether a sphere touches the collider, in closed form.</summary>
    static bool SphereTouches(ColliderEntry e, Vector3 c, float radius)
    {
        // Needs an entry whose analytic kind is not None, because every kind but sphere and box is
        // tested as a capsule. Touching exactly at the surface counts as a hit.
        Vector3 centre;
        Quaternion rot;
        if (e.body.rb is null) { centre = e.staticCentre; rot = e.staticRot; }
        else
        {
            ref var data = ref e.body.jb.Data;
            var bodyRot = VQ(data.Orientation);
            centre = V(data.Position) + Vector3.Transform(e.relCenter - e.body.com, bodyRot);
            rot = bodyRot * e.relRot;
        }
        var d = c - centre;
        switch (e.analytic)
        {
            case AnalyticKind.Sphere:
            {
                float r = radius + e.worldRadius;
                return d.LengthSquared() <= r * r;
            }
            case AnalyticKind.Box:
            {
                // The offset is turned into the box's own axes, and clamping gives the nearest
                // point of the box. With half extents of 1, a centre at (2, 0, 0) has its nearest
                // point at (1, 0, 0), so a radius of 1 just touches.
                var local = Vector3.Transform(d, Quaternion.Conjugate(rot));
                var h = e.halfExtents;
                var q = Vector3.Clamp(local, -h, h);
                return Vector3.DistanceSquared(local, q) <= radius * radius;
            }
            default:
            {
                var axis = Vector3.Transform(e.capsuleAxis, rot);
                // Finds the nearest point on the capsule's middle segment, then compares the
                // distance with both radii added together.
                float t = Math.Clamp(Vector3.Dot(d, axis), -e.halfExtents.X, e.halfExtents.X);
                float r = radius + e.worldRadius;
                return Vector3.DistanceSquared(d, axis * t) <= r * r;
            }
        }
    }

    static float ClampScale(float v) => MathF.Abs(v) < MinScale ? (v < 0f ? -MinScale : MinScale) : v;

    void RebuildShape(ColliderEntry ce)
    {
        var be = ce.body;
        ForgetPairs(ce);
        ce.shapeDirty = false;
        // The old shape has to leave the body while ce.shape still refers to it, as the field is
        // overwritten below.
        be.jb.RemoveShape(ce.shape, MassInertiaUpdateMode.Preserve);
        ce.shapeParams = ce.collider.ShapeParams;
        ce.center = ce.collider.center;
        ce.shape = new ColliderShape(MakeInner(ce.collider), ce);
        ComputeShapeTransform(ce, updateTree: false);
        be.jb.AddShape(ce.shape, MassInertiaUpdateMode.Preserve);
        ce.treeStale = false; // a fresh node
        if (be.rb is not null) MarkMassDirty(be);
    }
}
