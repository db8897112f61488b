namespace ChartRunner.Platform.Storage;

/// <summary>
/// The persistent key-value settings store: 32-bit integers and texts per key. Missing keys (and
/// values that cannot be read) give the default the caller passes. A write changes what reads
/// return at once and is committed to disk in order on the store's writer thread; its ticket says
/// when it is on disk (<see cref="IsSaved"/>). The store opens itself on first use at <see cref="DefaultPath"/>;
/// hosts and tests may point it elsewhere with <see cref="Open"/> or <see cref="OpenInMemory"/>.
/// </summary>
public static class Prefs
{
    public const string FileName = "settings.db";

    static SettingsStore? store;
    static bool closeOnExit;
    /// <summary>The default store being opened on a worker (<see cref="OpenAhead"/>), until first use takes it (only the main thread starts or takes it).</summary>
    static readonly MadeAhead<SettingsStore> opening = new();

    /// <summary>The store file in the user's data folder.</summary>
    public static string DefaultPath => Path.Combine(DataPaths.DataDirectory, FileName);

    /// <summary>True while a store is open (nothing is opened until first use or <see cref="Open"/>).</summary>
    public static bool IsOpen => store != null;

    /// <summary>The open store (opened at the default path if nothing was opened yet).</summary>
    public static SettingsStore Current => store ??= Watch(TakeOpening() ?? OpenDefault());

    /// <summary>
    /// Starts opening the default store on a worker (opening the file and its first statements take
    /// 20 ms or more), so the first read on the frame finds it open. First use waits for it; opening
    /// another store drops it. Does nothing when a store is open or being opened.
    /// </summary>
    public static void OpenAhead()
    {
        if (store != null) return;
        opening.Start(OpenDefault);
    }

    // on failure opened the usual way instead, which reports what is wrong
    static SettingsStore? TakeOpening() => opening.Take(static e => Debug.LogWarning("opening the settings ahead failed: " + e.Message));

    static void DropOpening() => opening.Take()?.Dispose();

    static SettingsStore Watch(SettingsStore s)
    {
        // what is still queued at exit is committed before the process ends
        if (!closeOnExit) AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
        closeOnExit = true;
        return s;
    }

    static SettingsStore OpenDefault()
    {
        string p;
        // the folder is made by the store, which runs from memory (and says so) when it cannot be
        try { p = Path.Combine(DataPaths.ResolveDataDirectory(Environment.GetEnvironmentVariable), FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"no data folder ({e.Message}); settings kept in memory only");
            return SettingsStore.OpenInMemory();
        }
        return SettingsStore.Open(p);
    }

    /// <summary>Closes the current store and opens the file at <paramref name="path"/>.</summary>
    public static SettingsStore Open(string path)
    {
        Close();
        store = Watch(SettingsStore.Open(path));
        return store;
    }

    /// <summary>Closes the current store and uses one that lives in memory only.</summary>
    public static SettingsStore OpenInMemory()
    {
        Close();
        store = SettingsStore.OpenInMemory();
        return store;
    }

    /// <summary>Closes the store; the next use opens the default file again.</summary>
    public static void Close()
    {
        store?.Dispose();
        store = null;
        DropOpening();
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static long SetInt(string key, int value) => Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static long SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static long DeleteKey(string key) => Current.DeleteKey(key);
    public static long DeleteAll() => Current.DeleteAll();

    /// <summary>Several keys read and written as one transaction (see <see cref="SettingsStore.Update(Func{ISettingsView, bool}, out long)"/>).</summary>
    public static bool Update(Func<ISettingsView, bool> change, out long ticket) => Current.Update(change, out ticket);
    public static bool Update(Func<ISettingsView, bool> change) => Current.Update(change, out _);

    /// <summary>True once the write with this ticket is on disk.</summary>
    public static bool IsSaved(long ticket) => Current.IsSaved(ticket);

    /// <summary>True once the write is on disk or failed (the store then says it is not saving).</summary>
    public static bool IsSettled(long ticket) => Current.IsSettled(ticket);

    /// <summary>Waits until everything written so far is on disk.</summary>
    public static bool Flush(int timeoutMs = 5000) => Current.Flush(timeoutMs);
}
