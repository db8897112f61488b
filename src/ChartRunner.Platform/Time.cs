namespace ChartRunner.Platform;

/// <summary>Frame and physics time. Scaled time drives physics and routine waits.</summary>
public static class Time
{
    internal static double timeD, unscaledTimeD, fixedTimeD, levelLoadTimeD;
    internal static bool inFixedStep;
    internal static float frameDelta, unscaledFrameDelta;

    public static float timeScale = 1f;
    public static float fixedDeltaTime = 0.02f;
    /// <summary>Most scaled time one frame may advance; a hitch never runs more physics than this.</summary>
    public static float maximumDeltaTime = 0.3333333f;

    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime => unscaledFrameDelta;
    public static float time => inFixedStep ? (float)fixedTimeD : (float)timeD;
    public static double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    public static float fixedTime => (float)fixedTimeD;
    public static float realtimeSinceStartup => (float)unscaledTimeD;
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTimeD);
    public static bool inFixedTimeStep => inFixedStep;
    public static int frameCount { get; internal set; }
    public static long fixedStepCount { get; internal set; }

    internal static void Reset()
    {
        timeD = unscaledTimeD = fixedTimeD = levelLoadTimeD = 0;
        frameDelta = unscaledFrameDelta = 0;
        inFixedStep = false;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 0.3333333f;
        frameCount = 0;
        fixedStepCount = 0;
    }
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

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

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int width = 1080;
    public static int height = 1920;
    public static float dpi = 160f;
    public static bool fullScreen;
}

/// <summary>Plain debug output; the game itself logs almost nothing.</summary>
public static class Debug
{
    public static Action<string>? sink;
    public static readonly List<string> captured = new();
    public static bool capture;

    public static void Log(object? message)
    {
        var s = message?.ToString() ?? "null";
        if (capture) captured.Add(s);
        (sink ?? Console.WriteLine)(s);
    }

    public static void LogWarning(object? message) => Log("warning: " + message);
    public static void LogError(object? message) => Log("error: " + message);
    public static void LogException(Exception e) => Log("exception: " + e);
}
