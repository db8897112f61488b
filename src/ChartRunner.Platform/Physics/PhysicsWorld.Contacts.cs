/*
 * Finds which colliders touch, compares them with the pairs of the previous pass and reports the
 * differences as enter and exit callbacks. UpdatePairs fills currentPairs through TryPair, turns
 * the differences into events and swaps the two dictionaries; Dispatch then delivers those events,
 * so it has to run after UpdatePairs. The broad and narrow phase filters decide separately which
 * pairs the solver may handle, using the same layer, joint and rig rules as TryPair. Triggers are
 * kept from the solver and exist only in this bookkeeping.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>Trigger and contact tracking (enter and exit are our own bookkeeping) and the solver's filters.</summary>
internal sealed partial class PhysicsWorld
{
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

    /// <summary>
    /// The smaller id goes in the high half, so both orders give one key: Key(7, 3) and Key(3, 7)
    /// are both 3 * 2^32 + 7. The uint cast stops sign extension from overwriting the high half.
    /// </summary>
    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// A set bit means ignore: layers 3 and 5 collide while bit 5 of ignoreMatrix[3] is clear.
    /// </summary>
    internal static bool LayersCollide(int a, int b) => (ignoreMatrix[a & 31] & (1 << (b & 31))) == 0;

    void UpdatePairs()
    {
        currentPairs.Clear();
        var tree = world.DynamicTree;
        watched.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            var be = moving[i];
            // A body with detection off adds no pairs, so those it had in the previous pass become
            // exits below.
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
                    // Partners with a Rigidbody are left to the sweep, which also rules out the
                    // collider finding itself. Stale statics are skipped because their place in
                    // the tree is outdated; the next loop tests them by their current box.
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
        // Sorting by the lower z edge allows the inner loop to stop early. If a spans z 0 to 2 and
        // b starts at 2.5, everything after b starts at 2.5 or later and cannot reach a.
        for (int i = 0; i < watched.Count; i++)
        {
            var a = watched[i];
            var ba = a.shape.WorldBoundingBox;
            for (int k = i + 1; k < watched.Count; k++)
            {
                var b = watched[k];
                var bb = b.shape.WorldBoundingBox;
                if (bb.Min.Z > ba.Max.Z) break;
                // Colliders of one body move together and are not reported against each other.
                if (ReferenceEquals(a.body, b.body) || JBoundingBox.Disjoint(ba, bb)) continue;
                TryPair(a, b);
            }
        }

        events.Clear();
        // A pair only in the new set has begun and one only in the old set has ended; a pair in
        // both raises nothing. The swap afterwards makes this pass the baseline for the next and
        // reuses the old dictionary.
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
        // Checked before the narrow phase, so a pair met twice costs only one shape test.
        if (currentPairs.ContainsKey(key)) return;
        bool trigger = c.isTrigger || oc.isTrigger;
        // Joint and rig exclusions apply only to solid pairs of two rigidbodies; a trigger still
        // notices a body it is jointed to.
        if (!trigger && oe.body.rb is not null && ce.body.rb is not null
            && (!JointAllowsContact(ce.body, oe.body) || SameRig(ce.body, oe.body, c.gameObject.layer, oc.gameObject.layer))) return;
        if (!Touching(ce, oe, trigger)) return;
        // The lower id becomes a, whichever collider was found first, so the sign of the relative
        // velocity does not depend on search order.
        currentPairs[key] = ce.id < oe.id ? new Pair { a = ce, b = oe, trigger = trigger } : new Pair { a = oe, b = ce, trigger = trigger };
    }

    static ContactEvent MakeEvent(in Pair p, bool enter)
    {
        var e = new ContactEvent { a = p.a, b = p.b, enter = enter, trigger = p.trigger };
        // Velocity of a as seen from b, read when the event is made; trigger events keep zero.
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
        // The fallback below is only for solid pairs with at least one dynamic body; for others
        // the overlap test is final.
        if (trigger || (a.body.motion != MotionType.Dynamic && b.body.motion != MotionType.Dynamic)) return false;
        // resting contacts may keep a hair of separation; the solver's arbiter still says they touch
        ulong ia = sa.ShapeId, ib = sb.ShapeId;
        // The arbiter is looked up with the smaller shape id first.
        return ia < ib ? world.GetArbiter(ia, ib, out _) : world.GetArbiter(ib, ia, out _);
    }

    /// <summary>Drops cached solver contacts so a changed layer matrix takes effect at once.</summary>
    internal void OnLayerMatrixChanged()
    {
        for (int i = 0; i < moving.Count; i++) moving[i].jb.ClearContactCache();
    }

    /// <summary>
    /// Removes the collider's pairs from the baseline, so no exit will be raised for them, and a
    /// pair found again in the next pass counts as a new enter.
    /// </summary>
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
        // Emptied before any callback runs, so a nested step starts with its own events and none
        // of these are delivered twice.
        events.Clear();
        bool outer = !dispatching;
        dispatching = true;
        try
        {
            for (int i = 0; i < batch.Count; i++) DispatchOne(batch[i]);
        }
        finally
        {
            // Only the outermost call resets the flag and the shared list, even if a callback
            // throws; a nested call would otherwise clear the batch still being walked.
            if (outer) { dispatching = false; dispatchBatch.Clear(); }
        }
    }

    readonly List<ContactEvent> dispatchBatch = new();
    bool dispatching;

    void DispatchOne(in ContactEvent e)
    {
        // An earlier callback in the batch may have removed a collider. Its enter is then dropped,
        // but an exit still goes out so that listeners can finish what they began.
        if (e.a.removed && e.enter || e.b.removed && e.enter) return;
        if (e.trigger)
        {
            SendTrigger(e.a, e.b.collider, e.enter);
            SendTrigger(e.b, e.a.collider, e.enter);
        }
        else
        {
            SendCollision(e.a, e.b, e.relativeVelocity, e.enter);
            // Negated so that each side receives its own velocity relative to the other.
            SendCollision(e.b, e.a, -e.relativeVelocity, e.enter);
        }
    }

    static void SendTrigger(ColliderEntry self, Collider other, bool enter)
    {
        var go = self.collider.gameObject;
        if (enter) Engine.SendToBehaviours(go, other, static (b, o) => b.OnTriggerEnter(o));
        else Engine.SendToBehaviours(go, other, static (b, o) => b.OnTriggerExit(o));
        var rb = self.body.rb;
        // A collider on a child object also reports to the object holding the Rigidbody; the check
        // avoids calling the same object twice.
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
        // Only an enter gets a contact point and normal; on exit both keep their defaults.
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
        // Used when a collider is gone or no penetration is found. With self at (0, 2, 0) and
        // other at the origin, the point is (0, 1, 0) and the normal (0, 1, 0); bodies at
        // practically the same position get straight up, as there is no direction to normalise.
        point = (V(pa) + V(pb)) * 0.5f;
        var d = V(pa) - V(pb);
        normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    // ---- solver filters -------------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Proxies that are not ColliderShape are let through; returning false keeps a pair from
        // the solver.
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
        // The contact values are passed by reference, so edgeFilter can adjust them as well as
        // reject the contact.
        return edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
