using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>The step: pushing static and kinematic poses in, stepping the solver, copying dynamic poses out.</summary>
internal sealed partial class PhysicsWorld
{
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

    /// <summary>Refreshes a few stale colliders that have stopped moving (an object after its slide-in), so the brute-force list stays short.</summary>
    void RefreshSettled() => RefreshStatics(16, settledSteps: 30);

    /// <summary>Puts up to <paramref name="budget"/> stale colliders back in the tree, only those still for more than <paramref name="settledSteps"/> steps.</summary>
    void RefreshStatics(int budget, int settledSteps = -1)
    {
        if (staleStatics.Count == 0) return;
        int done = 0, keep = 0;
        for (int i = 0; i < staleStatics.Count; i++)
        {
            var ce = staleStatics[i];
            if (!ce.treeStale || ce.removed) { ce.treeStale = false; continue; }
            if (done < budget && stepCounter - ce.lastMoveStep > settledSteps)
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
        // about a microsecond, and a burst of turning objects would pay it a hundred times in one step)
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
}
