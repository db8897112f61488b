namespace ChartRunner.Menus;

/// <summary>The menu screens' captions in the player's language (English until a translation is found).</summary>
public static class MenuText
{
    public static string Get(string key, string english) => ChartRunner.UI.LocalizationManager.Get(key, english);
}
