namespace ChartRunner.Platform.Animation;

/// <summary>
/// Parameters and a current state for procedural animation. A controller callback picks the state
/// from the parameters each frame; pose code reads <see cref="stateName"/> and <see cref="stateTime"/>.
/// A humanoid rig also registers its bones here (<see cref="humanBones"/>, indexed by <see cref="HumanBodyBones"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    public float speed = 1f;
    public bool applyRootMotion;
    /// <summary>Chooses the state name from the parameters; null keeps whatever was played last.</summary>
    public Func<Animator, string?>? controller;
    /// <summary>The humanoid bone map: entry <c>(int)bone</c> is that bone's object, or null.</summary>
    public List<Transform?> humanBones = new();

    [NonSerializedCopy] readonly Dictionary<string, int> ints = new();
    [NonSerializedCopy] readonly Dictionary<string, float> floats = new();
    [NonSerializedCopy] readonly Dictionary<string, bool> bools = new();
    [NonSerializedCopy] readonly HashSet<string> triggers = new();

    public string stateName { get; private set; } = "Idle";
    /// <summary>Seconds spent in the current state, scaled by <see cref="speed"/>.</summary>
    public float stateTime { get; private set; }
    /// <summary>Bumped every time the state changes, so pose code can start a cross-fade.</summary>
    public int stateVersion { get; private set; }

    public bool isHuman => humanBones.Count > 0;

    public void SetInteger(string n, int v) => ints[n] = v;
    public int GetInteger(string n) => ints.TryGetValue(n, out var v) ? v : 0;
    public void SetFloat(string n, float v) => floats[n] = v;
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetBool(string n, bool v) => bools[n] = v;
    public bool GetBool(string n) => bools.TryGetValue(n, out var v) && v;
    public void SetTrigger(string n) => triggers.Add(n);
    public void ResetTrigger(string n) => triggers.Remove(n);
    public bool ConsumeTrigger(string n) => triggers.Remove(n);

    /// <summary>Whether the current state has this name (the one layer there is).</summary>
    public bool IsInState(string name) => stateName == name;

    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        int i = (int)bone;
        if (i < 0 || i >= humanBones.Count) return null;
        var t = humanBones[i];
        return t == null ? null : t;
    }

    public void SetBoneTransform(HumanBodyBones bone, Transform? t)
    {
        int i = (int)bone;
        while (humanBones.Count <= i) humanBones.Add(null);
        humanBones[i] = t;
    }

    public void Play(string state, float normalizedTime = 0f)
    {
        if (state != stateName) stateVersion++;
        stateName = state;
        stateTime = normalizedTime;
    }

    public override void Update()
    {
        var next = controller?.Invoke(this);
        if (next != null && next != stateName) { stateName = next; stateTime = 0f; stateVersion++; }
        stateTime += Time.deltaTime * speed;
    }
}
