/*
 * Brings objects and components into the running world and takes them out again. A new component
 * is activated at once, or waits in a pending list while a build or a staged scene is in progress;
 * activation runs Awake once, then enabling puts the behaviour on the frame lists its type needs.
 * Destruction walks a hierarchy children first, finishes each component and sweeps the object list
 * at the end. Callbacks can re-enter nearly all of this, so state flags are set before the calls
 * and collections are walked through snapshots.
 */
using System.Reflection;

namespace ChartRunner.Platform;

/// <summary>The world's objects: registering components and behaviours, and destroying them.</summary>
public static partial class Engine
{
    // ---- registration ------------------------------------------------------------------------

    static readonly Dictionary<Type, (bool fixedU, bool update, bool late)> overrides = new();

    /// <summary>
    /// Finds which frame callbacks a type overrides, so that only those lists hold it. The
    /// reflection runs once per type and is cached; an override inherited from a class between the
    /// type and Behaviour counts too.
    /// </summary>
    static (bool fixedU, bool update, bool late) OverridesOf(Type t)
    {
        if (overrides.TryGetValue(t, out var o)) return o;
        bool Has(string n) => t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        o = (Has("FixedUpdate"), Has("Update"), Has("LateUpdate"));
        overrides[t] = o;
        return o;
    }

    internal static void RegisterNewObject(GameObject go)
    {
        // Templates join neither a scene nor the object list, and OnComponentAdded skips their
        // components, so they do not wake.
        if (templateDepth > 0) { go.isTemplate = true; return; }
        if (staging != null)
        {
            // a scene built over several frames: its objects join the world when it is swapped in
            staging.objects.Add(go);
            go.sceneRef = staging.scene;
            staging.scene.roots.Add(go.transform);
            return;
        }
        allObjects.Add(go);
        go.sceneRef = activeScene;
        activeScene.roots.Add(go.transform);
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate) return;
        // Must come before the buildDepth test: a staged step raises buildDepth as well, and its
        // components would otherwise land in pendingAwake and miss the wait for the scene swap.
        if (staging != null) { staging.pending.Add(c); return; }
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (go.activeInHierarchy) Activate(c);
    }

    /// <summary>Runs <paramref name="build"/> with Awake/OnEnable deferred until it returns, as a scene load does.</summary>
    public static void Build(Action build)
    {
        // Builds nest, and only the outermost one flushes. The flush sits in a finally block, so
        // what was made before an exception still wakes.
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushPendingAwake();
        }
    }

    /// <summary>As <see cref="Build(Action)"/>, returning what <paramref name="build"/> made; a static lambda with its argument needs no closure.</summary>
    public static TResult Build<TArg, TResult>(TArg arg, Func<TArg, TResult> build)
    {
        buildDepth++;
        try { return build(arg); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushPendingAwake();
        }
    }

    internal static void FlushPendingAwake()
    {
        // an object made by an Awake of a scene still waking wakes after the rest of that scene, as
        // when the scene wakes whole
        if (wakingNext < waking.Count) FinishWakingFromInside();
        // Count is read afresh each turn because an Awake may call Build, which re-enters here,
        // walks the list from its start and clears it. The awoken and enableCalled flags keep that
        // second walk from repeating Awake or OnEnable.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.destroyed || !c.gameObject.activeInHierarchy) continue;
            Activate(c);
        }
        pendingAwake.Clear();
    }

    /// <summary>First activation of a component (Awake) or a later one (OnEnable).</summary>
    static void Activate(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.awoken)
            {
                // Set before the call, so a re-entrant activation during Awake cannot run it
                // twice.
                b.awoken = true;
                if (callProfile == null) Call(b, static x => x.Awake());
                else Profiled(b, "Awake ", static x => x.Awake());
                // Awake may have destroyed or deactivated its own object; OnEnable must not follow
                // then.
                if (b.destroyed || !b.gameObject.activeInHierarchy) return;
            }
            if (b.enabledFlag && !b.enableCalled) EnableBehaviour(b);
        }
        else c.OnActiveChanged(true);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b.enableCalled) return;
        // The flag and the list entries go in before OnEnable, so a behaviour that disables itself
        // there is found and taken off the lists again.
        b.enableCalled = true;
        var (f, u, l) = OverridesOf(b.GetType());
        if (f) fixedList.Add(b);
        if (u) updateList.Add(b);
        if (l) lateList.Add(b);
        if (!b.started) startQueue.Add(b);
        Call(b, static x => x.OnEnable());
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        // Pairs each OnDisable with an earlier OnEnable; a behaviour that was not enabled gets no
        // call.
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Unlist(b);
        Call(b, static x => x.OnDisable());
    }

    static void Unlist(Behaviour b)
    {
        var (f, u, l) = OverridesOf(b.GetType());
        // The slot is emptied rather than removed, which keeps the other entries' positions for a
        // loop over the list; Compact closes the gaps later.
        if (f) { int i = fixedList.IndexOf(b); if (i >= 0) { fixedList[i] = null; fixedDirty = true; } }
        if (u) { int i = updateList.IndexOf(b); if (i >= 0) { updateList[i] = null; updateDirty = true; } }
        if (l) { int i = lateList.IndexOf(b); if (i >= 0) { lateList[i] = null; lateDirty = true; } }
    }

    static void Compact(List<Behaviour?> list, ref bool dirty)
    {
        if (!dirty) return;
        list.RemoveAll(static b => b == null);
        dirty = false;
    }

    internal static void RegisterRoutine(Routine r) => routineList.Add(r);

    internal static void OnActivationChanged(GameObject go, bool nowActive)
    {
        if (go.isTemplate || go.destroyed) return;
        // Activation during a build only queues the components, without duplicates, so they wake
        // with the rest. Deactivation goes through at once, and the flush skips components whose
        // object is inactive by then.
        if (buildDepth > 0 && nowActive)
        {
            var pending = staging?.pending ?? pendingAwake;
            foreach (var c in go.GetComponentsInChildren<Component>(false))
                if (!pending.Contains(c)) pending.Add(c);
            return;
        }
        PropagateActivation(go.transform, nowActive, true);
    }

    static void PropagateActivation(Transform t, bool nowActive, bool isRoot)
    {
        var go = t.gameObject;
        // below the object that changed, an inactive child was not affected either way
        if (!isRoot && !go.activeSelfFlag) return;
        // Callbacks may add or remove components while this runs, hence the snapshot and the
        // destroyed check.
        var comps = ScratchList<Component>.Snapshot(go.components);
        try
        {
            foreach (var c in comps)
            {
                if (c.destroyed) continue;
                if (nowActive)
                {
                    // A callback switched the object off again, and that change has done its own
                    // propagation, so the remaining components and the children are left alone.
                    if (!go.activeInHierarchy) return;
                    Activate(c);
                }
                else if (c is Behaviour b)
                {
                    // Routines stop even on a behaviour that is already disabled, since
                    // DisableBehaviour would return early for it.
                    b.StopAllRoutines();
                    DisableBehaviour(b);
                }
                else c.OnActiveChanged(false);
            }
        }
        finally { ScratchList<Component>.Return(comps); }
        if (t.children.Count == 0) return;
        var children = ScratchList<Transform>.Snapshot(t.children);
        try
        {
            foreach (var ch in children) PropagateActivation(ch, nowActive, false);
        }
        finally { ScratchList<Transform>.Return(children); }
    }

    // ---- destruction -------------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject o)
    {
        // Repeated requests for the same object collapse into one queue entry.
        if (o.destroyQueued || o.destroyed) return;
        if (o is Transform) throw new InvalidOperationException("Destroy the game object, not its transform.");
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    internal static void QueueDelayedDestroy(EngineObject o, double at) => delayedDestroys.Add((o, at));

    internal static void DestroyNow(EngineObject o)
    {
        if (o.destroyed) return;
        if (o is GameObject go)
        {
            bulkDepth++;
            try { DestroyGameObject(go); }
            finally { EndBulk(); }
        }
        else if (o is Component c) DestroyComponent(c, true);
    }

    // removing objects one by one from the object list is quadratic for big hierarchies and scene
    // teardowns, so removals inside a destroy pass are swept from the list once at its end
    static int bulkDepth;
    static bool bulkRemoved;

    static void EndBulk()
    {
        // Only the outermost pass sweeps, and only if an object went. Until then destroyed objects
        // remain in allObjects, so readers have to check the destroyed flag.
        if (--bulkDepth > 0 || !bulkRemoved) return;
        bulkRemoved = false;
        allObjects.RemoveAll(static g => g.destroyed);
    }

    static void DestroyGameObject(GameObject go) => DestroyGameObject(go, false);

    static void DestroyGameObject(GameObject go, bool parentGoing)
    {
        if (go.destroyed) return;
        var t = go.transform;
        if (t.children.Count > 0)
        {
            var children = ScratchList<Transform>.Snapshot(t.children);
            try
            {
                // Children go first, so their OnDestroy runs before the parent's. Passing true
                // stops each child from removing itself from the parent's list, which is cleared
                // in one go afterwards.
                foreach (var ch in children) DestroyGameObject(ch.gameObject, true);
            }
            finally { ScratchList<Transform>.Return(children); }
            t.children.Clear();
        }
        bool wasActive = go.activeInHierarchy;
        var comps = ScratchList<Component>.Snapshot(go.components);
        try
        {
            foreach (var c in comps)
            {
                if (c is Transform) continue;
                // On an inactive object the behaviours had OnDisable when it was switched off, so
                // they are finished without another one.
                if (!wasActive && c is Behaviour) { FinishBehaviour((Behaviour)c, false); continue; }
                DestroyComponent(c, false);
            }
        }
        finally { ScratchList<Component>.Return(comps); }
        // A child of a surviving parent leaves that parent's list; an object without a parent
        // leaves its scene's roots. This needs parentRef, so it is cleared only afterwards.
        if (t.parentRef != null) { if (!parentGoing) t.parentRef.children.Remove(t); }
        else RemoveRoot(t);
        t.parentRef = null;
        go.destroyed = true;
        t.destroyed = true;
        if (bulkDepth > 0) bulkRemoved = true;
        else allObjects.Remove(go);
    }

    static void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b) FinishBehaviour(b, true);
        else
        {
            // Non-behaviours hear of going inactive before removal, but only if their object was
            // still active.
            if (c.gameObject.activeInHierarchy) c.OnActiveChanged(false);
            c.OnRemovedInternal();
        }
        c.destroyed = true;
        // When the whole object goes, the caller passes false and spares a list removal per
        // component.
        if (detach) c.gameObject.components.Remove(c);
    }

    static void FinishBehaviour(Behaviour b, bool callDisable)
    {
        b.StopAllRoutines();
        if (callDisable) DisableBehaviour(b);
        else Unlist(b);
        // A behaviour whose object was never active has not awoken and gets no OnDestroy. The
        // destroyed flag is set after the call, so the behaviour still counts as alive inside its
        // own OnDestroy.
        if (b.awoken) Call(b, static x => x.OnDestroy());
        b.destroyed = true;
        b.OnRemovedInternal();
        startQueue.Remove(b);
    }
}
