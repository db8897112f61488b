using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>
/// The switches the footage-recording panel flips. The run reads them here; their values for
/// normal play are the defaults below, and the panel writes into them while it is open.
/// </summary>
public static class MarketingFlags
{
    public static bool china;
    public static bool marketingBuild;
    public static bool stairs;
    public static bool showGraph = true;
    public static bool showFog = true;
    public static Color fogColor = new(0.93f, 0.95f, 0.98f, 1f);
    public static bool buttonControls;
    public static bool showReplayButton = true;
    public static bool showEndUI = true;
    public static bool hideBest;
    public static bool spawnMultipliers = true;
    public static bool spawnPlayerPickups = true;
    public static bool spawnRocketPickups = true;
    public static bool showPrice = true;
    public static bool showChartTrail = true;
    public static bool showZoduText = true;
    public static int cameraPreset;
    public static readonly List<Vector3> cameraOffsets = new();
    public static Vector3 cameraOffsetWhenMultiplying = new(6f, 2f, -4f);

    /// <summary>Set by the language service: true while the game runs in simplified or traditional Chinese.</summary>
    public static System.Func<bool>? languageIsChinese;

    /// <summary>Set by the language service: true while the game runs in English.</summary>
    public static System.Func<bool>? languageIsEnglish;

    public static bool IsEnglish => languageIsEnglish?.Invoke() ?? true;

    /// <summary>China mode: no leaderboard, no bonus stage, less decoration.</summary>
    public static bool ChinaMode => china || (languageIsChinese?.Invoke() ?? false);

    public static Vector3 GetCameraOffset() =>
        cameraPreset >= 0 && cameraPreset < cameraOffsets.Count ? cameraOffsets[cameraPreset] : Vector3.Zero;

    /// <summary>Back to normal play (tests and soak runs start from here).</summary>
    public static void Reset()
    {
        china = marketingBuild = stairs = false;
        showGraph = showFog = true;
        fogColor = new Color(0.93f, 0.95f, 0.98f, 1f);
        buttonControls = false;
        showReplayButton = showEndUI = true;
        hideBest = false;
        spawnMultipliers = spawnPlayerPickups = spawnRocketPickups = true;
        showPrice = showChartTrail = showZoduText = true;
        cameraPreset = 0;
        cameraOffsets.Clear();
        cameraOffsetWhenMultiplying = new Vector3(6f, 2f, -4f);
    }
}
