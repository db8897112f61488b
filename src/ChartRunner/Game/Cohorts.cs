using ChartRunner.Platform.Services;

namespace ChartRunner.Game;

/// <summary>The test cohorts the game switches on, compared exactly as the services report them.</summary>
public static class Cohorts
{
    public const string LastVersion = "Last Version";
    public const string Bonus = "Bonus";
    public const string ObstaclesAndRandom = "Obstacles And Random";
    public const string ShorterLevels3 = "Shorter Levels 3";
    public const string CameraZoom = "Camera Zoom";

    /// <summary>Every cohort that changes something; soak runs cycle through these and the default one.</summary>
    public static readonly string[] All = { "", LastVersion, Bonus, ObstaclesAndRandom, ShorterLevels3, CameraZoom };

    /// <summary>The player's cohort name ("" when the services give none).</summary>
    public static string Current => Publisher.current.GetPlayerCohortName() ?? "";

}
