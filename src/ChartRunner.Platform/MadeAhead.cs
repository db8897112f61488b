namespace ChartRunner.Platform;

/// <summary>
/// Something slow to make (a store to open, a world to set up) made on a worker ahead of its first
/// use, and taken by that use. Only the main thread starts or takes it.
/// </summary>
public sealed class MadeAhead<T> where T : class
{
    Task<T>? making;

    public bool isMaking => making != null;

    /// <summary>Starts making it unless that is under way; returns the work (to chain more onto it).</summary>
    public Task<T> Start(Func<T> make) => making ??= Task.Run(make);

    /// <summary>What was made, waiting for it; null when nothing was started or making it failed (the caller then makes it the usual way, where a fault reports as usual).</summary>
    public T? Take(Action<Exception>? failed = null)
    {
        var t = making;
        making = null;
        if (t == null) return null;
        try { return t.GetAwaiter().GetResult(); }
        catch (Exception e) { failed?.Invoke(e); return null; }
    }

    /// <summary>Forgets it, without waiting (what it made is not used).</summary>
    public void Forget() => making = null;
}
