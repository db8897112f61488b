using System;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;

namespace ChartRunner.Marketing;

/// <summary>
/// The footage-recording mode: switches that recolour the world and turn features on and off, and
/// the hidden panel that flips them. The switches live for the whole process (nothing is stored);
/// the run reads them as plain flags, and their start values give the normal game.
/// </summary>
public sealed partial class MarketingManager : Behaviour
{
    public const string ObjectName = "Marketing Manager";
    /// <summary>Set to 1 (or "true") to start in the footage mode, as a marketing build does.</summary>
    public const string MarketingBuildVariable = "CHARTRUNNER_MARKETING";
    public const float DefaultFieldOfView = 35f;

    // ---- the switches (start values = normal play) ----------------------------------------------

    public static bool marketingBuild;
    public static bool china;
    public static bool hideBest;
    /// <summary>The normal game keeps its soft paper fog; the footage mode starts with fog off.</summary>
    public static bool showFog = true;
    public static Color fogColor = NormalFogColor;
    public static bool showGraph = true;
    public static bool showPrice = true;
    public static bool showZoduText = true;
    public static bool showEndUI = true;
    public static bool showChartTrail = true;
    public static bool buttonControls;
    public static bool showReplayButton = true;
    public static bool stairs;
    public static bool spawnMultipliers = true;
    public static bool spawnPlayerPickups = true;
    public static bool spawnRocketPickups = true;
    public static int cameraPreset;
    public static readonly List<Vector3> cameraOffsets = new();
    public static Vector3 cameraOffsetWhenMultiplying = new(6f, 2f, -4f);

    /// <summary>The pale paper tone the sky melts into; fog of that colour hides the course's far end softly.</summary>
    public static readonly Color NormalFogColor = new(0.93f, 0.95f, 0.98f, 1f);

    /// <summary>Set by the language service: true while the game runs in simplified or traditional Chinese.</summary>
    public static Func<bool>? languageIsChinese;

    /// <summary>Set by the language service: true while the game runs in English.</summary>
    public static Func<bool>? languageIsEnglish;

    public static bool IsEnglish => languageIsEnglish?.Invoke() ?? true;

    /// <summary>China mode: no leaderboard, no bonus stage, less decoration.</summary>
    public static bool ChinaMode => china || (languageIsChinese?.Invoke() ?? false);

    /// <summary>The offset of the current preset; a preset past either end of the list reads as the nearest one.</summary>
    public static Vector3 GetCameraOffset()
    {
        if (cameraOffsets.Count == 0) return Vector3.Zero;
        return cameraOffsets[Math.Clamp(cameraPreset, 0, cameraOffsets.Count - 1)];
    }

    /// <summary>Every switch back to its normal-play value (a fresh process; tests and soak runs start here).</summary>
    public static void RestoreSceneValues()
    {
        marketingBuild = china = hideBest = stairs = false;
        showFog = true;
        fogColor = NormalFogColor;
        showGraph = showPrice = showZoduText = showEndUI = showChartTrail = true;
        buttonControls = false;
        showReplayButton = true;
        spawnMultipliers = spawnPlayerPickups = spawnRocketPickups = true;
        cameraPreset = 0;
        cameraOffsets.Clear();
        cameraOffsetWhenMultiplying = new Vector3(6f, 2f, -4f);
    }

    /// <summary>True when the environment asks for the footage mode from the start.</summary>
    public static bool MarketingBuildRequested(Func<string, string?> env)
    {
        var v = env(MarketingBuildVariable)?.Trim();
        return v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
    }

    // ---- the one instance -----------------------------------------------------------------------

    static MarketingManager? instance;

    /// <summary>The live instance; a destroyed one reads as none.</summary>
    public static MarketingManager? Instance => instance != null && instance.gameObject != null ? instance : null;

    bool started;

    public override void Awake()
    {
        if (!Engine.ClaimSingleton(this)) return;
        instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The manager, created (with its panel) on first use when no scene made it.</summary>
    public static MarketingManager Ensure()
    {
        if (Instance != null) return Instance;
        // a marketing build is switched on from outside, like the cohort
        if (MarketingBuildRequested(Environment.GetEnvironmentVariable)) marketingBuild = true;
        var go = new GameObject(ObjectName);
        return go.AddComponent<MarketingManager>();
    }

    public override void Update()
    {
        if (started) return;
        started = true;
        if (marketingBuild) Show(); else Hide();
        if (china) hideBest = true;
    }

    // a scene load paints the sky its own colour again; the footage mode keeps the one picked
    public override void LateUpdate()
    {
        if (!marketingBuild || !skyPicked || skyMaterial == null) return;
        var cam = Camera.main;
        if (cam != null && cam.backgroundColor != skyMaterial.color) ApplySky();
    }
}
