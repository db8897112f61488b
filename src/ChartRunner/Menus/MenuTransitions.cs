/*
 * Loads scenes by name through SceneManager and keeps no state; the game, characters and main
 * loads add a light haptic, the menu and finding-players loads do not.
 */
using ChartRunner.Platform;
using ChartRunner.Services;

namespace ChartRunner.Menus;

/// <summary>Switches between the menu scenes and the run; interface buttons call these.</summary>
public sealed class MenuTransitions : Behaviour
{
    /// <summary>
    /// Each load passes its constant unchanged, so renaming a scene means changing its string here
    /// too.
    /// </summary>
    public const string MenuScene = "Menu";
    public const string GameScene = "Game";
    public const string CharactersScene = "Characters";
    public const string FindingPlayersScene = "FindingPlayers";
    public const string MainScene = "Main";

    /// <summary>
    /// Static like the other loads, so callers need no instance.
    /// </summary>
    public static void LoadMenu() => SceneManager.LoadScene(MenuScene);

    public static void LoadGame()
    {
        SceneManager.LoadScene(GameScene);
        HapticManager.Light();
    }

    public static void LoadCharacters()
    {
        SceneManager.LoadScene(CharactersScene);
        HapticManager.Light();
    }

    public static void LoadFindingPlayers() => SceneManager.LoadScene(FindingPlayersScene);

    /// <summary>Into the run itself.</summary>
    public static void LoadMain()
    {
        SceneManager.LoadScene(MainScene);
        HapticManager.Light();
    }
}
