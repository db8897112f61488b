using System.Reflection;

namespace ChartRunner.Platform;

/// <summary>
/// The world: every live object, the behaviour lists and the frame loop. One world per process;
/// hosts drive it with <see cref="Frame"/>.
/// </summary>
public static class Engine
{
    internal static readonly List<GameObject> allObjects = new();
    static readonly List<Behaviour?> fixedList = new(), updateList = new(), lateList = new();
    static readonly List<Behaviour> startQueue = new();
    static readonly List<Routine> routineList = new();
    static readonly List<EngineObject> destroyQueue = new();
    static readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    static readonly List<Component> pendingAwake = new();
    static readonly List<Action> nextFrame = new(), nextFrameRunning = new();
    internal static int buildDepth;
    internal static int templateDepth;
    static bool fixedDirty, updateDirty, lateDirty;
    static double accumulator;

    static Scene activeScene = new("Untitled");
    static readonly Scene persistentScene = new("DontDestroyOnLoad");

    static FrameSystem[] systems = Array.Empty<FrameSystem>();

    /// <summary>The host's frame systems, in the order each phase runs them (<see cref="FrameSystems"/> shows the frame).</summary>
    public static IReadOnlyList<FrameSystem> Systems => systems;

    /// <summary>Sets the systems every frame runs beside the behaviours, in order. The host owns the list; Reset keeps it.</summary>
    public static void SetSystems(params FrameSystem[] list) => systems = (FrameSystem[])list.Clone();

    /// <summary>When false, an exception in a callback is logged and counted and the frame goes on.</summary>
    public static bool rethrowExceptions = true;
    public static int exceptionCount { get; private set; }
    public static Exception? lastException { get; private set; }

    public static Scene ActiveScene => activeScene;
    public static Scene PersistentScene => persistentScene;
    public static IReadOnlyList<GameObject> AllObjects => allObjects;
    internal static bool IsBuilding => buildDepth > 0;

    /// <summary>Clears the whole world: every object, routine, queue and the clock. Tests and hosts call this first.</summary>
    public static void Reset()
    {
        foreach (var go in allObjects.ToArray())
        {
            // a reference kept from the old world must read as missing, components included
            go.destroyed = true;
            foreach (var c in go.components) c.destroyed = true;
        }
        allObjects.Clear();
        bulkDepth = 0; bulkRemoved = false;
        fixedList.Clear(); updateList.Clear(); lateList.Clear();
        startQueue.Clear(); routineList.Clear(); destroyQueue.Clear(); delayedDestroys.Clear(); pendingAwake.Clear();
        nextFrame.Clear(); nextFrameRunning.Clear();
        buildDepth = 0; templateDepth = 0; accumulator = 0;
        activeScene = new Scene("Untitled");
        persistentScene.roots.Clear();
        Physics.PhysicsWorld.Existing?.Reset();
        exceptionCount = 0; lastException = null;
        Time.Reset();
        Application.Reset();
        SceneManager.ResetState();
        Input.Reset();
        UI.EventSystem.Reset();
        GamePause.Reset();
        Rendering.RenderSettings.Reset();
        singletons.Clear();
        Services.Haptics.ClearRecord();
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Advances the world by one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Frame(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        Time.frameCount++;
        Time.unscaledFrameDelta = realDelta;
        Time.unscaledTimeD += realDelta;
        float scaled = MathF.Min(realDelta * Time.timeScale, Time.maximumDeltaTime);
        Time.frameDelta = scaled;
        Time.timeD += scaled;

        Input.BeginFrame();
        for (int i = 0; i < systems.Length; i++) RunSystem(systems[i], SystemPhase.BeginFrame, 0f);
        RunPosted();

        RunStarts();

        accumulator += scaled;
        double fdt = Time.fixedDeltaTime;
        while (fdt > 0 && accumulator >= fdt - 1e-7)
        {
            accumulator -= fdt;
            FixedStep((float)fdt);
        }

        Time.inFixedStep = false;
        for (int i = 0; i < updateList.Count; i++)
        {
            var b = updateList[i];
            if (b is null || !b.started || b.destroyed) continue;
            // called directly: a delegate per behaviour per frame is measurable with hundreds of them
            if (rethrowExceptions) b.Update();
            else
            {
                try { b.Update(); }
                catch (Exception e) { Report(e); }
            }
        }
        Compact(updateList, ref updateDirty);

        RunRoutines(fixedPhase: false);

        for (int i = 0; i < lateList.Count; i++)
        {
            var b = lateList[i];
            if (b is null || !b.started || b.destroyed) continue;
            if (rethrowExceptions) b.LateUpdate();
            else
            {
                try { b.LateUpdate(); }
                catch (Exception e) { Report(e); }
            }
        }
        Compact(lateList, ref lateDirty);

        for (int i = 0; i < systems.Length; i++) RunSystem(systems[i], SystemPhase.Draw, 0f);

        EndOfFrame();
    }

    /// <summary>
    /// Runs <paramref name="action"/> at the start of the next frame, after input and before Start:
    /// service completions arrive this way, on the main loop between frames.
    /// </summary>
    public static void RunNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        nextFrame.Add(action);
    }

    static void RunPosted()
    {
        if (nextFrame.Count == 0) return;
        // actions posted while these run wait for the frame after
        nextFrameRunning.AddRange(nextFrame);
        nextFrame.Clear();
        try
        {
            for (int i = 0; i < nextFrameRunning.Count; i++) Guard(nextFrameRunning[i]);
        }
        finally { nextFrameRunning.Clear(); }
    }

    static void FixedStep(float dt)
    {
        Time.inFixedStep = true;
        Time.fixedTimeD += dt;
        Time.fixedStepCount++;
        for (int i = 0; i < fixedList.Count; i++)
        {
            var b = fixedList[i];
            if (b is null || !b.started || b.destroyed) continue;
            if (rethrowExceptions) b.FixedUpdate();
            else
            {
                try { b.FixedUpdate(); }
                catch (Exception e) { Report(e); }
            }
        }
        Compact(fixedList, ref fixedDirty);
        for (int i = 0; i < systems.Length; i++) RunSystem(systems[i], SystemPhase.FixedStep, dt);
        RunRoutines(fixedPhase: true);
        Time.inFixedStep = false;
    }

    enum SystemPhase { BeginFrame, FixedStep, Draw }

    static void RunSystem(FrameSystem system, SystemPhase phase, float dt)
    {
        // no delegate here: this runs for every system in every phase of every frame
        if (rethrowExceptions) { Call(system, phase, dt); return; }
        try { Call(system, phase, dt); }
        catch (Exception e) { Report(e); }

        static void Call(FrameSystem system, SystemPhase phase, float dt)
        {
            switch (phase)
            {
                case SystemPhase.BeginFrame: system.BeginFrame(); break;
                case SystemPhase.FixedStep: system.FixedStep(dt); break;
                default: system.Draw(); break;
            }
        }
    }

    static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Start may enable more behaviours; those start in this same pass
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || b.destroyed) continue;
            if (!b.isActiveAndEnabled) continue;
            b.started = true;
            Call(b, static x => x.Start());
        }
        startQueue.RemoveAll(b => b.started || b.destroyed);
    }

    static void RunRoutines(bool fixedPhase)
    {
        int count = routineList.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routineList[i];
            if (r.finished || r.waiting == null) continue;
            var w = r.waiting;
            if (fixedPhase)
            {
                if (!w.ResumesOnFixedStep || Time.fixedStepCount <= r.waitFixedStep) continue;
            }
            else
            {
                if (w.ResumesOnFixedStep || Time.frameCount <= r.waitFrame || !w.IsOverAfterFrame(r)) continue;
            }
            if (r.owner.destroyed) { r.finished = true; continue; }
            try { r.Advance(); }
            catch (Exception e) { Report(e); }
        }
        routineList.RemoveAll(static r => r.finished);
    }

    static void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at <= Time.timeD)
                {
                    QueueDestroy(delayedDestroys[i].obj);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        // destroys may queue more destroys (OnDestroy of one object removing another)
        if (destroyQueue.Count > 0)
        {
            bulkDepth++;
            try
            {
                while (destroyQueue.Count > 0)
                {
                    var batch = destroyQueue.ToArray();
                    destroyQueue.Clear();
                    foreach (var o in batch) DestroyNow(o);
                }
            }
            finally { EndBulk(); }
        }
        SceneManager.ProcessPendingLoad();
    }

    // ---- callbacks ---------------------------------------------------------------------------

    internal static void Call(Behaviour b, Action<Behaviour> f)
    {
        if (rethrowExceptions) { f(b); return; }
        try { f(b); }
        catch (Exception e) { Report(e); }
    }

    static void Guard(Action a)
    {
        if (rethrowExceptions) { a(); return; }
        try { a(); }
        catch (Exception e) { Report(e); }
    }

    internal static void Report(Exception e)
    {
        exceptionCount++;
        lastException = e;
        if (rethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Debug.LogException(e);
    }

    /// <summary>Invokes a physics callback on every enabled behaviour of an object.</summary>
    public static void SendToBehaviours(GameObject go, Action<Behaviour> callback)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enabledFlag && b.awoken && !b.destroyed) Call(b, callback);
        }
    }

    /// <summary>As above with an argument for the callback, so a static lambda serves every call without a closure.</summary>
    public static void SendToBehaviours<TArg>(GameObject go, TArg arg, Action<Behaviour, TArg> callback)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.enabledFlag || !b.awoken || b.destroyed) continue;
            if (rethrowExceptions) { callback(b, arg); continue; }
            try { callback(b, arg); }
            catch (Exception e) { Report(e); }
        }
    }

    // ---- registration ------------------------------------------------------------------------

    static readonly Dictionary<Type, (bool fixedU, bool update, bool late)> overrides = new();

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
        if (templateDepth > 0) { go.isTemplate = true; return; }
        allObjects.Add(go);
        go.sceneRef = activeScene;
        activeScene.roots.Add(go.transform);
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate) return;
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (go.activeInHierarchy) Activate(c);
    }

    /// <summary>Runs <paramref name="build"/> with Awake/OnEnable deferred until it returns, as a scene load does.</summary>
    public static void Build(Action build)
    {
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushPendingAwake();
        }
    }

    internal static void FlushPendingAwake()
    {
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
                b.awoken = true;
                Call(b, static x => x.Awake());
                if (b.destroyed || !b.gameObject.activeInHierarchy) return;
            }
            if (b.enabledFlag && !b.enableCalled) EnableBehaviour(b);
        }
        else c.OnActiveChanged(true);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b.enableCalled) return;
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
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Unlist(b);
        Call(b, static x => x.OnDisable());
    }

    static void Unlist(Behaviour b)
    {
        var (f, u, l) = OverridesOf(b.GetType());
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
        if (buildDepth > 0 && nowActive)
        {
            foreach (var c in go.GetComponentsInChildren<Component>(false))
                if (!pendingAwake.Contains(c)) pendingAwake.Add(c);
            return;
        }
        PropagateActivation(go.transform, nowActive, true);
    }

    static void PropagateActivation(Transform t, bool nowActive, bool isRoot)
    {
        var go = t.gameObject;
        // below the object that changed, an inactive child was not affected either way
        if (!isRoot && !go.activeSelfFlag) return;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (nowActive)
            {
                if (!go.activeInHierarchy) return;
                Activate(c);
            }
            else if (c is Behaviour b)
            {
                b.StopAllRoutines();
                DisableBehaviour(b);
            }
            else c.OnActiveChanged(false);
        }
        foreach (var ch in t.children.ToArray()) PropagateActivation(ch, nowActive, false);
    }

    // ---- destruction -------------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject o)
    {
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
            foreach (var ch in t.children.ToArray()) DestroyGameObject(ch.gameObject, true);
            t.children.Clear();
        }
        bool wasActive = go.activeInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c is Transform) continue;
            if (!wasActive && c is Behaviour) { FinishBehaviour((Behaviour)c, false); continue; }
            DestroyComponent(c, false);
        }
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
            if (c.gameObject.activeInHierarchy) c.OnActiveChanged(false);
            c.OnRemovedInternal();
        }
        c.destroyed = true;
        if (detach) c.gameObject.components.Remove(c);
    }

    static void FinishBehaviour(Behaviour b, bool callDisable)
    {
        b.StopAllRoutines();
        if (callDisable) DisableBehaviour(b);
        else Unlist(b);
        if (b.awoken) Call(b, static x => x.OnDestroy());
        b.destroyed = true;
        b.OnRemovedInternal();
        startQueue.Remove(b);
    }

    // ---- scenes and roots ----------------------------------------------------------------------

    internal static void RemoveRoot(Transform t)
    {
        var go = t.gameObject;
        if (go.isTemplate) return;
        if (go.persistent) persistentScene.roots.Remove(t);
        else go.sceneRef?.roots.Remove(t);
    }

    internal static void OnReparented(Transform t)
    {
        var go = t.gameObject;
        if (go.isTemplate) return;
        if (t.parentRef == null)
        {
            if (go.persistent) persistentScene.roots.Add(t);
            else (go.sceneRef ??= activeScene).roots.Add(t);
        }
        else
        {
            var pg = t.parentRef.gameObject;
            SetSceneRecursive(t, pg.persistent, pg.sceneRef);
        }
    }

    static void SetSceneRecursive(Transform t, bool persistent, Scene? scene)
    {
        t.gameObject.persistent = persistent;
        t.gameObject.sceneRef = scene;
        foreach (var c in t.children) SetSceneRecursive(c, persistent, scene);
    }

    internal static int RootSiblingIndex(Transform t)
    {
        var go = t.gameObject;
        var roots = go.persistent ? persistentScene.roots : go.sceneRef?.roots;
        return roots?.IndexOf(t) ?? 0;
    }

    internal static void MarkPersistent(GameObject root)
    {
        if (root.isTemplate || root.persistent) return;
        root.sceneRef?.roots.Remove(root.transform);
        persistentScene.roots.Add(root.transform);
        SetSceneRecursive(root.transform, true, persistentScene);
    }

    /// <summary>Destroys every object of the active scene and starts an empty one with this name.</summary>
    internal static void ReplaceActiveScene(string name)
    {
        // teardown callbacks may create objects in the closing scene; those go with it too
        bulkDepth++;
        try
        {
            for (int pass = 0; pass < 8 && activeScene.roots.Count > 0; pass++)
            {
                var batch = activeScene.roots.ToArray();
                activeScene.roots.Clear(); // the whole list goes, no need to take roots out one by one
                foreach (var root in batch) DestroyGameObject(root.gameObject);
            }
        }
        finally { EndBulk(); }
        activeScene = new Scene(name);
        accumulator = 0;
        Time.levelLoadTimeD = Time.timeD;
    }

    // ---- look-ups ----------------------------------------------------------------------------

    internal static GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            var head = FindByName(parts[0]);
            var t = head?.transform.Find(parts[1]);
            return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }
        for (int i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (go.name == name && !go.destroyed && go.activeInHierarchy) return go;
        }
        return null;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in allObjects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabledFlag)) return t;
        }
        return null;
    }

    internal static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in allObjects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    // ---- singletons --------------------------------------------------------------------------

    static readonly Dictionary<Type, Behaviour> singletons = new();

    /// <summary>
    /// The process-wide service pattern (<see cref="Singleton{T}"/> is the way to use it): the first
    /// instance claims the slot and survives scene loads; a later copy destroys its own object and returns false.
    /// </summary>
    public static bool ClaimSingleton<T>(T self) where T : Behaviour
    {
        if (singletons.TryGetValue(typeof(T), out var existing) && existing != null && !ReferenceEquals(existing, self))
        {
            // out of play at once, so the copy gets no Start or Update before it is removed at the frame's end
            self.gameObject.SetActive(false);
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        singletons[typeof(T)] = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    internal static int UpdateCount => updateList.Count;
}
