namespace ChartRunner.Platform.Tests;

/// <summary>A behaviour that writes every lifecycle callback it receives to a shared log as "id:Callback".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> log = new();
    public string id = "";
    public Action<Recorder>? onAwake, onStart, onUpdate;

    /// <summary>FixedUpdate depends on how many physics steps a frame holds, so it is logged only when asked for.</summary>
    public static bool logFixed;

    public static void Clear() { log.Clear(); logFixed = false; }
    public static List<string> Of(string id) => log.Where(l => l.StartsWith(id + ":")).Select(l => l[(id.Length + 1)..]).ToList();

    public override void Awake() { log.Add(id + ":Awake"); onAwake?.Invoke(this); }
    public override void OnEnable() => log.Add(id + ":OnEnable");
    public override void Start() { log.Add(id + ":Start"); onStart?.Invoke(this); }
    public override void FixedUpdate() { if (logFixed) log.Add(id + ":FixedUpdate"); }
    public override void Update() { log.Add(id + ":Update"); onUpdate?.Invoke(this); }
    public override void LateUpdate() => log.Add(id + ":LateUpdate");
    public override void OnDisable() => log.Add(id + ":OnDisable");
    public override void OnDestroy() => log.Add(id + ":OnDestroy");

    public static Recorder Make(string id, Transform? parent = null)
    {
        Recorder r = null!;
        Engine.Build(() =>
        {
            var go = new GameObject(id);
            if (parent != null) go.transform.SetParent(parent, false);
            r = go.AddComponent<Recorder>();
            r.id = id;
        });
        return r;
    }
}

/// <summary>Only updates; the engine must not list it for the other callbacks.</summary>
public sealed class UpdateOnly : Behaviour
{
    public int updates;
    public override void Update() => updates++;
}
