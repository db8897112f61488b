namespace ChartRunner.Platform.Services;

/// <summary>The device's interface language as the platform reports it.</summary>
public enum SystemLanguage
{
    Unknown,
    English, French, German, Indonesian, Italian, Japanese, Korean, Portuguese, Russian, Spanish,
    Dutch, Polish, Turkish, Arabic, Thai, Vietnamese, Swedish, Norwegian, Danish, Finnish, Czech,
    Greek, Hebrew, Hungarian, Romanian, Ukrainian,
    /// <summary>Chinese with no script or region that tells which.</summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
}
