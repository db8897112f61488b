using System.Reflection;

namespace ChartRunner.Platform;

/// <summary>Scene roots, look-ups by name and type, and the process-wide service slots.</summary>
public static partial class Engine
{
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

    /// <summary>
    /// A scene built a piece at a time over several frames while the active one keeps running and
    /// drawing. Its objects stay out of the world (not found, not drawn, not awoken) until
    /// <see cref="CommitStaged"/> swaps it in.
    /// </summary>
    internal sealed class StagedScene
    {
        public readonly Scene scene;
        public readonly List<GameObject> objects = new();
        public readonly List<Component> pending = new();
        public StagedScene(string name) { scene = new Scene(name); }
    }

    /// <summary>The staged scene whose piece is being built right now (null otherwise).</summary>
    static StagedScene? staging;

    /// <summary>Runs one piece of a staged scene's build: objects it makes go to that scene, their Awake waits for the swap.</summary>
    internal static bool RunStagedStep(StagedScene s, IEnumerator<object?> steps)
    {
        staging = s;
        buildDepth++;
        try { return steps.MoveNext(); }
        finally
        {
            buildDepth--;
            staging = null;
            if (buildDepth == 0) FlushPendingAwake();
        }
    }

    /// <summary>Destroys the active scene and puts the staged one in its place: its objects join the world and wake.</summary>
    internal static void CommitStaged(StagedScene s)
    {
        CommitStagedAsleep(s);
        WakeCommitted(double.PositiveInfinity);
    }

    /// <summary>Components of a committed scene still to wake, in the order a whole commit wakes them.</summary>
    static readonly List<Component> waking = new();
    static int wakingNext;

    /// <summary>True while a scene committed asleep has components left to wake.</summary>
    internal static bool wakingPending => wakingNext < waking.Count;

    /// <summary>
    /// As <see cref="CommitStaged"/>, but its objects wait for <see cref="WakeCommitted"/> to wake
    /// them (a slice a frame while the world stands still under a cover).
    /// </summary>
    internal static void CommitStagedAsleep(StagedScene s)
    {
        FinishWaking(); // a scene still waking wakes whole before another replaces it
        TearDownActiveScene();
        activeScene = s.scene;
        accumulator = 0;
        Time.levelLoadTimeD = Time.timeD;
        foreach (var go in s.objects)
            if (!go.destroyed) allObjects.Add(go);
        s.objects.Clear();
        waking.AddRange(s.pending);
        s.pending.Clear();
    }

    /// <summary>
    /// Wakes the committed scene's components in order until <paramref name="budgetMs"/> is spent
    /// (at least one a call): true once all are awake. Awake calls that make objects wake those at once, as in a whole commit.
    /// </summary>
    internal static bool WakeCommitted(double budgetMs)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        while (wakingNext < waking.Count)
        {
            var c = waking[wakingNext++];
            if (!c.destroyed && c.gameObject.activeInHierarchy) Activate(c);
            if (wakingNext < waking.Count && System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs) return false;
        }
        waking.Clear();
        wakingNext = 0;
        return true;
    }

    /// <summary>
    /// A copy made inside one of the scene's Awake calls: a whole wake would go over the scene's
    /// list again from its start (enabling the one whose Awake is running, first) and then wake the
    /// rest, before the copy; so does this.
    /// </summary>
    static void FinishWakingFromInside()
    {
        int upTo = wakingNext;
        for (int i = 0; i < upTo && i < waking.Count; i++)
        {
            var c = waking[i];
            if (!c.destroyed && c.gameObject.activeInHierarchy) Activate(c);
        }
        WakeCommitted(double.PositiveInfinity);
    }

    /// <summary>Wakes whatever a committed scene has left to wake, now.</summary>
    internal static void FinishWaking()
    {
        if (waking.Count > 0) WakeCommitted(double.PositiveInfinity);
    }

    /// <summary>Drops a staged scene that will not be swapped in (another load replaced it).</summary>
    internal static void DiscardStaged(StagedScene s)
    {
        bulkDepth++;
        try
        {
            foreach (var root in s.scene.roots.ToArray()) DestroyGameObject(root.gameObject);
            foreach (var go in s.objects) if (!go.destroyed && go.persistent && go.transform.parentRef == null) DestroyGameObject(go);
        }
        finally { EndBulk(); }
        s.objects.Clear();
        s.pending.Clear();
    }

    /// <summary>Destroys every object of the active scene and starts an empty one with this name.</summary>
    internal static void ReplaceActiveScene(string name)
    {
        TearDownActiveScene();
        activeScene = new Scene(name);
        accumulator = 0;
        Time.levelLoadTimeD = Time.timeD;
    }

    /// <summary>
    /// Destroys roots of the active scene, first to last as a whole teardown does, until
    /// <paramref name="budgetMs"/> is spent (at least one a call): true once none is left, or once
    /// <paramref name="left"/> destroys are used up (teardown callbacks that keep making objects).
    /// </summary>
    internal static bool TearDownActiveScenePart(double budgetMs, ref int left)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var roots = activeScene.roots;
        bulkDepth++;
        try
        {
            while (roots.Count > 0 && left > 0)
            {
                var go = roots[0].gameObject;
                if (go.destroyed) roots.RemoveAt(0);
                else
                {
                    DestroyGameObject(go);
                    if (roots.Count > 0 && ReferenceEquals(roots[0].gameObject, go)) roots.RemoveAt(0);
                }
                left--;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs) break;
            }
        }
        finally { EndBulk(); }
        return roots.Count == 0 || left <= 0;
    }

    static void TearDownActiveScene()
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
        // a piece of a staged scene looks among its own scene's objects first, as a builder run in one go would
        if (staging != null)
            foreach (var go in staging.objects)
                if (go.name == name && !go.destroyed && go.activeInHierarchy) return go;
        for (int i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (go.name == name && !go.destroyed && go.activeInHierarchy && VisibleToBuild(go)) return go;
        }
        return null;
    }

    /// <summary>
    /// While a staged scene is built, the scene it replaces is still alive; a plain build would
    /// already have torn it down, so its look-ups see only what outlives loads.
    /// </summary>
    static bool VisibleToBuild(GameObject go) => staging == null || go.persistent;

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        if (staging != null)
            foreach (var go in staging.objects)
            {
                if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                foreach (var c in go.components)
                    if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabledFlag)) return t;
            }
        foreach (var go in allObjects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy) || !VisibleToBuild(go)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabledFlag)) return t;
        }
        return null;
    }

    internal static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        if (staging != null)
            foreach (var go in staging.objects)
            {
                if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                foreach (var c in go.components)
                    if (c is T t && !c.destroyed) list.Add(t);
            }
        foreach (var go in allObjects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy) || !VisibleToBuild(go)) continue;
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
