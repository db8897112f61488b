using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.Menus.Showroom;

/// <summary>
/// The shop screen over the showroom: shows the buttons of the item on show only, names it and its
/// area, greys the buy button while the wallet is short, marks the chosen item, and stands the
/// display rider on the skin on show.
/// </summary>
public sealed class ShopScreen : Behaviour
{
    public Shop? shop;
    public Skins? skins;
    public Cars? cars;
    public GameManager? gameManager;
    public Text? titleText, nameText, detailText;
    /// <summary>One entry per item: the item, its area, the index its select button picks, its card, its buttons.</summary>
    public List<ShopItem> items = new();
    public List<int> areaOf = new();
    public List<int> selectIndexOf = new();
    public List<GameObject> cards = new();
    public List<Button> buyButtons = new();
    public List<Text> selectTexts = new();
    public List<string> details = new();
    /// <summary>Each item's name in the player's language.</summary>
    public List<string> names = new();
    public string selectCaption = Select, selectedCaption = Selected;
    /// <summary>Where the rider stands on each item's display (skins only).</summary>
    public List<Vector3> seats = new();
    /// <summary>The tab buttons' faces, one per area, lit for the open area.</summary>
    public List<Image> tabs = new();
    public Color tabOn = Color.white, tabOff = Color.white;
    public GameObject? rider;

    public const string Selected = "SELECTED", Select = "SELECT";

    public override void LateUpdate()
    {
        if (shop == null) return;
        int areaIndex = shop.currentShopArea;
        var area = shop.GetCurrentShopArea();
        var current = area != null ? area.GetCurrentItem() : null;
        if (titleText != null && area != null && titleText.text != area.title) titleText.text = area.title;
        for (int i = 0; i < tabs.Count; i++) if (tabs[i] != null) tabs[i].color = i == areaIndex ? tabOn : tabOff;

        int shown = -1;
        for (int i = 0; i < items.Count; i++)
        {
            bool on = items[i] == current && current != null;
            if (cards[i] != null && cards[i].activeSelf != on) cards[i].SetActive(on);
            if (on) shown = i;
        }
        if (shown < 0)
        {
            if (rider != null && rider.activeSelf) rider.SetActive(false);
            return;
        }

        var item = items[shown];
        var name = shown < names.Count ? names[shown] : item.displayName;
        if (nameText != null && nameText.text != name) nameText.text = name;
        if (detailText != null && shown < details.Count && detailText.text != details[shown]) detailText.text = details[shown];
        if (buyButtons[shown] != null)
            buyButtons[shown].interactable = gameManager != null && gameManager.dollars >= item.cost;
        bool chosen = areaOf[shown] == 0 ? skins != null && skins.currentSkin == selectIndexOf[shown]
                                          : cars != null && cars.currentCar == selectIndexOf[shown];
        var caption = chosen ? selectedCaption : selectCaption;
        if (selectTexts[shown] != null && selectTexts[shown].text != caption) selectTexts[shown].text = caption;

        if (rider == null) return;
        bool ride = areaOf[shown] == 0 && shown < seats.Count;
        if (rider.activeSelf != ride) rider.SetActive(ride);
        if (!ride || rider.transform.parent == item.transform) return;
        rider.transform.SetParent(item.transform, false);
        rider.transform.localPosition = seats[shown];
    }
}
