using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Services;

namespace ChartRunner.Menus.Showroom;

/// <summary>The runner's chosen look: restored from the store when the scene wakes, stored when chosen.</summary>
public sealed class Skins : Behaviour
{
    public int currentSkin;
    public Player? player;
    public GameManager? gameManager;

    public override void Awake()
    {
        currentSkin = StoredKeys.CurrentSkin;
        // a stored index this runner has no skin for would leave it invisible
        if (player != null && (currentSkin < 0 || currentSkin >= player.skins.Count)) currentSkin = 0;
        player?.SetSkin(currentSkin);
    }

    public void SelectSkin(int skin)
    {
        if (player != null && (skin < 0 || skin >= player.skins.Count)) return;
        currentSkin = skin;
        StoredKeys.CurrentSkin = skin;
        player?.SetSkin(skin);
        gameManager?.ShopItemSelected();
        HapticManager.Light();
    }

    public void SetPlayerSkin(int skin) => player?.SetSkin(skin);
}
