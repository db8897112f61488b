using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>What the window's start-up figures wait for: the menu a player can press Play on.</summary>
public static class StartupProbe
{
    /// <summary>True once "Main" has loaded and sits in its menu (its controller starts there).</summary>
    public static bool MenuShowing()
    {
        var go = GameObject.Find(GameManager.ObjectName);
        return go != null && go.GetComponent<GameManager>() is { state: GameManager.State.Menu };
    }
}
