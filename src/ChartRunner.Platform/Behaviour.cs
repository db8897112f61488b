using System.Collections;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform;

/// <summary>
/// A component with a lifecycle. Override the callbacks you need; the engine calls only the ones a
/// type overrides. Frame order: Start (once) → physics steps (FixedUpdate, world step, trigger and
/// collision callbacks) → Update → routines → LateUpdate → draw → end-of-frame destroys.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    /// <summary>Routines running on this behaviour; made with the first (many behaviours never run one).</summary>
    internal List<Routine>? routines;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!gameObject.activeInHierarchy || !awoken) return;
            if (value) Engine.EnableBehaviour(this);
            else Engine.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && awoken && !destroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a named routine; its first step runs at once.</summary>
    public Routine StartRoutine(string routineName, IEnumerator body)
    {
        var r = new Routine(this, routineName, body);
        if (!gameObject.activeInHierarchy || destroyed)
        {
            r.finished = true; // inactive objects cannot run routines
            return r;
        }
        (routines ??= new List<Routine>()).Add(r);
        Engine.RegisterRoutine(r);
        r.Advance();
        return r;
    }

    /// <summary>Starts a routine named after the method that produced it is not known; uses the enumerator's type name.</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(RoutineNameOf(body), body);

    internal static string RoutineNameOf(IEnumerator body)
    {
        var n = body.GetType().Name; // compiler names iterators "<NameRoutine>d__12"
        int a = n.IndexOf('<'), b = n.IndexOf('>');
        return a >= 0 && b > a ? n.Substring(a + 1, b - a - 1) : n;
    }

    /// <summary>Stops every running instance of the named routine on this behaviour.</summary>
    public void StopRoutine(string routineName)
    {
        if (routines == null) return;
        foreach (var r in routines)
            if (r.name == routineName) r.finished = true;
        routines.RemoveAll(static r => r.finished);
    }

    /// <summary>Stops one routine this behaviour started (a handle of another behaviour's is ignored).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || !ReferenceEquals(routine.owner, this)) return;
        routine.finished = true;
        routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines) r.finished = true;
        routines.Clear();
    }

    public bool IsRoutineRunning(string routineName)
    {
        if (routines == null) return false;
        foreach (var r in routines) if (r.name == routineName && !r.finished) return true;
        return false;
    }

    /// <summary>Calls a method of this behaviour by name after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        StartRoutine("Invoke:" + methodName, InvokeRoutine(methodName, delay));
    }

    public void CancelInvoke(string methodName) => StopRoutine("Invoke:" + methodName);

    IEnumerator InvokeRoutine(string methodName, float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        m?.Invoke(this, null);
    }
}
