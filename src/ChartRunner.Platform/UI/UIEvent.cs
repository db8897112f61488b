/*
 * Keeps delegates in the order they were added and calls them synchronously, in two parallel
 * versions: one without an argument, one handing each listener a value.
 */
namespace ChartRunner.Platform.UI;

/// <summary>A list of listeners an interface control calls. Each copied control gets its own list.</summary>
public sealed class UIEvent : ICopyOnInstantiate
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Drops one matching entry, so a listener added twice still runs once per Invoke.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;
    /// <summary>
    /// Loops over a snapshot: listeners may add or remove entries mid-call, which takes effect from
    /// the next Invoke.
    /// </summary>
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
    public object CopyFor(Func<object?, object?> remap) { var e = new UIEvent(); e.listeners.AddRange(listeners); return e; }
}

public sealed class UIEvent<T> : ICopyOnInstantiate
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;
    public void Invoke(T v) { foreach (var l in listeners.ToArray()) l(v); }
    /// <summary>
    /// The list is new but its delegates are the same, still bound to their existing targets, since
    /// remap is not applied.
    /// </summary>
    public object CopyFor(Func<object?, object?> remap) { var e = new UIEvent<T>(); e.listeners.AddRange(listeners); return e; }
}
