using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Menus.Showroom;

/// <summary>The shop's entry buttons beside the menu: shown on the start screen only.</summary>
public sealed class ShopEntry : Behaviour
{
    public GameManager? gameManager;
    public GameObject? content;

    public override void LateUpdate()
    {
        if (content == null) return;
        bool on = gameManager != null && gameManager.state == GameManager.State.Menu;
        if (content.activeSelf != on) content.SetActive(on);
    }
}
