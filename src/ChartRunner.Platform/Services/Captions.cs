namespace ChartRunner.Platform.Services;

/// <summary>
/// The engine layer's own captions (advertisement stand-ins, consent banner) reach the game's
/// translation table through this hook; with none installed they stay English.
/// </summary>
public static class Captions
{
    /// <summary>(key, English text) → text to show. The game's localisation installs it.</summary>
    public static Func<string, string, string>? translate;

    public static string Get(string key, string english) => translate?.Invoke(key, english) ?? english;

    /// <summary>
    /// Every text of the interface language, set before the window opens, so a font backend can
    /// build those glyphs at start instead of in the middle of a run.
    /// </summary>
    public static string? preloadText;
}
