using ChartRunner.Platform;

namespace ChartRunner.Desktop;

/// <summary>The shipped files (levels, fonts, shaders, texts): without their folder there is no game to show.</summary>
public static class AssetsFolder
{
    public const int MissingExitCode = 6;

    public static bool Exists(out string message)
    {
        var dir = Application.assetsPath;
        message = "";
        if (Directory.Exists(dir)) return true;
        message = $"the game's files are missing: there is no assets folder at {dir}. Reinstall the game, or set CHARTRUNNER_ASSETS to the folder that holds them.";
        return false;
    }
}
