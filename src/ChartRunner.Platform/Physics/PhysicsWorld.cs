using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// Bridge between the components and the Jitter2 world. Components only report that something changed;
/// the world applies structural changes lazily (before a step or a query, never inside one), pushes moved
/// static and kinematic transforms in, steps, copies dynamic poses out, and then does its own trigger and
/// contact bookkeeping, because the solver makes no contacts for kinematic–static pairs.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter, INarrowPhaseFilter
{
    static PhysicsWorld? instance;

    /// <summary>The world, made when the first collider or body needs it (the frame steps it through <see cref="FrameSystems.PhysicsStep"/>).</summary>
    internal static PhysicsWorld Instance => instance ??= TakeMade() ?? new PhysicsWorld();

    /// <summary>A world being made on a worker until the first use takes it (only the main thread starts or takes it).</summary>
    static readonly MadeAhead<PhysicsWorld> making = new();

    internal static void MakeAhead()
    {
        if (instance != null || making.isMaking) return;
        var made = making.Start(() => new PhysicsWorld());
        // then the library's code is compiled on a world of its own, once per process, well before
        // the game's first bodies (and after this world is made, which need not wait for it)
        if (Interlocked.Exchange(ref rehearsed, 1) == 0)
            made.ContinueWith(_ => { try { PhysicsRehearsal.Run(); } catch (Exception) { } }, TaskScheduler.Default); // whatever failed is compiled where first used, as before
    }
    static int rehearsed;

    static PhysicsWorld? TakeMade() => making.Take();

    /// <summary>The world if it exists; queries before any collider exists need not create it.</summary>
    internal static PhysicsWorld? Existing => instance;

    /// <summary>The world if it exists or is being made (waiting for it): what a reset must reach.</summary>
    internal static PhysicsWorld? ExistingOrMaking => instance ?? (making.isMaking ? Instance : null);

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
        // swept contacts are for limbs falling from high up; one discovery pass finds the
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
        spareStatics.Clear(); // they belong to the world going away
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
