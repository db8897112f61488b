namespace ChartRunner.Platform;

/// <summary>
/// A behaviour of which one lives per process, reached through <see cref="Instance"/>: the first
/// instance claims the place and survives scene loads; a copy made by a later scene load removes
/// itself before it starts. Subclasses that override Awake call <see cref="Claim"/> first and stop
/// when it returns false; those that override OnDestroy call the base.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    static T? instance;

    /// <summary>The one live instance; a destroyed one (or one from before a world reset) reads as none.</summary>
    public static T? Instance => instance != null && instance.gameObject != null ? instance : null;

    public override void Awake() => Claim();

    /// <summary>Takes the place, or removes this copy's object and returns false.</summary>
    protected bool Claim()
    {
        if (!Engine.ClaimSingleton((T)this)) return false;
        instance = (T)this;
        return true;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The one instance, made on a new object of this name when no scene made one.</summary>
    protected static T EnsureOn(string objectName) => Instance ?? new GameObject(objectName).AddComponent<T>();
}
