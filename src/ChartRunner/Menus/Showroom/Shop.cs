using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Services;

namespace ChartRunner.Menus.Showroom;

/// <summary>
/// The showroom: areas of items placed in the scene (skins, cars), one current area and in it one
/// current item, which the camera frames. The scroll buttons step through the current area.
/// </summary>
public sealed class Shop : Behaviour
{
    public List<ShopArea> shopAreas = new();
    public int currentShopArea;
    public GameManager? gameManager;
    public GameObject? leftScrollButton, rightScrollButton;

    /// <summary>Opens an area; an index outside the list is ignored.</summary>
    public void GoToShopArea(int area)
    {
        if (area < 0 || area >= shopAreas.Count || shopAreas[area] == null) return;
        currentShopArea = area;
        if (shopAreas[area].shopItems.Count < 2) HideScrollButtons(); else ShowScrollButtons();
        HapticManager.Light();
    }

    public void ScrollLeft()
    {
        var a = GetCurrentShopArea();
        if (a == null) return;
        a.ScrollLeft();
        HapticManager.Light();
    }

    public void ScrollRight()
    {
        var a = GetCurrentShopArea();
        if (a == null) return;
        a.ScrollRight();
        HapticManager.Light();
    }

    public ShopArea? GetCurrentShopArea() =>
        currentShopArea >= 0 && currentShopArea < shopAreas.Count ? shopAreas[currentShopArea] : null;

    /// <summary>Where the camera looks: the current item, or the area itself when it has none.</summary>
    public Vector3 GetShopLookAtPosition()
    {
        var area = GetCurrentShopArea();
        if (area == null) return transform.position;
        var item = area.GetCurrentItem();
        return item != null ? item.transform.position : area.transform.position;
    }

    public void ShowScrollButtons()
    {
        if (leftScrollButton != null) leftScrollButton.SetActive(true);
        if (rightScrollButton != null) rightScrollButton.SetActive(true);
    }

    public void HideScrollButtons()
    {
        if (leftScrollButton != null) leftScrollButton.SetActive(false);
        if (rightScrollButton != null) rightScrollButton.SetActive(false);
    }

    public void HideAllButtons()
    {
        foreach (var a in shopAreas) if (a != null) a.HideAllButtons();
    }

    /// <summary>Unlocks every item for this run only; nothing is stored.</summary>
    public void UnlockAll()
    {
        foreach (var a in shopAreas) if (a != null) a.UnlockAll();
    }
}
