namespace ChartRunner.Platform.Storage;

/// <summary>
/// The persistent key-value settings store: 32-bit integers and texts per key. Missing keys read as
/// the default the caller passes. (In-memory until the durable store lands.)
/// </summary>
public static class Prefs
{
    static readonly Dictionary<string, int> ints = new();
    static readonly Dictionary<string, string> strings = new();

    public static int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => ints[key] = value;
    public static string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;
    public static void SetString(string key, string value) => strings[key] = value;
    public static bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public static void DeleteKey(string key) { ints.Remove(key); strings.Remove(key); }
    public static void DeleteAll() { ints.Clear(); strings.Clear(); }
}
