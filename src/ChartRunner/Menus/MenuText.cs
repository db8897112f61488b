namespace ChartRunner.Menus;

/// <summary>The menu screens' captions in the player's language (English until a translation is found).</summary>
public static class MenuText
{
    public static string Get(string english) => UI.LocalizationManager.Get(KeyOf(english), english);

    /// <summary>The table key of a menu caption: "menu_" and its words in lower case ("FINDING PLAYERS..." → "menu_finding_players").</summary>
    public static string KeyOf(string english)
    {
        var sb = new System.Text.StringBuilder("menu_", english.Length + 5);
        bool gap = false;
        foreach (char c in english)
        {
            if (char.IsLetterOrDigit(c)) { if (gap && sb.Length > 5) sb.Append('_'); sb.Append(char.ToLowerInvariant(c)); gap = false; }
            else gap = true;
        }
        return sb.ToString();
    }
}
