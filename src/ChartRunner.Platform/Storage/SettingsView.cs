namespace ChartRunner.Platform.Storage;

/// <summary>
/// What a transaction of <see cref="SettingsStore.Update"/> sees: the values as stored, and writes
/// that take effect together or not at all.
/// </summary>
public interface ISettingsView
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
}
