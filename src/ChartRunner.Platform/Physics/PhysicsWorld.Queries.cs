/*
 * Answers sphere overlaps and ray casts against the current world. The static methods return
 * nothing found when there is no instance; otherwise the Impl methods call Flush, SyncStatics and
 * RefreshTree before searching. Each search has two sources: the dynamic tree, and the
 * staleStatics list for colliders whose tree node is outdated. Layer, trigger and detection rules
 * then thin out the candidates. The candidates list is shared with pair tracking, and the ray
 * filter reads its settings from fields, so one query must finish before another begins.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>World queries: overlap tests and ray casts.</summary>
internal sealed partial class PhysicsWorld
{
    // ---- queries ----------------------------------------------------------------------------------------

    internal static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = instance;
        if (w == null) return 0;
        return w.OverlapSphereImpl(center, radius, layerMask, results, HitsTriggers(triggers));
    }

    /// <summary>
    /// An explicit choice on the call wins; only UseGlobal consults Physics.queriesHitTriggers.
    /// </summary>
    static bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    int OverlapSphereImpl(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers)
    {
        Flush();
        SyncStatics();
        RefreshTree();
        // Hits are appended to whatever the caller's list holds, and only the new ones are counted
        // in the return value.
        int before = results.Count;
        // A negative radius is treated as zero, which becomes a point test below.
        radius = MathF.Max(radius, 0f);
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        // Marks where the tree's results end: entries from this index on are stale statics added
        // by their current box, so the loop can tell the two kinds apart.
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
            // A mask of 8 admits only layer 3, since 1 << 3 is 8; -1 admits all layers and skips
            // the test.
            if (layerMask != -1 && (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!hitTriggers && c.isTrigger) continue;
            RigidBodyShape shape = s;
            var q = s.entry.body.jb.Orientation;
            var p = s.entry.body.jb.Position;
            bool hit;
            // Shapes with an analytic kind are decided by SphereTouches, the rest by the general
            // narrow phase.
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
        // A direction of almost no length gives no line to follow, so it counts as a miss.
        if (w == null || maxDistance <= 0f || ray.direction.LengthSquared() < 1e-12f) return false;
        return w.RaycastImpl(ray, maxDistance, layerMask, HitsTriggers(triggers), out hit);
    }

    bool RaycastImpl(Ray ray, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        Flush();
        SyncStatics();
        RefreshTree();
        hit = default;
        // The tree hands its filter only a proxy, so the mask and trigger choice travel through
        // fields that must be set before the cast.
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers;
        // An infinite distance becomes the largest finite float for the tree's limit.
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        var origin = J(ray.origin);
        var dir = J(ray.direction);
        ColliderShape? best = null;
        JVector bestNormal = JVector.Zero;
        float bestLambda = max;
        // The nearest tree hit becomes the distance that stale statics have to beat.
        if (world.DynamicTree.RayCast(origin, dir, max, rayPre, null, out var proxy, out var normal, out var lambda) && proxy is ColliderShape s)
        {
            best = s; bestNormal = normal; bestLambda = lambda;
        }
        for (int i = 0; i < staleStatics.Count; i++)
        {
            var e = staleStatics[i];
            if (!e.treeStale || e.removed || !RayPre(e.shape, true)) continue;
            var b = e.shape.WorldBoundingBox;
            // The box is a cheap first test: with a best hit at 4, a box entered at 6 cannot hold
            // anything nearer, so its shape is not cast.
            if (!b.RayIntersect(origin, dir, out float enter) || enter > bestLambda) continue;
            // Strictly less, so a tie keeps the earlier hit, and with no hit yet the result must
            // lie below the maximum distance.
            if (e.shape.RayCast(origin, dir, out var n2, out var l2) && l2 < bestLambda) { best = e.shape; bestNormal = n2; bestLambda = l2; }
        }
        if (best == null) return false;
        hit.collider = best.entry.collider;
        hit.distance = bestLambda;
        // Lambda counts multiples of ray.direction, so the point is built with the direction
        // exactly as it was cast.
        hit.point = ray.origin + ray.direction * bestLambda;
        hit.normal = V(bestNormal);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => RayPre(proxy, false);

    bool RayPre(IDynamicTreeProxy proxy, bool staleAllowed)
    {
        if (proxy is not ColliderShape s || s.entry.removed) return false;
        // The tree's cast must not accept a stale static at its old place; the loop over
        // staleStatics passes true because it casts against the shape itself.
        if (s.entry.treeStale && !staleAllowed) return false;
        if (s.entry.body.rb is { detectCollisions: false }) return false;
        var c = s.entry.collider;
        if ((rayMask & (1 << c.gameObject.layer)) == 0) return false;
        return rayHitsTriggers || !c.isTrigger;
    }
}
