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
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>Scenes are built in code by builders registered under their names.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new();
    static string? pending;
    static AsyncOperation? pendingAsync;

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Frames a background load takes before it swaps the scene in, so a loading bar can move.</summary>
    public static int asyncLoadFrames = 3;

    /// <summary>
    /// Work the host does in the background before a background load may swap its scene in (the
    /// desktop host compiles the game's code meanwhile, so the load frame does not wait for it):
    /// the fraction still to do, 0 when none. Held loads show it in their progress.
    /// </summary>
    public static Func<float>? backgroundWorkLeft;

    /// <summary>The fraction of the host's background work still to do (0 when there is none).</summary>
    public static float BackgroundWorkLeft => Math.Clamp(backgroundWorkLeft?.Invoke() ?? 0f, 0f, 1f);

    public static void Register(string name, Action builder) => builders[name] = builder;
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
        pending = name;
        pendingAsync = null;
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
        pending = name;
        ProcessPendingLoad();
    }

    internal static void ProcessPendingLoad()
    {
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            op.framesLeft--;
            float work = BackgroundWorkLeft;
            op.progress = MathF.Min(0.9f, 0.9f * MathF.Min(1f - op.framesLeft / (float)Math.Max(1, asyncLoadFrames), 1f - work));
            if (op.framesLeft > 0 || work > 0f || !op.allowSceneActivation) return;
            pendingAsync = null;
            Load(op.sceneName);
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
        if (Storage.Prefs.IsOpen) Storage.Prefs.Current.Flush(2000);
        Engine.ReplaceActiveScene(name);
        Engine.Build(builders[name]);
        sceneLoaded?.Invoke(Engine.ActiveScene);
    }

    internal static void ResetState()
    {
        pending = null;
        pendingAsync = null;
    }
}
