using ChartRunner.Platform;

namespace ChartRunner.Scenes;

/// <summary>Registers every scene builder of the game with the scene manager; hosts call this once at start.</summary>
public static class SceneRegistry
{
    /// <summary>The scene a fresh launch opens.</summary>
    public const string BootScene = "Preroll";

    static bool registered;

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        SceneManager.Register(PrerollScene.Name, PrerollScene.Build);
        SceneManager.Register(MainScene.Name, MainScene.BuildInPieces);
        MarketingPanel.Register();
        SceneManager.Register(MenuScene.Name, MenuScene.Build);
        SceneManager.Register(GameScene.Name, GameScene.Build);
        SceneManager.Register(CharactersScene.Name, CharactersScene.Build);
        SceneManager.Register(FindingPlayersScene.Name, FindingPlayersScene.Build);
        TourScenes.Register();
    }
}
