namespace ChartRunner.Platform;

/// <summary>Progress of a background scene load.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load waits at 0.9 progress.</summary>
    public bool allowSceneActivation = true;
    public event Action<AsyncOperation>? completed;
    internal int framesLeft;
    internal string sceneName = "";
    /// <summary>The scene being built a piece a frame, when its builder comes in pieces.</summary>
    internal Engine.StagedScene? stage;
    internal IEnumerator<object?>? steps;
    internal bool built, prepared;
    internal int stepsRun, piecesWaited;
    internal double slowestStepMs;
    internal readonly List<double> stepMs = new();
    internal double stepMsTotal;
    internal double jitMs;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>Scenes are built in code by builders registered under their names.</summary>
public static partial class SceneManager
{
    static readonly Dictionary<string, Action> builders = new();
    static readonly Dictionary<string, Func<IEnumerable<object?>>> stagedBuilders = new();
    static string? pending;
    static AsyncOperation? pendingAsync;

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>
    /// Raised by a plain load between tearing the old scene down and building the new one: the one
    /// moment when almost nothing young is alive, so a collection there costs least.
    /// </summary>
    public static event Action? sceneTornDown;

    /// <summary>Frames a background load takes before it swaps the scene in, so a loading bar can move.</summary>
    public static int asyncLoadFrames = 3;

    /// <summary>
    /// Work the host does in the background before a background load may swap its scene in (the
    /// desktop host compiles the game's code meanwhile, so the load frame does not wait for it):
    /// the fraction still to do, 0 when none. Held loads show it in their progress.
    /// </summary>
    public static Func<float>? backgroundWorkLeft;

    /// <summary>
    /// The host's own work on a scene built in pieces before it is swapped in (the desktop host
    /// uploads its meshes), one slice a frame: returns true once it has nothing left to do.
    /// </summary>
    public static Func<Scene, bool>? prepareStaged;

    /// <summary>
    /// Milliseconds of a frame a background load may spend on building pieces (at least one piece
    /// a frame): a piece starts only if one of the pieces' usual length would still end within it.
    /// </summary>
    public static double stagedFrameBudgetMs = DefaultStagedFrameBudgetMs;
    public const double DefaultStagedFrameBudgetMs = 6;

    /// <summary>
    /// A background load starts its pieces only on a frame that has spent less than this many
    /// milliseconds so far, its drawing included (a piece can take several, and a frame that drew
    /// something for the first time has little room left); a host setting, off by default.
    /// </summary>
    public static double pieceStartLimitMs = double.PositiveInfinity;

    /// <summary>
    /// What a piece of a builder in pieces yields (instead of null) when it waits for work on a
    /// worker: the frame builds no more pieces, so the next ones wait for the next frame rather than
    /// all running, and finding the work still not done, in one frame.
    /// </summary>
    public static readonly object NextFrame = new();

    /// <summary>Frames in a row a background load waits for a light frame before it builds a piece anyway.</summary>
    public const int MaxPieceWaitFrames = 4;

    /// <summary>Whether a background load is under way (building, preparing or waiting to swap its scene in).</summary>
    public static bool isLoadingInBackground => pendingAsync != null;

    /// <summary>Milliseconds this frame spent building pieces of a scene (a background load's or a reload's).</summary>
    public static double pieceMsThisFrame { get; private set; }

    /// <summary>The fraction of the host's background work still to do (0 when there is none).</summary>
    public static float BackgroundWorkLeft => Math.Clamp(backgroundWorkLeft?.Invoke() ?? 0f, 0f, 1f);

    public static void Register(string name, Action builder)
    {
        builders[name] = builder;
        stagedBuilders.Remove(name);
    }

    /// <summary>
    /// Registers a builder that comes in pieces (each <c>yield return null</c> ends one). A loading
    /// screen's background load builds one piece a frame while the old scene keeps running, so no
    /// frame carries the whole build; a plain load builds every piece at once.
    /// </summary>
    public static void Register(string name, Func<IEnumerable<object?>> stagedBuilder)
    {
        stagedBuilders[name] = stagedBuilder;
        builders[name] = () => { foreach (var _ in stagedBuilder()) { } };
    }
    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => builders.Keys;

    public static Scene GetActiveScene() => Engine.ActiveScene;

    /// <summary>
    /// Replaces the active scene at the end of the current frame. A name nobody registered is logged
    /// and ignored: the player stays where they are rather than the frame ending in an exception.
    /// </summary>
    public static void LoadScene(string name)
    {
        if (!IsKnown(name)) return;
        if (TryBeginReload(name)) return;
        DropReload();
        pending = name;
        DropStaged();
        pendingAsync = null;
    }

    static void DropStaged()
    {
        if (pendingAsync?.stage is { } s) Engine.DiscardStaged(s);
        if (pendingAsync != null) { pendingAsync.stage = null; pendingAsync.steps = null; }
    }

    /// <summary>Loads in the background over a few frames; the swap happens at the end of a frame.</summary>
    /// <remarks>An unregistered name is logged and gives an operation that is already done and loads nothing.</remarks>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!IsKnown(name))
        {
            var none = new AsyncOperation { sceneName = name };
            none.Complete();
            return none;
        }
        var op = new AsyncOperation { sceneName = name, framesLeft = Math.Max(1, asyncLoadFrames) };
        DropReload();
        DropStaged();
        pendingAsync = op;
        pending = null;
        return op;
    }

    static bool IsKnown(string? name)
    {
        if (name != null && builders.ContainsKey(name)) return true;
        Debug.LogWarning($"no scene named '{name}' is registered; staying in '{Engine.ActiveScene?.name}'");
        return false;
    }

    /// <summary>Builds a scene immediately (hosts and tests use this outside the frame loop).</summary>
    public static void LoadSceneNow(string name)
    {
        if (!IsKnown(name)) return;
        FinishWaking();
        DropReload();
        DropStaged();
        pendingAsync = null;
        pending = name;
        ProcessPendingLoad();
    }

    /// <summary>
    /// Builds the next piece of a scene in pieces; true once it is built. A broken piece cannot go
    /// on: the scene comes in with what was built, as a plain load's exception would leave it.
    /// </summary>
    static bool RunPiece(Engine.StagedScene stage, IEnumerator<object?> steps, out double ms)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool built;
        try { built = !Engine.RunStagedStep(stage, steps); }
        catch (Exception e)
        {
            built = true;
            Engine.Report(e);
        }
        ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        pieceMsThisFrame += ms;
        return built;
    }

    /// <summary>A loading bar only moves forward, and holds at 0.9 until the swap.</summary>
    static void ShowProgress(AsyncOperation op, float value) => op.progress = MathF.Max(op.progress, MathF.Min(0.9f, value));

    internal static void ProcessPendingLoad()
    {
        pieceMsThisFrame = 0;
        // a scene swapped in wakes whole before anything else loads
        if (waking is { } w) { StepWaking(w, wakeFrameBudgetMs); return; }
        if (reload != null) { StepReload(reload); return; }
        EaseCover();
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            op.framesLeft--;
            float work = BackgroundWorkLeft;
            float shown = MathF.Min(1f - op.framesLeft / (float)Math.Max(1, asyncLoadFrames), 1f - work);
            bool inPieces = stagedBuilders.TryGetValue(op.sceneName, out var staged);
            // a scene built in pieces fills the first quarter of the bar while it waits; its pieces fill the rest
            if (!op.built && inPieces) shown *= 0.25f;
            // a builder in pieces builds one piece a frame once the host's own background work is done
            if (!op.built && work <= 0f && inPieces)
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(Engine.frameStartedAt).TotalMilliseconds >= pieceStartLimitMs && op.piecesWaited < MaxPieceWaitFrames)
                {
                    op.piecesWaited++;
                    return;
                }
                op.piecesWaited = 0;
                op.stage ??= new Engine.StagedScene(op.sceneName);
                op.steps ??= staged!().GetEnumerator();
                long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                // what the pieces build lives on, so every young collection copies it: a little at a
                // time at the start of a frame of pieces (within its budget) rather than all at once
                // where the runtime finds its budget spent (a 10-15 ms pause in the first menu).
                // A frame that collected starts a piece only if one of the usual length still fits
                double collectedMs = CollectYoungIfDue();
                if (collectedMs > 0 && op.stepMs.Count > 0 && collectedMs + op.stepMsTotal / op.stepMs.Count >= stagedFrameBudgetMs) return;
                // pieces that turn out quick share a frame, up to the budget; a slow one has its frame alone
                do
                {
                    var j0 = System.Runtime.JitInfo.GetCompilationTime(true); // this thread's: the warm-up workers and tier-up compile meanwhile
                    op.built = RunPiece(op.stage, op.steps!, out double ms);
                    op.slowestStepMs = Math.Max(op.slowestStepMs, ms);
                    op.stepMs.Add(ms);
                    op.stepMsTotal += ms;
                    op.jitMs += (System.Runtime.JitInfo.GetCompilationTime(true) - j0).TotalMilliseconds;
                    op.stepsRun++;
                    // a slow one (a first use, a compile) leaves the rest of the frame alone: the next may be slow too
                    if (ms >= stagedFrameBudgetMs * 0.5) break;
                    // one waiting for a worker waits for the next frame
                    if (!op.built && ReferenceEquals(op.steps!.Current, NextFrame)) break;
                    // the next piece starts only if one of the pieces' usual length still ends within the budget
                } while (!op.built && System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds + op.stepMsTotal / op.stepMs.Count < stagedFrameBudgetMs);
                if (op.built) op.steps.Dispose();
                // the number of pieces is not known ahead: the bar eases towards the end as they come
                shown = op.built ? 1f : 0.25f + 0.75f * (1f - MathF.Exp(-op.stepsRun / 10f));
                ShowProgress(op, 0.9f * shown);
                return; // the swap comes on a later frame: no frame carries both a piece and the swap
            }
            if (op.stage != null && op.built && !op.prepared && prepareStaged != null)
            {
                op.prepared = prepareStaged(op.stage.scene);
                op.progress = 0.9f;
                return; // as with the pieces, the swap gets a frame of its own
            }
            ShowProgress(op, 0.9f * (op.stage != null ? 1f : shown));
            if (op.framesLeft > 0 || work > 0f || !op.allowSceneActivation) return;
            pendingAsync = null;
            if (op.stage != null && op.built && coverBackgroundSwaps) { SwapAsleep(op); return; } // completes once awake
            if (op.stage != null && op.built) Swap(op);
            else Load(op.sceneName);
            op.Complete();
            return;
        }
        if (pending == null) return;
        var name = pending;
        pending = null;
        Load(name);
    }

    static void Load(string name)
    {
        // a scene shows what was saved in the one before (the level, the money): let the last writes
        // reach the disk first; they are usually long there, so this rarely waits
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Storage.Prefs.IsOpen) Storage.Prefs.Current.Flush(2000);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.ReplaceActiveScene(name);
        sceneTornDown?.Invoke();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Build(builders[name]);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        lastLoad = FormattableString.Invariant($"{name}: flush {Ms(t0, t1):F1} teardown {Ms(t1, t2):F1} build+awake {Ms(t2, t3):F1}");
        sceneLoaded?.Invoke(Engine.ActiveScene);
    }

    static void Swap(AsyncOperation op)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Storage.Prefs.IsOpen) Storage.Prefs.Current.Flush(2000);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (coverBackgroundSwaps) CoverSwap();
        Engine.CommitStaged(op.stage!);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        lastLoad = FormattableString.Invariant($"{op.sceneName}: built in {op.stepsRun} pieces (slowest {op.slowestStepMs:F1}, compiling {op.jitMs:F1}: {string.Join(" ", op.stepMs.Select(m => m.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}); flush {Ms(t0, t1):F1} swap+awake {Ms(t1, t2):F1}");
        op.stage = null;
        sceneLoaded?.Invoke(Engine.ActiveScene);
    }

    /// <summary>A background load's swap under the full cover: the scene wakes a slice a frame beneath it.</summary>
    static void SwapAsleep(AsyncOperation op)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Storage.Prefs.IsOpen) Storage.Prefs.Current.Flush(2000);
        double flushMs = Ms(t0, System.Diagnostics.Stopwatch.GetTimestamp());
        var w = new Waking(op.sceneName, false, op)
        {
            before = FormattableString.Invariant($"{op.sceneName}: built in {op.stepsRun} pieces (slowest {op.slowestStepMs:F1}, compiling {op.jitMs:F1}: {string.Join(" ", op.stepMs.Select(m => m.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}); flush {flushMs:F1}"),
        };
        var stage = op.stage!;
        op.stage = null;
        SwapAsleep(stage, w, t0);
    }

    /// <summary>
    /// Megabytes a background build's pieces may allocate between the young collections it asks for,
    /// each at the start of a frame of pieces; 0 leaves them to the runtime (a host setting).
    /// </summary>
    public static double youngCollectEveryMb;

    static long allocatedAtCollect;
    static int collectionsSeen = -1;

    /// <summary>Young collections asked for while scenes were brought in (benches and tests read it).</summary>
    public static int youngCollections { get; private set; }

    /// <summary>
    /// Collects the young generations when <see cref="youngCollectEveryMb"/> has been allocated since
    /// the last collection (the runtime's own included); returns the milliseconds it took.
    /// </summary>
    internal static double CollectYoungIfDue()
    {
        if (youngCollectEveryMb <= 0) return 0;
        long allocated = GC.GetTotalAllocatedBytes(false);
        int seen = GC.CollectionCount(0);
        if (seen != collectionsSeen) { collectionsSeen = seen; allocatedAtCollect = allocated; return 0; }
        if (allocated - allocatedAtCollect < youngCollectEveryMb * 1048576.0) return 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        youngCollections++;
        collectionsSeen = GC.CollectionCount(0);
        allocatedAtCollect = GC.GetTotalAllocatedBytes(false);
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Where the last load's time went, in milliseconds (for the benches).</summary>
    public static string lastLoad { get; private set; } = "";
    static double Ms(long a, long b) => System.Diagnostics.Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;

    internal static void ResetState()
    {
        ResetReload();
        stagedFrameBudgetMs = DefaultStagedFrameBudgetMs;
        pending = null;
        if (pendingAsync != null) { pendingAsync.stage = null; pendingAsync.steps = null; }
        pendingAsync = null;
    }
}
