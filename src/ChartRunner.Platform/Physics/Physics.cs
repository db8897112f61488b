using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>World queries and settings.</summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    public static Vector3 gravity = DefaultGravity;
    /// <summary>Whether queries that do not say otherwise report triggers.</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>Makes the physics world ahead of the first collider, so a loading screen pays for it rather than the first frame with bodies.</summary>
    public static void Prepare() => _ = PhysicsWorld.Instance;
    /// <summary>Starts making the physics world on a worker (plain CPU work, about 10 ms); <see cref="Prepare"/> or the first collider takes it.</summary>
    public static void PrepareAhead() => PhysicsWorld.MakeAhead();
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = LayerMask.AllLayers;

    /// <summary>Wall time of the last physics step (world step and bookkeeping, callbacks excluded), for profiling.</summary>
    public static float lastStepMilliseconds => PhysicsWorld.Existing?.stepTime ?? 0f;

    /// <summary>Every collider touching the sphere, triggers included.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = scratch;
        list.Clear();
        PhysicsWorld.OverlapSphere(center, radius, layerMask, list, queryTriggerInteraction);
        var result = list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
        list.Clear();
        return result;
    }

    static readonly List<Collider> scratch = new();

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/> without allocating; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return PhysicsWorld.OverlapSphere(center, radius, layerMask, results, queryTriggerInteraction);
    }

    /// <summary>How many colliders touch the sphere, without building a list.</summary>
    public static int OverlapSphereCount(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        scratch.Clear();
        int n = PhysicsWorld.OverlapSphere(center, radius, layerMask, scratch, queryTriggerInteraction);
        scratch.Clear();
        return n;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Raycast(new Ray(origin, direction), maxDistance, layerMask, out hit, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Raycast(ray, maxDistance, layerMask, out hit, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Raycast(new Ray(origin, direction), maxDistance, layerMask, out _, queryTriggerInteraction);

    /// <summary>Stops (or restores) contacts, triggers and collision callbacks between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        if (ignore)
        {
            PhysicsWorld.ignoreMatrix[layer1] |= 1 << layer2;
            PhysicsWorld.ignoreMatrix[layer2] |= 1 << layer1;
        }
        else
        {
            PhysicsWorld.ignoreMatrix[layer1] &= ~(1 << layer2);
            PhysicsWorld.ignoreMatrix[layer2] &= ~(1 << layer1);
        }
        PhysicsWorld.Existing?.OnLayerMatrixChanged();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !PhysicsWorld.LayersCollide(layer1, layer2);

    /// <summary>
    /// Whether bodies on this layer that are joined into one figure (one connected group of joints)
    /// collide with each other. Off suits ragdolls: their joint limits already keep the limbs apart.
    /// Part of a game's layer definitions: it lasts for the process (templates outlive engine resets).
    /// </summary>
    public static void SetRigSelfCollision(int layer, bool collide)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        if (collide) PhysicsWorld.rigSelfIgnoreLayers &= ~(1 << layer);
        else PhysicsWorld.rigSelfIgnoreLayers |= 1 << layer;
        PhysicsWorld.Existing?.OnLayerMatrixChanged();
    }

    public static bool GetRigSelfCollision(int layer) => (PhysicsWorld.rigSelfIgnoreLayers & (1 << (layer & 31))) == 0;

    /// <summary>Back to defaults: every layer collides, standard gravity, queries hit triggers.</summary>
    internal static void ResetSettings()
    {
        Array.Clear(PhysicsWorld.ignoreMatrix);
        gravity = DefaultGravity;
        queriesHitTriggers = true;
    }
}
