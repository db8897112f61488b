namespace ChartRunner.Platform;

/// <summary>Process-level facts and settings.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means uncapped.</summary>
    public static int targetFrameRate = -1;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    /// <summary>The device's interface language.</summary>
    public static Services.SystemLanguage systemLanguage => Services.DeviceLanguage.current;
    public static bool isEditor => false;
    public static string version = "1.0";

    /// <summary>Set by a host when the player asked to quit.</summary>
    public static bool quitRequested { get; private set; }
    public static void Quit() => quitRequested = true;

    /// <summary>Folder of shipped data files (fonts, levels, localisation, shaders).</summary>
    public static string assetsPath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("CHARTRUNNER_ASSETS");
            if (!string.IsNullOrEmpty(env)) return env;
            return Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }

    internal static void Reset() { targetFrameRate = -1; quitRequested = false; }
}
