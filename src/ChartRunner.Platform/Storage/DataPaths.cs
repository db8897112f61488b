namespace ChartRunner.Platform.Storage;

/// <summary>Where the game keeps what it writes: one folder in the user's data location.</summary>
public static class DataPaths
{
    public const string AppFolderName = "ChartRunner";
    public const string DataDirVariable = "CHARTRUNNER_DATA_DIR";

    /// <summary>
    /// The data folder, created if missing: $CHARTRUNNER_DATA_DIR when set, else the platform's
    /// per-user data location (XDG data home, %APPDATA%, Application Support) plus "ChartRunner".
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var dir = ResolveDataDirectory(Environment.GetEnvironmentVariable);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The data folder's path by the same rules, without creating it.</summary>
    public static string DataDirectoryPath => ResolveDataDirectory(Environment.GetEnvironmentVariable);

    /// <summary>The folder rules without touching the disk; <paramref name="env"/> reads environment variables.</summary>
    public static string ResolveDataDirectory(Func<string, string?> env)
    {
        var overridden = env(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);

        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = env("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            // XDG: a relative XDG_DATA_HOME is invalid and must be ignored
            var xdg = env("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>
    /// Moves a damaged file (and its SQLite side files) out of the way under a unique name next to it,
    /// so it is kept for inspection. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        if (!File.Exists(path)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
        {
            try { if (File.Exists(path + side)) File.Move(path + side, target + side); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return target;
    }
}
