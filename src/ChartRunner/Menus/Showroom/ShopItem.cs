using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Menus.Showroom;

/// <summary>
/// Something on show that can be bought once with dollars and then chosen for good: a runner skin
/// or a car. Its bought flag is kept in the store under its own key.
/// </summary>
public sealed class ShopItem : Behaviour
{
    public int cost;
    public Text? costText;
    public GameObject? buyButton, selectButton;
    public string saveName = "";
    public bool startUnlocked;
    [NonSerializedCopy] public bool unlocked;
    public GameManager? gameManager;
    /// <summary>What the shop screen calls the item.</summary>
    public string displayName = "";

    public override void Start()
    {
        var go = GameObject.Find(GameManager.ObjectName);
        if (go != null) gameManager = go.GetComponent<GameManager>();
        if (costText != null) costText.text = MoneyText.Dollars(cost);
        if (startUnlocked || StoredKeys.IsShopItemBought(saveName)) Unlock();
    }

    public void Unlock()
    {
        if (unlocked) return;
        unlocked = true;
        if (buyButton != null) buyButton.SetActive(false);
        if (selectButton != null) selectButton.SetActive(true);
        var pulse = GetComponent<Pulse>();
        if (pulse != null) pulse.StartPulsing();
    }

    /// <summary>
    /// Buys the item when the wallet holds its price. An owned item is never charged again, and the
    /// price and the bought flag are stored in one transaction, so a kill can never keep one without the other.
    /// </summary>
    public void Buy()
    {
        if (unlocked || gameManager == null || gameManager.dollars < cost) return;
        if (!gameManager.TrySpendAndSet(cost, StoredKeys.ShopItemKey(saveName), 1)) return;
        Unlock();
        var fx = EffectsManager.Live;
        if (fx != null) fx.SpawnConfetti(transform.position, new Vector3(3f));
        HapticManager.Light();
    }

    public void HideButtons()
    {
        if (buyButton != null) buyButton.SetActive(false);
        if (selectButton != null) selectButton.SetActive(false);
    }
}
