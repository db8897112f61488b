using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// Bridge between the components and the Jitter2 world. Components only report that something changed;
/// the world applies structural changes lazily (before a step or a query, never inside one), pushes moved
/// static and kinematic transforms in, steps, copies dynamic poses out, and then does its own trigger and
/// contact bookkeeping, because the solver makes no contacts for kinematic–static pairs.
/// </summary>
internal sealed class PhysicsWorld : IBroadPhaseFilter, INarrowPhaseFilter
{
    static PhysicsWorld? instance;

    /// <summary>The world, made when the first collider or body needs it (the frame steps it through <see cref="FrameSystems.PhysicsStep"/>).</summary>
    internal static PhysicsWorld Instance => instance ??= new PhysicsWorld();

    /// <summary>The world if it exists; queries before any collider exists need not create it.</summary>
    internal static PhysicsWorld? Existing => instance;

    // a kinematic body that jumps further than this in one step is teleported rather than swept,
    // so a respawn does not fling what it lands on
    const float TeleportDistance = 10f;
    const float MinScale = 1e-4f;

    World world = null!;
    readonly TriangleEdgeCollisionFilter edgeFilter = new();
    internal int generation;
    int nextColliderId = 1;

    readonly List<Collider> dirtyColliders = new();
    readonly List<Rigidbody> dirtyBodies = new();
    readonly List<Joint> dirtyJoints = new();
    readonly List<BodyEntry> statics = new();
    readonly List<BodyEntry> moving = new();
    readonly List<BodyEntry> massDirty = new();
    readonly List<Joint> joints = new();
    bool movingOrderDirty;

    Dictionary<long, Pair> previousPairs = new(), currentPairs = new();
    readonly List<long> forgetKeys = new();
    readonly List<ContactEvent> events = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<BodyEntry> written = new();

    // layer collision matrix: bit b of ignore[a] set = layers a and b do not interact
    internal static readonly int[] ignoreMatrix = new int[32];

    // ray filter state, read by cached delegates so a ray cast allocates nothing
    int rayMask;
    bool rayHitsTriggers;
    readonly DynamicTree.RayCastFilterPre rayPre;

    internal float stepTime { get; private set; }
    Vector3 appliedGravity;

    PhysicsWorld()
    {
        rayPre = RayPre;
        CreateWorld();
    }

    void CreateWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
        };
        // swept contacts are for limbs falling from high up the chart; one discovery pass finds the
        // floor, and the extra passes (four by default) tripled the narrow phase of a tumbling crowd
        world.CcdIterations = 1;
        appliedGravity = Physics.gravity;
        world.Gravity = J(appliedGravity);
        generation++;
    }

    internal World JitterWorld => world;

    // ---- component notifications --------------------------------------------------------------

    internal static void OnColliderChanged(Collider c)
    {
        if (c.gameObject == null || c.gameObject.isTemplate) return;
        var w = Instance;
        // uncount while the hierarchy above is still intact
        if (c.backendHandle is ColliderEntry ce && (!c.enabled || !c.gameObject.activeInHierarchy)) Uncount(ce);
        w.Queue(c);
    }

    internal static void OnColliderRemoved(Collider c)
    {
        if (instance == null || c.backendHandle == null) return;
        if (c.backendHandle is ColliderEntry ce) Uncount(ce);
        instance.Queue(c);
    }

    internal static void OnColliderShapeChanged(Collider c)
    {
        if (instance == null || c.backendHandle is not ColliderEntry ce) return;
        ce.shapeDirty = true;
        instance.Queue(c);
    }

    // ---- moved static colliders ----------------------------------------------------------------
    // Transforms count the static colliders at or below them and report their own moves, so a step
    // touches only what moved rather than every static collider.

    static readonly List<Transform> movedTransforms = new();

    internal static void NoteMoved(Transform t)
    {
        t.physicsNoted = true;
        movedTransforms.Add(t);
    }

    internal static void MoveStaticCount(int n, Transform? from, Transform? to)
    {
        for (var p = from; p != null; p = p.parentRef) p.physicsStatics -= n;
        for (var p = to; p != null; p = p.parentRef) p.physicsStatics += n;
    }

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
        treeRandom ??= () => { treeSeed = treeSeed * 1664525u + 1013904223u; return (treeSeed >> 8) / 16777216.0; };
        if (world.DynamicTree.Proxies.Count > 0)
        {
            if (pendingInserts >= 256) world.DynamicTree.Optimize(treeRandom, 1, 1f, false);
            else world.DynamicTree.Optimize(treeRandom, 1, 0.15f, true);
        }
        pendingInserts = 0;
    }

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
            bool same = home == null ? ce.body.rb is null : ReferenceEquals(ce.body, home);
            if (same)
            {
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
            var jb = world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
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
            if (be.poseStale) CatchUpPose(be);
        }
        if (home == null) Count(ce);

        ce.body = be;
        ce.shapeParams = c.ShapeParams;
        ce.center = c.center;
        ce.shape = new ColliderShape(MakeInner(c), ce);
        ComputeShapeTransform(ce, updateTree: false);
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
            // whatever slept on it must wake and fall
            if (be.jb.Contacts.Count > 0) wakePending = true;
            world.Remove(be.jb);
            statics.Remove(be);
        }
        else if (!be.removed)
        {
            be.jb.RemoveShape(ce.shape, MassInertiaUpdateMode.Preserve);
            be.colliders.Remove(ce);
            MarkMassDirty(be);
        }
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
            float w = MathF.Max(ce.volume, 1e-6f);
            sum += ce.relCenter * w;
            weight += w;
        }
        var com = weight > 0f ? sum / weight : Vector3.Zero;
        if (Vector3.DistanceSquared(com, be.com) > 1e-10f)
        {
            be.com = com;
            foreach (var ce in be.colliders) ComputeShapeTransform(ce, updateTree: false);
            be.jb.Position = J(be.transform.position + Vector3.Transform(com, be.transform.rotation));
            // joint anchors were taken relative to the old centre
            foreach (var j in be.joints.ToArray()) { j.DropBackend(); Queue(j); }
            be.joints.Clear();
        }
        float mass = be.rb.mass > 0f ? be.rb.mass : 1f;
        try { be.jb.SetMassInertia(mass); }
        catch (ArgumentException)
        {
            var inertia = new JSymmetricMatrix(mass * 0.1f, 0f, 0f, mass * 0.1f, 0f, mass * 0.1f);
            be.jb.SetMassInertia(inertia, mass, false);
        }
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
                return new CapsuleShape(r, MathF.Max(cap.height - 2f * r, 0f));
            }
            default:
                throw new NotSupportedException(c.GetType().Name);
        }
    }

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

    static readonly JMatrix CapsuleAlongX = JMatrix.FromColumns(new JVector(0, -1, 0), new JVector(1, 0, 0), new JVector(0, 0, 1));
    static readonly JMatrix CapsuleAlongZ = JMatrix.FromColumns(new JVector(1, 0, 0), new JVector(0, 0, 1), new JVector(0, -1, 0));

    /// <summary>Places the collider's shape in its body's frame: offset, relative rotation and the scale baked in.</summary>
    void ComputeShapeTransform(ColliderEntry ce, bool updateTree)
    {
        var c = ce.collider;
        var t = c.transform;
        var be = ce.body;
        var s = t.lossyScale;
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
        var lin = JMatrix.Multiply(JMatrix.CreateFromQuaternion(JQ(relRot)), JMatrix.CreateScale(s.X, s.Y, s.Z));
        if (c is CapsuleCollider cap)
        {
            if (cap.direction == 0) lin = JMatrix.Multiply(lin, CapsuleAlongX);
            else if (cap.direction == 2) lin = JMatrix.Multiply(lin, CapsuleAlongZ);
        }
        ce.shape.Transformation = lin;
        ce.shape.Translation = J(rel - be.com);
        if (be.rb is null) CacheStaticPose(ce);
        if (updateTree && be.jb.Shapes.Count > 0) world.DynamicTree.Update(ce.shape);
    }

    /// <summary>Sizes for the closed-form sphere tests of overlap queries (spheres and capsules need uniform scale).</summary>
    static void CacheAnalytic(ColliderEntry ce, Collider c, Vector3 s)
    {
        var a = Vector3.Abs(s);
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
                ce.halfExtents = new Vector3(MathF.Max(cap.height * 0.5f - r, 0f) * a.X, 0f, 0f);
                ce.capsuleAxis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                break;
            }
        }
    }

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
                var local = Vector3.Transform(d, Quaternion.Conjugate(rot));
                var h = e.halfExtents;
                var q = Vector3.Clamp(local, -h, h);
                return Vector3.DistanceSquared(local, q) <= radius * radius;
            }
            default:
            {
                var axis = Vector3.Transform(e.capsuleAxis, rot);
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
        be.jb.RemoveShape(ce.shape, MassInertiaUpdateMode.Preserve);
        ce.shapeParams = ce.collider.ShapeParams;
        ce.center = ce.collider.center;
        ce.shape = new ColliderShape(MakeInner(ce.collider), ce);
        ComputeShapeTransform(ce, updateTree: false);
        be.jb.AddShape(ce.shape, MassInertiaUpdateMode.Preserve);
        ce.treeStale = false; // a fresh node
        if (be.rb is not null) MarkMassDirty(be);
    }

    // ---- joints ----------------------------------------------------------------------------------

    internal void RegisterJoint(Joint j)
    {
        if (!j.registered) { j.registered = true; joints.Add(j); }
    }

    void FlushJoint(Joint j)
    {
        bool want = Wanted(j);
        if (!want)
        {
            j.DropBackend();
            if (j.destroyed && j.registered) { joints.Remove(j); j.registered = false; }
            return;
        }
        RegisterJoint(j);
        if (j.HasBackend && j.backendGeneration == generation) { j.ApplyParams(); return; }
        j.DropBackend();
        var own = EntryOf(j.GetComponent<Rigidbody>());
        if (own == null) return; // waits until its body exists
        BodyEntry? other = null;
        if (j.connectedBody is not null)
        {
            other = EntryOf(j.connectedBody);
            if (other == null) return;
        }
        if (own.poseStale) CatchUpPose(own);
        if (other != null && other.poseStale) CatchUpPose(other);
        j.Build(this, own, other);
        j.backendGeneration = generation;
        own.joints.Add(j);
        other?.joints.Add(j);
        jointGraphVersion++;
    }

    // ---- rigs: bodies joined into one figure ---------------------------------------------------------
    // On a layer set with Physics.SetRigSelfCollision(layer, false) the bodies of one figure do not
    // collide with each other. For ragdolls the joint limits already keep the limbs apart, and
    // limb-on-limb contacts (thighs side by side, an arm across the chest) were most of the contact
    // work of a tumbling crowd and kept piles from ever falling asleep.

    /// <summary>Bit per layer: joined bodies on it ignore each other.</summary>
    internal static int rigSelfIgnoreLayers;
    internal static int jointGraphVersion;
    int rigCounter;
    readonly Stack<BodyEntry> rigWalk = new();

    bool SameRig(BodyEntry a, BodyEntry b, int layerA, int layerB)
    {
        if (layerA != layerB || (rigSelfIgnoreLayers & (1 << (layerA & 31))) == 0) return false;
        if (a.joints.Count == 0 || b.joints.Count == 0) return false;
        return RigOf(a) == RigOf(b);
    }

    int RigOf(BodyEntry be)
    {
        if (be.rigVersion == jointGraphVersion) return be.rigId;
        // label the whole joint-connected group at once, so each group is walked once per change
        int id = ++rigCounter;
        be.rigVersion = jointGraphVersion; be.rigId = id;
        rigWalk.Push(be);
        while (rigWalk.Count > 0)
        {
            var e = rigWalk.Pop();
            for (int i = 0; i < e.joints.Count; i++)
            {
                var j = e.joints[i];
                Visit(j.ownEntry, id);
                Visit(j.otherEntry, id);
            }
        }
        return id;
    }

    void Visit(BodyEntry? e, int id)
    {
        if (e is null || (e.rigVersion == jointGraphVersion && e.rigId == id)) return;
        e.rigVersion = jointGraphVersion; e.rigId = id;
        rigWalk.Push(e);
    }

    /// <summary>Whether the solver should make contacts between the two bodies (jointed bodies ignore each other unless asked).</summary>
    static bool JointAllowsContact(BodyEntry a, BodyEntry b)
    {
        var list = a.joints.Count <= b.joints.Count ? a.joints : b.joints;
        for (int i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (j.enableCollision) continue;
            if ((ReferenceEquals(j.ownEntry, a) && ReferenceEquals(j.otherEntry, b)) || (ReferenceEquals(j.ownEntry, b) && ReferenceEquals(j.otherEntry, a))) return false;
        }
        return true;
    }

    // ---- the step ----------------------------------------------------------------------------------

    public void Step(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        stepCounter++;
        Flush();
        SyncStatics();
        SyncMoving(dt);
        if (Physics.gravity != appliedGravity) { appliedGravity = Physics.gravity; world.Gravity = J(appliedGravity); wakePending = true; }
        for (int i = 0; i < joints.Count; i++) joints[i].PreStep();
        if (NeedsSolver(dt)) { RefreshStatics(int.MaxValue); RefreshTree(); world.Step(dt, false); }
        else
        {
            PlaceKinematics();
            if (staleStatics.Count > MaxStaleStatics) RefreshStatics(staleStatics.Count - MaxStaleStatics);
            else if ((stepCounter & 7) == 0) RefreshSettled();
        }
        wakePending = false;
        WriteBack();
        UpdatePairs();
        stepTime = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Dispatch();
    }

    // the solver's step has a fixed cost of some tens of microseconds even for an empty world: with
    // nothing dynamic awake, kinematic bodies are simply placed and the step is skipped
    internal static bool wakePending;

    bool NeedsSolver(float dt)
    {
        if (wakePending) return true;
        bool anySleeping = false;
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            if (be.motion != MotionType.Dynamic) continue;
            if (be.jb.IsActive) return true;
            anySleeping = true;
        }
        if (!anySleeping) return false;
        // a moving kinematic body about to touch a sleeping one must go through the solver, which it wakes
        bool wake = false;
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            if (be.motion != MotionType.Kinematic || !be.kinematicMoving) continue;
            var reach = V(be.jb.Velocity) * dt;
            for (int k = 0; k < be.colliders.Count; k++)
            {
                var box = be.colliders[k].shape.WorldBoundingBox;
                var lo = V(box.Min) + Vector3.Min(reach, Vector3.Zero);
                var hi = V(box.Max) + Vector3.Max(reach, Vector3.Zero);
                wake |= WakeDynamicsNear(new JBoundingBox(J(lo), J(hi)), new JBoundingBox(JVector.One, JVector.Zero));
            }
        }
        return wake;
    }

    void PlaceKinematics()
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            if (be.motion != MotionType.Kinematic || !be.kinematicMoving) continue;
            ref var data = ref be.jb.Data;
            data.Position = J(be.targetPosition);
            data.Orientation = JQ(be.targetRotation);
            // the shapes' own boxes are exact now; the tree catches up only when something reads it
            for (int k = 0; k < be.colliders.Count; k++) be.colliders[k].shape.UpdateWorldBoundingBox(0f);
            if (!be.treeStale) { be.treeStale = true; staleTree.Add(be); }
        }
    }

    readonly List<BodyEntry> staleTree = new();

    // static colliders moved since their tree node was last refreshed; queries and contact bookkeeping
    // test them directly. Their nodes are refreshed before the solver runs (it needs them for contacts)
    // or when too many pile up; a prop that moves every step then costs no tree work at all.
    readonly List<ColliderEntry> staleStatics = new();
    const int MaxStaleStatics = 1024;

    int stepCounter;

    /// <summary>Refreshes a few stale colliders that have stopped moving (a gate after its slide-in), so the brute-force list stays short.</summary>
    void RefreshSettled()
    {
        int done = 0, keep = 0;
        for (int i = 0; i < staleStatics.Count; i++)
        {
            var ce = staleStatics[i];
            if (!ce.treeStale || ce.removed) { ce.treeStale = false; continue; }
            if (done < 16 && stepCounter - ce.lastMoveStep > 30)
            {
                world.DynamicTree.Update(ce.shape);
                ce.treeStale = false;
                done++;
                continue;
            }
            staleStatics[keep++] = ce;
        }
        staleStatics.RemoveRange(keep, staleStatics.Count - keep);
    }

    void RefreshStatics(int budget)
    {
        if (staleStatics.Count == 0) return;
        int done = 0, keep = 0;
        for (int i = 0; i < staleStatics.Count; i++)
        {
            var ce = staleStatics[i];
            if (!ce.treeStale || ce.removed) { ce.treeStale = false; continue; }
            if (done < budget)
            {
                world.DynamicTree.Update(ce.shape);
                ce.treeStale = false;
                done++;
                continue;
            }
            staleStatics[keep++] = ce;
        }
        staleStatics.RemoveRange(keep, staleStatics.Count - keep);
    }

    /// <summary>Brings the tree nodes of kinematic bodies placed without the solver up to date.</summary>
    void RefreshTree()
    {
        if (staleTree.Count == 0) return;
        for (int i = 0; i < staleTree.Count; i++)
        {
            var be = staleTree[i];
            be.treeStale = false;
            if (be.removed) continue;
            for (int k = 0; k < be.colliders.Count; k++) world.DynamicTree.Update(be.colliders[k].shape, Time.fixedDeltaTime);
        }
        staleTree.Clear();
    }

    int dynamicCount;

    /// <summary>Pushes moved or rescaled static colliders into the world.</summary>
    internal void SyncStatics()
    {
        if (movedTransforms.Count == 0) return;
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsNoted = false;
            SyncSubtree(t);
        }
        movedTransforms.Clear();
    }

    void SyncSubtree(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && EntryOf(c) is { } ce && ce.body.rb is null) SyncStatic(ce);
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].physicsStatics > 0) SyncSubtree(children[i]);
    }

    void SyncStatic(ColliderEntry ce)
    {
        var be = ce.body;
        if (!ChainChanged(be.transform, null, be.syncedStamp)) return;
        be.syncedStamp = Transform.changeCounter;
        var before = ce.shape.WorldBoundingBox;
        var t = be.transform;
        WorldPose(t, out var position, out var rotation, out var s);
        if (s != be.scale)
        {
            be.scale = s;
            ComputeShapeTransform(ce, updateTree: false);
        }
        // the pose goes straight into the body data (each property setter would refresh the tree)
        ref var data = ref be.jb.Data;
        data.Position = J(position);
        data.Orientation = JQ(rotation);
        CacheStaticPose(ce);
        // the shape's own box is exact at once; its tree node catches up later (a reinsertion costs
        // about a microsecond, and a burst of turning gates would pay it a hundred times in one step)
        ce.shape.UpdateWorldBoundingBox(0f);
        ce.lastMoveStep = stepCounter;
        if (!ce.treeStale) { ce.treeStale = true; staleStatics.Add(ce); }
        if (dynamicCount > 0) WakeDynamicsNear(ce.shape.WorldBoundingBox, before);
    }

    /// <summary>Wakes sleeping dynamic bodies whose shapes reach into the boxes (something moved into or away from them).</summary>
    bool WakeDynamicsNear(JBoundingBox box, JBoundingBox before)
    {
        if (before.Max.X >= before.Min.X) JBoundingBox.CreateMerged(box, before, out box);
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        bool any = false;
        for (int n = 0; n < candidates.Count; n++)
        {
            if (candidates[n] is not ColliderShape os || os.entry.collider.isTrigger) continue;
            var ob = os.entry.body;
            if (ob.motion != MotionType.Dynamic || ob.removed) continue;
            if (!ob.jb.IsActive) ob.jb.SetActivationState(true);
            any = true;
        }
        if (any) wakePending = true;
        return any;
    }

    void SyncMoving(float dt)
    {
        long now = Transform.changeCounter;
        int dynamics = 0;
        for (int i = 0; i < moving.Count; i++) if (!moving[i].rb!.kinematic) dynamics++;
        dynamicCount = dynamics;
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            var rb = be.rb!;
            if (be.jb.MotionType != (rb.kinematic ? MotionType.Kinematic : MotionType.Dynamic)) ApplyMotionType(be);
            if (be.motion == MotionType.Kinematic && Dormant(be))
            {
                // an animated bone with its colliders off: nothing reads its solver pose, so it is not kept up
                if (!be.poseStale)
                {
                    be.poseStale = true;
                    be.kinematicMoving = false;
                    be.jb.Velocity = JVector.Zero;
                    be.jb.AngularVelocity = JVector.Zero;
                    rb.velocityValue = rb.angularVelocityValue = Vector3.Zero;
                }
                continue;
            }
            if (be.poseStale) CatchUpPose(be);
            ApplyBodyParams(be, force: false);

            bool bodyMoved = ChainChanged(be.transform, null, be.syncedStamp);
            bool reshaped = false;
            Vector3 worldPos = default;
            Quaternion worldRot = Quaternion.Identity;
            if (bodyMoved)
            {
                WorldPose(be.transform, out worldPos, out worldRot, out var s);
                if (s != be.scale) { be.scale = s; reshaped = true; }
            }
            for (int k = 0; k < be.colliders.Count; k++)
            {
                var ce = be.colliders[k];
                var c = ce.collider;
                if (reshaped || (!ReferenceEquals(c.transform, be.transform) && ChainChanged(c.transform, be.transform, ce.syncedStamp)))
                {
                    ComputeShapeTransform(ce, updateTree: false);
                    MarkMassDirty(be);
                }
                ce.syncedStamp = now;
            }
            if (be.massQueued) UpdateMass(be);
            if (be.massQueued) massDirty.Remove(be);

            var jb = be.jb;
            ApplyPending(be, dt);
            if (bodyMoved)
            {
                var rot = worldRot;
                var target = worldPos + Vector3.Transform(be.com, rot);
                if (be.motion == MotionType.Kinematic)
                {
                    var delta = target - V(jb.Position);
                    if (delta.Length() > TeleportDistance || dt <= 0f)
                    {
                        jb.Position = J(target);
                        jb.Orientation = JQ(rot);
                        jb.Velocity = JVector.Zero;
                        jb.AngularVelocity = JVector.Zero;
                        be.kinematicMoving = false;
                    }
                    else
                    {
                        jb.Velocity = J(delta / dt);
                        jb.AngularVelocity = J(AngularVelocityBetween(VQ(jb.Orientation), rot, dt));
                        be.kinematicMoving = true;
                        be.targetPosition = target;
                        be.targetRotation = rot;
                    }
                    rb.velocityValue = V(jb.Velocity);
                }
                else
                {
                    // a script placed a dynamic body: take the new pose, keep its velocity
                    jb.Position = J(target);
                    jb.Orientation = JQ(rot);
                    wakePending = true;
                }
                be.syncedStamp = now;
            }
            else if (be.kinematicMoving)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                be.kinematicMoving = false;
                rb.velocityValue = Vector3.Zero;
            }
        }
    }

    /// <summary>A kinematic body whose solver pose matters to nothing: it makes no contacts and holds no dynamic body by a joint.</summary>
    static bool Dormant(BodyEntry be)
    {
        if (be.rb!.detectCollisions && be.colliders.Count > 0) return false;
        for (int i = 0; i < be.joints.Count; i++)
        {
            var j = be.joints[i];
            var other = ReferenceEquals(j.ownEntry, be) ? j.otherEntry : j.ownEntry;
            if (other != null && other.motion == MotionType.Dynamic) return false;
        }
        return true;
    }

    /// <summary>Brings a body that was left behind (see <see cref="Dormant"/>) to its transform at once.</summary>
    void CatchUpPose(BodyEntry be)
    {
        be.poseStale = false;
        var t = be.transform;
        var rot = t.rotation;
        ref var data = ref be.jb.Data;
        data.Position = J(t.position + Vector3.Transform(be.com, rot));
        data.Orientation = JQ(rot);
        for (int k = 0; k < be.colliders.Count; k++)
        {
            var ce = be.colliders[k];
            ce.shape.UpdateWorldBoundingBox(0f);
            world.DynamicTree.Update(ce.shape);
        }
        be.syncedStamp = Transform.changeCounter;
        wakePending |= be.motion == MotionType.Dynamic;
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float sin = v.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, d.W);
        return v / sin * (angle / dt);
    }

    void ApplyBodyParams(BodyEntry be, bool force)
    {
        var rb = be.rb!;
        var jb = be.jb;
        float step = Time.fixedDeltaTime;
        if (force || rb.drag != be.appliedDrag || rb.angularDrag != be.appliedAngularDrag)
        {
            be.appliedDrag = rb.drag; be.appliedAngularDrag = rb.angularDrag;
            jb.Damping = (Math.Clamp(rb.drag * step, 0f, 1f), Math.Clamp(rb.angularDrag * step, 0f, 1f));
        }
        if (force || rb.useGravity != be.appliedGravity) { be.appliedGravity = rb.useGravity; jb.AffectedByGravity = rb.useGravity; }
        if (force || rb.constraints != be.appliedConstraints) { be.appliedConstraints = rb.constraints; jb.AllowedMotion = ToMotionAxes(rb.constraints); }
        bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        if (force || ccd != jb.EnableCcd) jb.EnableCcd = ccd;
        if (!force && rb.mass != be.appliedMass) MarkMassDirty(be);
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>World position, rotation and scale in one walk up the hierarchy (the transform's own getters walk it once each).</summary>
    static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var m = Matrix4x4.CreateScale(t.localScl) * Matrix4x4.CreateFromQuaternion(t.localRot);
        m.Translation = t.localPos;
        var q = t.localRot;
        var sc = t.localScl;
        for (var p = t.parentRef; p != null; p = p.parentRef)
        {
            var pm = Matrix4x4.CreateScale(p.localScl) * Matrix4x4.CreateFromQuaternion(p.localRot);
            pm.Translation = p.localPos;
            m *= pm;
            q = p.localRot * q;
            sc *= p.localScl;
        }
        position = m.Translation;
        rotation = t.parentRef == null ? q : Quaternion.Normalize(q);
        scale = sc;
    }

    static bool ChainChanged(Transform t, Transform? stopAt, long stamp)
    {
        for (var x = t; x != null && !ReferenceEquals(x, stopAt); x = x.parentRef)
            if (x.changeStamp > stamp) return true;
        return false;
    }

    /// <summary>Copies the poses of awake dynamic bodies to their transforms, parents first.</summary>
    void WriteBack()
    {
        written.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            var jb = be.jb;
            if (be.motion == MotionType.Kinematic)
            {
                if (be.kinematicMoving && Vector3.DistanceSquared(V(jb.Position), be.targetPosition) > 1e-6f)
                {
                    jb.Position = J(be.targetPosition);
                    jb.Orientation = JQ(be.targetRotation);
                }
                continue;
            }
            if (!jb.IsActive) continue;
            var rot = VQ(jb.Orientation);
            var pos = V(jb.Position) - Vector3.Transform(be.com, rot);
            var t = be.transform;
            t.rotation = rot;
            t.position = pos;
            written.Add(be);
        }
        long now = Transform.changeCounter;
        for (int i = 0; i < written.Count; i++) written[i].syncedStamp = now;
    }

    // ---- triggers and contacts ---------------------------------------------------------------------

    internal struct Pair
    {
        public ColliderEntry a, b;
        public bool trigger;
    }

    struct ContactEvent
    {
        public ColliderEntry a, b;
        public bool enter, trigger;
        public Vector3 relativeVelocity;
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal static bool LayersCollide(int a, int b) => (ignoreMatrix[a & 31] & (1 << (b & 31))) == 0;

    void UpdatePairs()
    {
        currentPairs.Clear();
        var tree = world.DynamicTree;
        watched.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            if (!be.rb!.detectCollisions) continue;
            for (int k = 0; k < be.colliders.Count; k++)
            {
                var ce = be.colliders[k];
                watched.Add(ce);
                // static partners come from the tree; moving ones from the sweep below
                var box = ce.shape.WorldBoundingBox;
                candidates.Clear();
                tree.Query(candidates, box);
                for (int n = 0; n < candidates.Count; n++)
                {
                    if (candidates[n] is not ColliderShape os) continue;
                    var oe = os.entry;
                    if (oe.removed || oe.body.rb is not null || oe.treeStale) continue;
                    TryPair(ce, oe);
                }
                for (int n = 0; n < staleStatics.Count; n++)
                {
                    var oe = staleStatics[n];
                    if (!oe.treeStale || oe.removed) continue;
                    var ob = oe.shape.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(box, ob)) TryPair(ce, oe);
                }
            }
        }

        // moving against moving: sweep the watched shapes along z
        watched.Sort(static (x, y) => x.shape.WorldBoundingBox.Min.Z.CompareTo(y.shape.WorldBoundingBox.Min.Z));
        for (int i = 0; i < watched.Count; i++)
        {
            var a = watched[i];
            var ba = a.shape.WorldBoundingBox;
            for (int k = i + 1; k < watched.Count; k++)
            {
                var b = watched[k];
                var bb = b.shape.WorldBoundingBox;
                if (bb.Min.Z > ba.Max.Z) break;
                if (ReferenceEquals(a.body, b.body) || JBoundingBox.Disjoint(ba, bb)) continue;
                TryPair(a, b);
            }
        }

        events.Clear();
        foreach (var kv in currentPairs)
            if (!previousPairs.ContainsKey(kv.Key)) events.Add(MakeEvent(kv.Value, true));
        foreach (var kv in previousPairs)
            if (!currentPairs.ContainsKey(kv.Key)) events.Add(MakeEvent(kv.Value, false));
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
    }

    readonly List<ColliderEntry> watched = new();

    void TryPair(ColliderEntry ce, ColliderEntry oe)
    {
        var c = ce.collider; var oc = oe.collider;
        if (!LayersCollide(c.gameObject.layer, oc.gameObject.layer)) return;
        long key = Key(ce.id, oe.id);
        if (currentPairs.ContainsKey(key)) return;
        bool trigger = c.isTrigger || oc.isTrigger;
        if (!trigger && oe.body.rb is not null && ce.body.rb is not null
            && (!JointAllowsContact(ce.body, oe.body) || SameRig(ce.body, oe.body, c.gameObject.layer, oc.gameObject.layer))) return;
        if (!Touching(ce, oe, trigger)) return;
        currentPairs[key] = ce.id < oe.id ? new Pair { a = ce, b = oe, trigger = trigger } : new Pair { a = oe, b = ce, trigger = trigger };
    }

    static ContactEvent MakeEvent(in Pair p, bool enter)
    {
        var e = new ContactEvent { a = p.a, b = p.b, enter = enter, trigger = p.trigger };
        if (!p.trigger) e.relativeVelocity = V(p.a.body.jb.Velocity) - V(p.b.body.jb.Velocity);
        return e;
    }

    bool Touching(ColliderEntry a, ColliderEntry b, bool trigger)
    {
        var ja = a.body.jb; var jb = b.body.jb;
        RigidBodyShape sa = a.shape, sb = b.shape;
        var qa = ja.Orientation; var qb = jb.Orientation;
        var pa = ja.Position; var pb = jb.Position;
        if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb)) return true;
        if (trigger || (a.body.motion != MotionType.Dynamic && b.body.motion != MotionType.Dynamic)) return false;
        // resting contacts may keep a hair of separation; the solver's arbiter still says they touch
        ulong ia = sa.ShapeId, ib = sb.ShapeId;
        return ia < ib ? world.GetArbiter(ia, ib, out _) : world.GetArbiter(ib, ia, out _);
    }

    /// <summary>Drops cached solver contacts so a changed layer matrix takes effect at once.</summary>
    internal void OnLayerMatrixChanged()
    {
        for (int i = 0; i < moving.Count; i++) moving[i].jb.ClearContactCache();
    }

    void ForgetPairs(ColliderEntry ce)
    {
        if (previousPairs.Count == 0) return;
        forgetKeys.Clear();
        foreach (var kv in previousPairs)
            if (ReferenceEquals(kv.Value.a, ce) || ReferenceEquals(kv.Value.b, ce)) forgetKeys.Add(kv.Key);
        foreach (var k in forgetKeys) previousPairs.Remove(k);
    }

    void Dispatch()
    {
        if (events.Count == 0) return;
        // callbacks may add or remove objects; they see a settled world
        // a reused batch list unless a callback steps the world again while this one is out
        var batch = dispatching ? new List<ContactEvent>(events.Count) : dispatchBatch;
        batch.Clear();
        batch.AddRange(events);
        events.Clear();
        bool outer = !dispatching;
        dispatching = true;
        try
        {
            for (int i = 0; i < batch.Count; i++) DispatchOne(batch[i]);
        }
        finally
        {
            if (outer) { dispatching = false; dispatchBatch.Clear(); }
        }
    }

    readonly List<ContactEvent> dispatchBatch = new();
    bool dispatching;

    void DispatchOne(in ContactEvent e)
    {
        if (e.a.removed && e.enter || e.b.removed && e.enter) return;
        if (e.trigger)
        {
            SendTrigger(e.a, e.b.collider, e.enter);
            SendTrigger(e.b, e.a.collider, e.enter);
        }
        else
        {
            SendCollision(e.a, e.b, e.relativeVelocity, e.enter);
            SendCollision(e.b, e.a, -e.relativeVelocity, e.enter);
        }
    }

    static void SendTrigger(ColliderEntry self, Collider other, bool enter)
    {
        var go = self.collider.gameObject;
        if (enter) Engine.SendToBehaviours(go, other, static (b, o) => b.OnTriggerEnter(o));
        else Engine.SendToBehaviours(go, other, static (b, o) => b.OnTriggerExit(o));
        var rb = self.body.rb;
        if (rb is not null && !ReferenceEquals(rb.gameObject, go))
        {
            if (enter) Engine.SendToBehaviours(rb.gameObject, other, static (b, o) => b.OnTriggerEnter(o));
            else Engine.SendToBehaviours(rb.gameObject, other, static (b, o) => b.OnTriggerExit(o));
        }
    }

    void SendCollision(ColliderEntry self, ColliderEntry other, Vector3 relativeVelocity, bool enter)
    {
        var collision = new Collision
        {
            collider = other.collider,
            rigidbody = other.body.rb,
            relativeVelocity = relativeVelocity,
        };
        if (enter) ContactPoint(self, other, out collision.contactPoint, out collision.contactNormal);
        var go = self.collider.gameObject;
        if (enter) Engine.SendToBehaviours(go, collision, static (b, c) => b.OnCollisionEnter(c));
        else Engine.SendToBehaviours(go, collision, static (b, c) => b.OnCollisionExit(c));
        var rb = self.body.rb;
        if (rb is not null && !ReferenceEquals(rb.gameObject, go))
        {
            if (enter) Engine.SendToBehaviours(rb.gameObject, collision, static (b, c) => b.OnCollisionEnter(c));
            else Engine.SendToBehaviours(rb.gameObject, collision, static (b, c) => b.OnCollisionExit(c));
        }
    }

    static void ContactPoint(ColliderEntry self, ColliderEntry other, out Vector3 point, out Vector3 normal)
    {
        RigidBodyShape sa = self.shape, sb = other.shape;
        var qa = self.body.jb.Orientation; var qb = other.body.jb.Orientation;
        var pa = self.body.jb.Position; var pb = other.body.jb.Position;
        if (!self.removed && !other.removed &&
            NarrowPhase.MprEpa(sa, sb, qa, qb, pa, pb, out var pointA, out var pointB, out var n, out _, 1e-6f))
        {
            point = (V(pointA) + V(pointB)) * 0.5f;
            // pointing from the other collider towards this one
            normal = -V(n);
            return;
        }
        point = (V(pa) + V(pb)) * 0.5f;
        var d = V(pa) - V(pb);
        normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    // ---- solver filters -------------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.entry.collider; var cb = b.entry.collider;
        if (ca.isTrigger || cb.isTrigger) return false;
        if (!LayersCollide(ca.gameObject.layer, cb.gameObject.layer)) return false;
        var ba = a.entry.body; var bb = b.entry.body;
        if (ba.rb is not null && !ba.rb.detectCollisions) return false;
        if (bb.rb is not null && !bb.rb.detectCollisions) return false;
        if (ba.rb is not null && bb.rb is not null && !JointAllowsContact(ba, bb)) return false;
        if (ba.rb is not null && bb.rb is not null && SameRig(ba, bb, ca.gameObject.layer, cb.gameObject.layer)) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && a.entry.collider.isTrigger) return false;
        if (shapeB is ColliderShape b && b.entry.collider.isTrigger) return false;
        return edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // ---- queries ----------------------------------------------------------------------------------------

    internal static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = instance;
        if (w == null) return 0;
        return w.OverlapSphereImpl(center, radius, layerMask, results, HitsTriggers(triggers));
    }

    static bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    int OverlapSphereImpl(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers)
    {
        Flush();
        SyncStatics();
        RefreshTree();
        int before = results.Count;
        radius = MathF.Max(radius, 0f);
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        int treeCount = candidates.Count;
        var identity = JQuaternion.Identity;
        var pc = J(center);
        for (int i = 0; i < staleStatics.Count; i++)
        {
            var e = staleStatics[i];
            if (e.treeStale && !e.removed && !JBoundingBox.Disjoint(box, e.shape.WorldBoundingBox)) candidates.Add(e.shape);
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape s || s.entry.removed) continue;
            // a stale static's tree node is where it was; it is judged by its own box above
            if (s.entry.treeStale && i < treeCount) continue;
            // a body that detects no collisions is out of the world for queries too
            if (s.entry.body.rb is { detectCollisions: false }) continue;
            var c = s.entry.collider;
            if (layerMask != -1 && (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!hitTriggers && c.isTrigger) continue;
            RigidBodyShape shape = s;
            var q = s.entry.body.jb.Orientation;
            var p = s.entry.body.jb.Position;
            bool hit;
            if (s.entry.analytic != AnalyticKind.None) hit = SphereTouches(s.entry, center, radius);
            else if (radius > 0f)
            {
                var sphere = SupportPrimitives.CreateSphere(radius);
                hit = NarrowPhase.Overlap(sphere, shape, identity, q, pc, p);
            }
            else
            {
                var point = SupportPrimitives.CreatePoint();
                hit = NarrowPhase.Overlap(point, shape, identity, q, pc, p);
            }
            if (hit) results.Add(c);
        }
        return results.Count - before;
    }

    internal static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var w = instance;
        if (w == null || maxDistance <= 0f || ray.direction.LengthSquared() < 1e-12f) return false;
        return w.RaycastImpl(ray, maxDistance, layerMask, HitsTriggers(triggers), out hit);
    }

    bool RaycastImpl(Ray ray, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        Flush();
        SyncStatics();
        RefreshTree();
        hit = default;
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        var origin = J(ray.origin);
        var dir = J(ray.direction);
        ColliderShape? best = null;
        JVector bestNormal = JVector.Zero;
        float bestLambda = max;
        if (world.DynamicTree.RayCast(origin, dir, max, rayPre, null, out var proxy, out var normal, out var lambda) && proxy is ColliderShape s)
        {
            best = s; bestNormal = normal; bestLambda = lambda;
        }
        for (int i = 0; i < staleStatics.Count; i++)
        {
            var e = staleStatics[i];
            if (!e.treeStale || e.removed || !RayPre(e.shape, true)) continue;
            var b = e.shape.WorldBoundingBox;
            if (!b.RayIntersect(origin, dir, out float enter) || enter > bestLambda) continue;
            if (e.shape.RayCast(origin, dir, out var n2, out var l2) && l2 < bestLambda) { best = e.shape; bestNormal = n2; bestLambda = l2; }
        }
        if (best == null) return false;
        hit.collider = best.entry.collider;
        hit.distance = bestLambda;
        hit.point = ray.origin + ray.direction * bestLambda;
        hit.normal = V(bestNormal);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => RayPre(proxy, false);

    bool RayPre(IDynamicTreeProxy proxy, bool staleAllowed)
    {
        if (proxy is not ColliderShape s || s.entry.removed) return false;
        if (s.entry.treeStale && !staleAllowed) return false;
        if (s.entry.body.rb is { detectCollisions: false }) return false;
        var c = s.entry.collider;
        if ((rayMask & (1 << c.gameObject.layer)) == 0) return false;
        return rayHitsTriggers || !c.isTrigger;
    }

    // ---- bodies -------------------------------------------------------------------------------------------

    BodyEntry? LiveEntry(Rigidbody b)
    {
        if (b.physicsQueued) Flush();
        return EntryOf(b);
    }

    internal static Vector3 GetVelocity(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null && be.motion == MotionType.Dynamic ? V(be.jb.Velocity) : b.velocityValue;
    }

    internal static void SetVelocity(Rigidbody b, Vector3 v)
    {
        b.velocityValue = v;
        var be = instance?.LiveEntry(b);
        if (be == null || be.motion != MotionType.Dynamic) return;
        be.jb.Velocity = J(v);
        if (v != Vector3.Zero) { be.jb.SetActivationState(true); wakePending = true; }
    }

    internal static Vector3 GetAngularVelocity(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null && be.motion == MotionType.Dynamic ? V(be.jb.AngularVelocity) : b.angularVelocityValue;
    }

    internal static void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        b.angularVelocityValue = v;
        var be = instance?.LiveEntry(b);
        if (be == null || be.motion != MotionType.Dynamic) return;
        be.jb.AngularVelocity = J(v);
        if (v != Vector3.Zero) { be.jb.SetActivationState(true); wakePending = true; }
    }

    static BodyEntry? DynamicEntry(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null && be.motion == MotionType.Dynamic ? be : null;
    }

    internal static void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
        if (b.kinematic) return;
        float mass = b.mass > 0f ? b.mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: b.pendingForce += f; break;
            case ForceMode.Acceleration: b.pendingForce += f * mass; break;
            case ForceMode.Impulse: AddVelocity(b, f / mass); break;
            case ForceMode.VelocityChange: AddVelocity(b, f); break;
        }
    }

    static void AddVelocity(Rigidbody b, Vector3 dv)
    {
        var be = DynamicEntry(b);
        if (be == null) { b.velocityValue += dv; return; }
        be.jb.Velocity = J(V(be.jb.Velocity) + dv);
        { be.jb.SetActivationState(true); wakePending = true; }
    }

    internal static void AddForceAtPosition(Rigidbody b, Vector3 f, Vector3 p, ForceMode mode)
    {
        if (b.kinematic) return;
        float mass = b.mass > 0f ? b.mass : 1f;
        var arm = p - GetWorldCenterOfMass(b);
        var torque = Vector3.Cross(arm, f);
        switch (mode)
        {
            case ForceMode.Force: b.pendingForce += f; b.pendingTorque += torque; break;
            case ForceMode.Acceleration: b.pendingForce += f * mass; b.pendingTorque += torque * mass; break;
            case ForceMode.Impulse: AddVelocity(b, f / mass); b.pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: AddVelocity(b, f); b.pendingAngularImpulse += torque * mass; break;
        }
    }

    internal static void AddTorque(Rigidbody b, Vector3 t, ForceMode mode)
    {
        if (b.kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: b.pendingTorque += t; break;
            case ForceMode.Acceleration: b.pendingTorque += t * (b.mass > 0f ? b.mass : 1f); break;
            case ForceMode.Impulse: b.pendingAngularImpulse += t; break;
            case ForceMode.VelocityChange:
            {
                var be = DynamicEntry(b);
                if (be == null) { b.angularVelocityValue += t; break; }
                be.jb.AngularVelocity = J(V(be.jb.AngularVelocity) + t);
                { be.jb.SetActivationState(true); wakePending = true; }
                break;
            }
        }
    }

    /// <summary>Integrates the forces and torque impulses gathered since the last step into the body's velocities.</summary>
    static void ApplyPending(BodyEntry be, float dt)
    {
        var rb = be.rb!;
        if (rb.pendingForce == Vector3.Zero && rb.pendingTorque == Vector3.Zero && rb.pendingAngularImpulse == Vector3.Zero) return;
        var jb = be.jb;
        var dv = rb.pendingForce * (dt / (jb.Mass > 0f ? jb.Mass : 1f));
        var angular = rb.pendingTorque * dt + rb.pendingAngularImpulse;
        rb.pendingForce = rb.pendingTorque = rb.pendingAngularImpulse = Vector3.Zero;
        if (be.motion != MotionType.Dynamic) return;
        // the inverse inertia is in body space
        var q = jb.Orientation;
        var local = JVector.ConjugatedTransform(J(angular), q);
        var inv = jb.InverseInertia;
        var dwLocal = JVector.Transform(local, inv);
        var dw = JVector.Transform(dwLocal, q);
        jb.Velocity = J(V(jb.Velocity) + dv);
        jb.AngularVelocity = J(V(jb.AngularVelocity) + V(dw));
        { jb.SetActivationState(true); wakePending = true; }
    }

    internal static void Wake(BodyEntry be)
    {
        if (be.motion != MotionType.Dynamic || be.removed) return;
        if (!be.jb.IsActive) be.jb.SetActivationState(true);
        wakePending = true;
    }

    internal static void WakeUp(Rigidbody b)
    {
        var be = DynamicEntry(b);
        if (be != null) { be.jb.SetActivationState(true); wakePending = true; }
    }

    internal static bool IsSleeping(Rigidbody b)
    {
        var be = DynamicEntry(b);
        return be != null && !be.jb.IsActive;
    }

    internal static Vector3 GetWorldCenterOfMass(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null ? V(be.jb.Position) : b.transform.position;
    }

    // ---- reset ----------------------------------------------------------------------------------------------

    /// <summary>Drops every body, joint and pair (the engine calls this when it clears the world).</summary>
    public void Reset()
    {
        foreach (var c in dirtyColliders) c.physicsQueued = false;
        foreach (var b in dirtyBodies) b.physicsQueued = false;
        foreach (var j in dirtyJoints) j.physicsQueued = false;
        foreach (var j in joints) { j.registered = false; j.ForgetBackend(); }
        dirtyColliders.Clear(); dirtyBodies.Clear(); dirtyJoints.Clear();
        statics.Clear(); moving.Clear(); massDirty.Clear(); joints.Clear();
        previousPairs.Clear(); currentPairs.Clear(); events.Clear(); candidates.Clear(); written.Clear();
        wakePending = false;
        dynamicCount = 0;
        staleTree.Clear(); watched.Clear(); staleStatics.Clear();
        foreach (var t in movedTransforms) t.physicsNoted = false;
        movedTransforms.Clear();
        world.Dispose();
        pendingInserts = 0;
        treeSeed = 12345u;
        Physics.ResetSettings();
        CreateWorld();
    }

    // ---- conversions ----------------------------------------------------------------------------------------

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion VQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static int BodyCount => instance == null ? 0 : instance.statics.Count + instance.moving.Count;
}

/// <summary>A collider's shape in the solver, pointing back at its entry so filters and queries find the component.</summary>
internal sealed class ColliderShape : TransformedShape
{
    internal readonly ColliderEntry entry;
    internal ColliderShape(RigidBodyShape inner, ColliderEntry entry) : base(inner, JVector.Zero, JMatrix.Identity) => this.entry = entry;
}

internal enum AnalyticKind : byte { None, Sphere, Box, Capsule }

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
