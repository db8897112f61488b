/*
 * Keeps the clocks in shared static fields and exposes them through read-only properties; nothing
 * here advances them. While inFixedStep is set, deltaTime, time and timeAsDouble answer from the
 * fixed-step values instead of the frame's.
 */
namespace ChartRunner.Platform;

/// <summary>Frame and physics time. Scaled time drives physics and routine waits.</summary>
public static class Time
{
    /// <summary>
    /// Kept as double and narrowed only on reading: near 100000 a float moves in steps of about
    /// 0.008.
    /// </summary>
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
    /// <summary>
    /// Follows the frame clock even inside a fixed step; subtracting before narrowing keeps small
    /// differences precise.
    /// </summary>
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTimeD);
    public static bool inFixedTimeStep => inFixedStep;
    public static int frameCount { get; internal set; }
    public static long fixedStepCount { get; internal set; }

    /// <summary>
    /// Restores the public settings too; their defaults repeat the field initialisers, so change
    /// both together.
    /// </summary>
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
