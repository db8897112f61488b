using System.Numerics;

namespace ChartRunner.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so "missing reference" checks written as <c>x == null</c> also catch destroyed objects.
/// </summary>
public abstract class EngineObject
{
    public string name = "";
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object has been destroyed (or its removal is pending).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Removes a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.QueueDestroy(obj);
    }

    /// <summary>Removes the object after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Engine.QueueDelayedDestroy(obj, Time.time + delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        Engine.MarkPersistent(go.transform.root.gameObject);
    }

    /// <summary>Makes ready, on any thread, what copying a component of this type needs, so its first copy is quick; other types are ignored.</summary>
    public static void PrepareCopying(Type componentType) => Instantiator.Prepare(componentType);

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Copy(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Instantiator.Copy(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        Instantiator.Copy(original, null, null, parent, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Instantiator.Copy(original, position, rotation, null, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Instantiator.Copy(original, position, rotation, parent, true);

    public static T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>(false);
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => Engine.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>() where T : class => Engine.FindObjectsOfType<T>(false);

    public override string ToString() => $"{GetType().Name}({name})";
}
