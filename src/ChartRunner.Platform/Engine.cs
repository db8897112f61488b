using System.Reflection;

namespace ChartRunner.Platform;

/// <summary>
/// The world: every live object, the behaviour lists and the frame loop. One world per process;
/// hosts drive it with <see cref="Frame"/>.
/// </summary>
public static partial class Engine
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
        startQueue.Clear(); routineList.Clear(); destroyQueue.Clear(); delayedDestroys.Clear(); pendingAwake.Clear(); waking.Clear(); wakingNext = 0; startsCut = false;
        nextFrame.Clear(); nextFrameRunning.Clear();
        buildDepth = 0; templateDepth = 0; accumulator = 0;
        activeScene = new Scene("Untitled");
        persistentScene.roots.Clear();
        Physics.PhysicsWorld.ExistingOrMaking?.Reset();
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

    /// <summary>When the frame now running began (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public static long frameStartedAt { get; private set; }

    /// <summary>Advances the world by one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Frame(float realDelta)
    {
        frameStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (realDelta < 0f) realDelta = 0f;
        Time.frameCount++;
        Time.unscaledFrameDelta = realDelta;
        Time.unscaledTimeD += realDelta;
        float scaled = MathF.Min(realDelta * Time.timeScale, Time.maximumDeltaTime);
        Time.frameDelta = scaled;
        Time.timeD += scaled;

        if (SceneManager.holdsWorld)
        {
            // a reload is on its way: the old scene stands still under its cover, input waits in its
            // queue for the new scene, and the frame only draws and takes the reload a step on
            DrawAndEndFrame();
            return;
        }

        if (SceneManager.TakeInputHold()) Input.BeginFrameWithoutEvents();
        else Input.BeginFrame();
        for (int i = 0; i < systems.Length; i++) RunSystem(systems[i], SystemPhase.BeginFrame, 0f);
        RunPosted();

        if (SceneManager.startsOnlyFrame)
        {
            // a scene just swapped in under a full cover: its Start calls have this frame to
            // themselves (and the next ones, a budget a frame, when they take longer), and its
            // first physics step and Update come once all have run
            startsCut = !RunStarts(SceneManager.wakeFrameBudgetMs);
            DrawAndEndFrame();
            return;
        }

        RunStarts(double.PositiveInfinity);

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

        DrawAndEndFrame();
    }

    static void DrawAndEndFrame()
    {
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

    /// <summary>
    /// Runs the Start calls due, in order, until <paramref name="budgetMs"/> is spent (at least one):
    /// false when some are left for the next call.
    /// </summary>
    static bool RunStarts(double budgetMs)
    {
        if (startQueue.Count == 0) return true;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool all = true;
        int ran = 0;
        // Start may enable more behaviours; those start in this same pass
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || b.destroyed) continue;
            if (!b.isActiveAndEnabled) continue;
            if (ran > 0 && budgetMs < double.PositiveInfinity && System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs) { all = false; break; }
            ran++;
            b.started = true;
            if (callProfile == null) Call(b, static x => x.Start());
            else Profiled(b, "Start ", static x => x.Start());
        }
        // one disabled before its Start leaves the queue (enabling it again queues it again), so
        // scenes full of objects switched off at build are not looked at every frame
        startQueue.RemoveAll(static b => b.started || b.destroyed || !b.enableCalled);
        return all;
    }

    /// <summary>True when the last frame that only ran Start calls left some for the next.</summary>
    internal static bool startsCut;

    /// <summary>Behaviours waiting for their Start (tests).</summary>
    internal static int waitingToStart => startQueue.Count;

    /// <summary>When set, the time of every Awake and Start by behaviour type (benches find first-frame costs with it).</summary>
    public static Dictionary<string, double>? callProfile;

    internal static void Profiled(Behaviour b, string what, Action<Behaviour> f)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var jit0 = System.Runtime.JitInfo.GetCompilationTime(true);
        Call(b, f);
        var key = what + b.GetType().Name;
        callProfile![key] = callProfile.GetValueOrDefault(key) + System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // of which compiling code on this thread (what a warm-up could have paid ahead)
        double jit = (System.Runtime.JitInfo.GetCompilationTime(true) - jit0).TotalMilliseconds;
        if (jit > 0) callProfile["(compiling) " + key] = callProfile.GetValueOrDefault("(compiling) " + key) + jit;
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
                    var batch = ScratchList<EngineObject>.Snapshot(destroyQueue);
                    destroyQueue.Clear();
                    try
                    {
                        foreach (var o in batch) DestroyNow(o);
                    }
                    finally { ScratchList<EngineObject>.Return(batch); }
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
}
