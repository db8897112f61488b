namespace ChartRunner.Platform.Storage;

/// <summary>
/// The persistent key-value settings store: 32-bit integers and texts per key. Missing keys (and
/// values that cannot be read) give the default the caller passes. Every write is committed to
/// disk before it returns. The store opens itself on first use at <see cref="DefaultPath"/>;
/// hosts and tests may point it elsewhere with <see cref="Open"/> or <see cref="OpenInMemory"/>.
/// </summary>
public static class Prefs
{
    public const string FileName = "settings.db";

    static SettingsStore? store;

    /// <summary>The store file in the user's data folder.</summary>
    public static string DefaultPath => Path.Combine(DataPaths.DataDirectory, FileName);

    /// <summary>True while a store is open (nothing is opened until first use or <see cref="Open"/>).</summary>
    public static bool IsOpen => store != null;

    /// <summary>The open store (opened at the default path if nothing was opened yet).</summary>
    public static SettingsStore Current => store ??= OpenDefault();

    static SettingsStore OpenDefault()
    {
        string p;
        try { p = DefaultPath; }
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
        store = SettingsStore.Open(path);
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
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
}
