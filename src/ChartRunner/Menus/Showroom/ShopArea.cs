using System.Collections.Generic;
using ChartRunner.Platform;

namespace ChartRunner.Menus.Showroom;

/// <summary>One row of the showroom (the skins, the cars) and the item of it on show.</summary>
public sealed class ShopArea : Behaviour
{
    public List<ShopItem> shopItems = new();
    public int currentShopItem;
    /// <summary>The area's heading on the shop screen.</summary>
    public string title = "";

    public void ScrollRight()
    {
        int n = shopItems.Count;
        if (n == 0) return;
        currentShopItem = (Wrap(currentShopItem, n) + 1) % n;
    }

    public void ScrollLeft()
    {
        int n = shopItems.Count;
        if (n == 0) return;
        int i = Wrap(currentShopItem, n);
        currentShopItem = i == 0 ? n - 1 : i - 1;
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    public ShopItem? GetCurrentItem()
    {
        int n = shopItems.Count;
        return n == 0 ? null : shopItems[Wrap(currentShopItem, n)];
    }

    public void HideAllButtons()
    {
        foreach (var i in shopItems) if (i != null) i.HideButtons();
    }

    public void UnlockAll()
    {
        foreach (var i in shopItems) if (i != null) i.Unlock();
    }
}
