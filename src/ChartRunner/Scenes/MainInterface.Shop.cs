using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Menus.Showroom;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>The shop screen over the showroom and the shop's entry buttons beside the menu.</summary>
public static partial class MainInterface
{
    public const string ShopEntryCanvasName = "Shop Entry";

    /// <summary>Builds the shop screen for <paramref name="shop"/>, binds every item's buttons, and the entry buttons.</summary>
    public static ShopScreen BuildShop(UIManager ui, GameManager gm, Shop shop, Skins skins, Cars cars,
        IReadOnlyList<ShopItem> skinItems, IReadOnlyList<ShopItem> carItems, IReadOnlyList<Vector3> seats)
    {
        // the screens' area above the banner
        var root = ui.transform.Find(LayoutAreaName) ?? ui.transform;
        var screen = Fill("Shop", root);
        ui.shopContainer = screen.gameObject;
        var s = screen.gameObject.AddComponent<ShopScreen>();
        s.shop = shop;
        s.skins = skins;
        s.cars = cars;
        s.gameManager = gm;

        // the two areas as tabs under the money counter
        string[] tabNames = { "SKINS", "CARS" }, tabKeys = { "shop_skins", "shop_cars" };
        for (int a = 0; a < tabNames.Length; a++)
        {
            int area = a;
            var tab = PillButton(tabNames[a] + " Tab", screen, Top, V(-205f + 410f * a, -250f), V(420f, 110f), Sky, SkyDark, tabNames[a], 54f, () => gm.ShowShopGoToArea(area), key: tabKeys[a]);
            s.tabs.Add(tab.GetComponent<Image>()!);
        }
        s.tabOn = Gold;
        s.tabOff = new Color(0.45f, 0.5f, 0.62f, 1f);

        // arrows at the sides, level with the item on its stand
        var left = PillButton("Scroll Left", screen, V(0f, 0.5f), V(100f, 260f), V(140f, 170f), Ink, Color.black, "<", 90f, ui.ShopScrollLeft);
        var right = PillButton("Scroll Right", screen, V(1f, 0.5f), V(-100f, 260f), V(140f, 170f), Ink, Color.black, ">", 90f, ui.ShopScrollRight);
        shop.leftScrollButton = left.gameObject;
        shop.rightScrollButton = right.gameObject;

        // the item on show: its name and what it does
        s.nameText = Label("Item Name", screen, Bottom, V(0f, 720f), V(960f, 120f), "", 92f, Color.white, 8f);
        s.detailText = Label("Item Detail", screen, Bottom, V(0f, 620f), V(960f, 70f), "", 44f, Color.white, 4f);

        var cards = Rect("Cards", screen, Bottom, V(0f, 0f), V(1080f, 10f));
        for (int i = 0; i < skinItems.Count; i++)
        {
            var look = ShopCatalog.Skins[i];
            string detail = (look.stairs ? Tr("shop_stairs", "STAIRS CHART") : Tr("shop_sloped", "SLOPED CHART")) + "  /  " + TurnWord(look.curveSpeed);
            int skin = i;
            AddCard(s, cards, skinItems[i], 0, i, () => skins.SelectSkin(skin), Tr(look.key, look.name), detail);
            s.seats.Add(seats[i]);
        }
        for (int i = 0; i < carItems.Count; i++)
        {
            int car = i;
            int pays = (int)(50f * i * i);
            string detail = pays > 0 ? LocalizationManager.Format("shop_car_earns", "EARNS {0} A BOUNCE", MoneyText.Dollars(pays)) : Tr("shop_car_trusty", "A TRUSTY RIDE");
            var look = ShopCatalog.Cars[i];
            AddCard(s, cards, carItems[i], 1, i, () => cars.SelectCar(car), Tr(look.key, look.name), detail);
        }

        PillButton("Back Button", screen, Bottom, V(0f, 200f), V(420f, 120f), new Color(0.45f, 0.5f, 0.62f, 1f), new Color(0.28f, 0.32f, 0.42f, 1f), "BACK", 56f, () => gm.ShowMenu(), key: "shop_back");

        // one rider stands on whichever skin is on show, the character the player rides
        var rider = EngineObject.Instantiate(CharacterTemplates.Get(ChartRunner.Menus.CharacterManager.MainIndex));
        rider.name = "Shop Rider";
        rider.transform.localScale = new Vector3(RunTemplates.RiderScale);
        rider.GetComponent<Runner.Character>()?.DisableAll();
        rider.SetActive(false);
        s.rider = rider;

        s.selectCaption = Tr("shop_select", ShopScreen.Select);
        s.selectedCaption = Tr("shop_selected", ShopScreen.Selected);
        BuildShopEntry(ui, gm);
        screen.gameObject.SetActive(false);
        return s;
    }

    static string TurnWord(float curveSpeed) =>
        curveSpeed >= 9f ? Tr("shop_turn_razor", "RAZOR TURNS")
        : curveSpeed >= 7.5f ? Tr("shop_turn_sharp", "SHARP TURNS")
        : curveSpeed <= 5.5f ? Tr("shop_turn_smooth", "SMOOTH TURNS")
        : Tr("shop_turn_classic", "CLASSIC TURNS");

    static void AddCard(ShopScreen s, Transform cards, ShopItem item, int area, int index, System.Action select, string name, string detail)
    {
        var card = Rect(item.displayName + " Card", cards, Bottom, V(0f, 0f), V(1080f, 10f));
        var buy = PillButton("Buy Button", card, Bottom, V(0f, 440f), V(700f, 160f), Gold, GoldDark, MoneyText.Dollars(item.cost), 76f, item.Buy, Icons.Coin, glare: true);
        // short of money: the price stays readable but the button looks out of reach
        buy.disabledTint = new Color(0.62f, 0.62f, 0.66f, 1f);
        buy.disabledAlpha = 0.85f;
        var pick = PillButton("Select Button", card, Bottom, V(0f, 440f), V(700f, 160f), Gain, GainDark, ShopScreen.Select, 76f, select, key: "shop_select");
        pick.gameObject.SetActive(false);
        item.buyButton = buy.gameObject;
        item.selectButton = pick.gameObject;
        item.costText = buy.GetComponent<ButtonUI>()!.buttonText;
        s.items.Add(item);
        s.areaOf.Add(area);
        s.selectIndexOf.Add(index);
        s.cards.Add(card.gameObject);
        s.buyButtons.Add(buy);
        s.selectTexts.Add(pick.GetComponent<ButtonUI>()!.buttonText!);
        s.details.Add(detail);
        s.names.Add(name);
        card.gameObject.SetActive(false);
    }

    /// <summary>
    /// The entry beside the menu for every cohort but "Last Version" (which keeps the menu's own shop
    /// button): a shop button where that one sits, and a cars button under it.
    /// </summary>
    static void BuildShopEntry(UIManager ui, GameManager gm)
    {
        var canvas = Canvas.Create(ShopEntryCanvasName, 9);
        var fit = canvas.gameObject.AddComponent<FitCanvas>();
        var content = Fill("Entry", canvas.transform);
        fit.area = content;
        fit.Fit();
        PillButton("Shop Entry Button", content, TopRight, V(-130f, -250f), V(200f, 96f), Gold, GoldDark, "SHOP", 44f, () => gm.ShowShopGoToArea(0), key: "shop");
        PillButton("Cars Entry Button", content, TopRight, V(-130f, -370f), V(200f, 96f), Sky, SkyDark, "CARS", 44f, () => gm.ShowShopGoToArea(1), key: "shop_cars");
        var entry = canvas.gameObject.AddComponent<ShopEntry>();
        entry.gameManager = gm;
        entry.content = content.gameObject;
        gm.shop3Canvas = canvas.gameObject;
        // off until the start decides by cohort
        canvas.gameObject.SetActive(false);
    }
}
