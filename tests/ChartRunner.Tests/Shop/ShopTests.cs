/*
 * Checks the shop from purchase to use: paying, ownership across scene loads, scrolling, choosing
 * skins and cars, car payouts, the shop screen, and purchases cut short by killing the process.
 * Most tests load "Main" through RunFixture, act on live components or click real buttons, let the
 * host run frames so the scene catches up, and then compare the components with StoredKeys. The
 * wallet exists twice, as the stored value and as the game manager's dollars, and SetWallet keeps
 * the two in step. The kill test instead launches ShopKillProbe in a child process and reads its
 * store afterwards.
 */
using System.Diagnostics;
using System.Linq;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Menus.Showroom;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Shop;

public class ShopTests
{
    /// <summary>
    /// The object must exist under this name in the loaded scene; if it is missing, the call fails
    /// here with a null reference. Fetch the item again after a scene load, as the old reference
    /// belongs to the old scene.
    /// </summary>
    static ShopItem Item(string name) => GameObject.Find(name)!.GetComponent<ShopItem>()!;

    static Cars TheCars() => GameObject.Find("Menu Cars")!.GetComponent<Cars>()!;

    static Skins TheSkins() => GameObject.Find("Skins")!.GetComponent<Skins>()!;

    /// <summary>A loose item of its own, for the cases the catalogue's prices do not show.</summary>
    static ShopItem LooseItem(RunFixture run, int cost, string saveName)
    {
        // Cost, save name, label and buttons are all filled in before the frame at the end, so
        // that the item's start-up sees them. The label then already shows the formatted price.
        var go = new GameObject("Loose Item");
        var item = go.AddComponent<ShopItem>();
        item.cost = cost;
        item.saveName = saveName;
        var label = GameObject.CreateUI("Cost", go.transform).AddComponent<Text>();
        item.costText = label;
        item.buyButton = new GameObject("Buy");
        item.selectButton = new GameObject("Select");
        item.selectButton.SetActive(false);
        run.host.RunFrame();
        return item;
    }

    /// <summary>
    /// Writes the stored balance first and then has the manager load it. Without the second step
    /// gm.dollars would keep the old amount.
    /// </summary>
    static void SetWallet(GameManager gm, long dollars)
    {
        StoredKeys.Dollars = dollars;
        gm.LoadWallet();
    }

    /// <summary>
    /// The rows stand around the price of 2,500: one dollar short buys nothing, the exact sum
    /// leaves 0, and 9,000 leaves 6,500.
    /// </summary>
    [Theory]
    // money in the wallet, bought, money left
    [InlineData(2499L, false, 2499L)]
    [InlineData(2500L, true, 0L)]
    [InlineData(9000L, true, 6500L)]
    public void BuyingTakesThePriceOnlyWhenTheWalletHoldsIt(long wallet, bool bought, long left)
    {
        var run = new RunFixture();
        var item = LooseItem(run, 2500, "looseItem");
        Assert.Equal("$2,500", item.costText!.text);
        SetWallet(run.Game, wallet);

        item.Buy();
        // a second press of an owned item charges nothing more
        item.Buy();
        Prefs.Flush();

        Assert.Equal(bought, item.unlocked);
        // The balance is checked in the manager and in the store, because a purchase that changed
        // only one would show up wrong after the next load.
        Assert.Equal(left, run.Game.dollars);
        Assert.Equal(left, StoredKeys.Dollars);
        Assert.Equal(bought, StoredKeys.IsShopItemBought("looseItem"));
        Assert.Equal(!bought, item.buyButton!.activeSelf);
        Assert.Equal(bought, item.selectButton!.activeSelf);
    }

    /// <summary>
    /// A purchase is stored, while UnlockAll only sets the flag on the loaded items. The scene load
    /// stands for the restart: the paid skin comes back owned and the items that were merely
    /// unlocked come back locked.
    /// </summary>
    [Fact]
    public void ABoughtSkinIsStillOwnedAfterARestartAndUnlockAllLastsOneRun()
    {
        var run = new RunFixture();
        var gold = Item("GOLD RUSH");
        Assert.False(gold.unlocked);
        Assert.True(Item("CLASSIC").unlocked); // the first skin comes with the game
        // The wallet gets exactly the price, so a balance of 0 here and after the reload shows one
        // charge and no refund.
        SetWallet(run.Game, gold.cost);
        gold.Buy();
        Assert.True(gold.unlocked);
        Assert.Equal(0L, run.Game.dollars);

        MarketingManager.Ensure().UnlockAll();
        Assert.All(run.Game.shop!.shopAreas.SelectMany(a => a.shopItems), i => Assert.True(i.unlocked));

        run.host.LoadScene("Main");
        run.host.RunFrames(2);
        Assert.True(Item("GOLD RUSH").unlocked);
        Assert.False(Item("NEON").unlocked);
        Assert.False(Item("STRETCH LIMO").unlocked);
        Assert.Equal(0L, run.Game.dollars);
    }

    /// <summary>
    /// The item's save name is the wallet's own key. Ownership is kept under a key derived from the
    /// name, so the purchase must leave 1000 - 100 = 900 in the wallet and not overwrite it with
    /// the bought mark.
    /// </summary>
    [Fact]
    public void AnItemNamedLikeAnotherKeyLeavesThatKeyAlone()
    {
        var run = new RunFixture();
        var item = LooseItem(run, 100, StoredKeys.DollarsKey);
        SetWallet(run.Game, 1000);
        item.Buy();
        Prefs.Flush();
        Assert.True(item.unlocked);
        Assert.Equal(900L, StoredKeys.Dollars);
        Assert.True(StoredKeys.IsShopItemBought(StoredKeys.DollarsKey));
    }

    /// <summary>
    /// An item needs both links: the parent gives it its place in the world, and the list is what
    /// the area scrolls through.
    /// </summary>
    static ShopItem AddItem(ShopArea area, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(area.transform, false);
        var item = go.AddComponent<ShopItem>();
        area.shopItems.Add(item);
        return item;
    }

    [Fact]
    public void ScrollButtonsShowForAreasOfTwoOrMoreAndScrollingWrapsBothWays()
    {
        var run = new RunFixture();
        // The full name is needed because plain Shop would mean the enclosing namespace
        // ChartRunner.Tests.Shop here.
        var shop = new GameObject("Fixture Shop").AddComponent<ChartRunner.Menus.Showroom.Shop>();
        shop.leftScrollButton = new GameObject("L");
        shop.rightScrollButton = new GameObject("R");
        var one = new GameObject("One").AddComponent<ShopArea>();
        AddItem(one, "only");
        var three = new GameObject("Three").AddComponent<ShopArea>();
        three.transform.position = new Vector3(0f, 0f, -40f);
        // Items stand 10 apart along z inside an area at z = -40, so the last one is at -40 - 20 =
        // -60, the position expected further down.
        for (int i = 0; i < 3; i++) AddItem(three, "item " + i).transform.localPosition = new Vector3(0f, 0f, -10f * i);
        var empty = new GameObject("Empty").AddComponent<ShopArea>();
        empty.transform.position = new Vector3(0f, 5f, -90f);
        shop.shopAreas.AddRange(new[] { one, three, empty });

        shop.GoToShopArea(0);
        Assert.False(shop.leftScrollButton.activeSelf || shop.rightScrollButton.activeSelf);
        shop.GoToShopArea(1);
        Assert.True(shop.leftScrollButton.activeSelf && shop.rightScrollButton.activeSelf);

        // Starts on the last of three items: right wraps from 2 to 0, then left wraps from 0 back
        // to 2.
        three.currentShopItem = 2;
        shop.ScrollRight();
        Assert.Equal(0, three.currentShopItem);
        shop.ScrollLeft();
        Assert.Equal(2, three.currentShopItem);
        Assert.Equal(new Vector3(0f, 0f, -60f), shop.GetShopLookAtPosition());

        // a bad area is ignored; an empty area is looked at as a whole and does not scroll
        shop.GoToShopArea(7);
        shop.GoToShopArea(-1);
        Assert.Equal(1, shop.currentShopArea);
        shop.GoToShopArea(2);
        // Scrolling an area without items must not fail on its zero count; the current item is
        // null and the look-at point falls back to the area's own position.
        shop.ScrollRight();
        Assert.Null(empty.GetCurrentItem());
        Assert.Equal(new Vector3(0f, 5f, -90f), shop.GetShopLookAtPosition());
    }

    [Fact]
    public void AChosenSkinRidesAtOnceAndAtTheNextStartWithItsChartAndTurn()
    {
        var run = new RunFixture();
        var lead = run.Lead;
        // A skin's index in the catalogue is also its index on the runner, so the two lists must
        // be of equal length.
        Assert.Equal(ShopCatalog.Skins.Count, lead.skins.Count);
        // the bull carries its rider higher than the surfboard: walls meet a taller runner
        Assert.True(lead.skins[5].height > lead.skins[0].height);
        TheSkins().SelectSkin(1);
        Assert.Equal(1, StoredKeys.CurrentSkin);
        Assert.Same(lead.skins[1], lead.skin);
        Assert.True(lead.skins[1].gameObject.activeSelf);
        Assert.False(lead.skins[0].gameObject.activeSelf);
        // the one rider moved onto the new ride
        Assert.Same(lead.skins[1].transform, lead.skin!.character!.transform.parent);

        run.host.LoadScene("Main");
        run.host.RunFrame();
        // The load builds a new runner, so the old reference must not be used from here on.
        lead = run.Lead;
        var look = ShopCatalog.Skins[1];
        Assert.Same(lead.skins[1], lead.skin);
        Assert.True(lead.isStairs);
        Assert.Equal(look.curveSpeed, lead.CurveSpeed);
        run.Play();
        run.host.RunFrames(30);
        Assert.NotEmpty(lead.chartLines);
        // rising segments wear the skin's colour
        var rising = lead.chartLines.Where(l => l != null && l.chartLineGreen != null).Select(l => l.chartLineGreen!.color).Distinct().ToList();
        // Entries without a green part are passed over. The list must come out with exactly one
        // colour, so a run with no rising segment fails as well.
        Assert.Equal(new[] { look.chart }, rising);
    }

    [Theory]
    // stored skin, stored car, skin shown, car shown
    [InlineData(99, 99, 0, 0)]
    [InlineData(-3, -1, 0, 0)]
    [InlineData(7, 4, 7, 4)]
    public void StoredChoicesOutsideTheCataloguesFallBackToTheFirst(int storedSkin, int storedCar, int skin, int car)
    {
        // The choices are stored before the scene loads, because the start-up is what reads them
        // and falls back. Values too high or negative become 0, while 7 and 4 are in range and
        // stay.
        var run = new RunFixture(beforeLoad: () =>
        {
            StoredKeys.CurrentSkin = storedSkin;
            StoredKeys.CurrentCar = storedCar;
        });
        Assert.Same(run.Lead.skins[skin], run.Lead.skin);
        Assert.True(run.Lead.skin!.gameObject.activeInHierarchy);
        var cars = TheCars();
        Assert.Equal(car, cars.currentCar);
        for (int i = 0; i < cars.gameCars.Count; i++) Assert.Equal(i == car, cars.gameCars[i].activeSelf);
    }

    [Fact]
    public void ACarOutsideTheListHidesEveryCarAndPaysNothing()
    {
        var run = new RunFixture();
        var cars = TheCars();
        cars.SetGameCar(7);
        Assert.All(cars.gameCars, c => Assert.False(c.activeSelf));
        // SetGameCar hides the cars; currentCar is set by hand as well because this half of the
        // test is about the payout for an index outside the list. The search includes inactive
        // objects, as all cars are now off.
        cars.currentCar = 7;
        var bounce = cars.gameCars[0].GetComponentsInChildren<BounceCars>(true)[0];
        Assert.Equal(0, bounce.GetCashPayout());
    }

    /// <summary>
    /// Counts physics steps, so that the expected payout comes from the steps that really ran and
    /// not from an assumed step length.
    /// </summary>
    sealed class StepCounter : Behaviour
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    [Theory]
    // frame time: the bounce counts physics steps, so the payout does not follow the frame rate
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void CarTwoPays200EveryFiveStepsShownInTheMenuSilentDuringARun(float frameTime)
    {
        var run = new RunFixture();
        var gm = run.Game;
        var cars = TheCars();
        cars.SelectCar(2);
        gm.ShowMenu();
        var bounce = cars.gameCars[2].GetComponentInChildren<BounceCars>()!;
        Assert.Equal(200, bounce.GetCashPayout());
        bounce.bounceSpeed = 0.25f;

        // four additions reach exactly 1, which does not count; the fifth pays
        bounce.percent = 0f;
        // 0.25 has an exact binary form, so four additions give exactly 1 with no rounding. The
        // car pays only above 1, thus on the fifth step, and percent goes back to 0 and does not
        // carry the 0.25 over.
        long before = gm.dollars;
        for (int i = 0; i < 4; i++) bounce.FixedUpdate();
        Assert.Equal(before, gm.dollars);
        bounce.FixedUpdate();
        Assert.Equal(before + 200, gm.dollars);
        Assert.Equal(0f, bounce.percent);

        var counter = new GameObject("Step Counter").AddComponent<StepCounter>();
        run.host.frameTime = frameTime;
        run.host.RunFrame();
        // The bounce and the counter are zeroed together, after a frame at the new frame time, so
        // both count the same steps.
        bounce.percent = 0f;
        counter.steps = 0;
        before = gm.dollars;
        run.host.RunSeconds(1.5f);
        // The integer division drops an unfinished bounce: 77 steps would make 15 payouts, or
        // $3,000.
        Assert.Equal(200L * (counter.steps / 5), gm.dollars - before);
        run.host.frameTime = HeadlessHost.FrameTime;
        run.host.RunFrames(3);
        Assert.Equal("+$200", gm.uiManager!.addedDollarsText!.text);

        // during a run the car keeps paying, without the added-money label
        gm.uiManager.SetAddedDollars(0);
        run.Play();
        before = gm.dollars;
        run.host.RunFrames(40);
        Assert.True(gm.dollars > before);
        // The label was set to zero just before the run, so "+$0" shows that no payout during the
        // run wrote to it.
        Assert.Equal("+$0", gm.uiManager.addedDollarsText!.text);
    }

    [Fact]
    public void ChoosingACarKeepsTheCarsAreaOnShowAndTheCameraGlidesToIt()
    {
        var run = new RunFixture();
        var gm = run.Game;
        gm.ShowShopGoToArea(1);
        Assert.Equal(GameManager.State.Shop, gm.state);
        Assert.Equal(1, gm.shop!.currentShopArea);
        gm.uiManager!.ShopScrollRight();
        gm.uiManager.ShopScrollRight();
        var car = gm.shop.GetCurrentShopArea()!.GetCurrentItem()!;
        Assert.Equal("SPORTS COUPE", car.displayName);
        // The car is unlocked directly, without a purchase, because only the choosing matters
        // here.
        car.unlocked = true;
        TheCars().SelectCar(2);
        Assert.Equal(1, gm.shop.currentShopArea);
        Assert.Equal(2, gm.shop.GetCurrentShopArea()!.currentShopItem);
        Assert.Equal(2, StoredKeys.CurrentCar);

        run.host.RunSeconds(3f);
        var cam = GameObject.Find("Main Camera")!.transform.position;
        // The camera does not sit on the item but at a fixed offset from it. It glides there,
        // hence the three seconds and the tolerance of one unit.
        var target = car.transform.position + MainScene.ShopOffset;
        Assert.True(Vector3.Distance(cam, target) < 1f, $"camera at {cam}, item framed from {target}");
    }

    /// <summary>
    /// Depending on the cohort, the way into the shop is either the menu's own button or the
    /// separate entry button, never both. The test takes whichever is visible and must get in and
    /// out again.
    /// </summary>
    [Theory]
    // cohort, the menu's own shop button kept, the entry beside the menu on
    [InlineData("Last Version", true, false)]
    [InlineData("", false, true)]
    [InlineData("Bonus", false, true)]
    public void EveryCohortFindsTheShopAndComesBackToPlay(string cohort, bool shopButton, bool entry)
    {
        var run = new RunFixture(cohort);
        var gm = run.Game;
        var ui = gm.uiManager!;
        run.host.RunFrames(30);
        Assert.Equal(shopButton, ui.shopButton!.gameObject.activeInHierarchy);
        var entryButton = GameObject.Find("Shop Entry Button");
        // Where no entry is expected, a missing button and an inactive one are equally good.
        Assert.Equal(entry, entryButton != null && entryButton.activeInHierarchy);

        // the way in that the player sees
        var way = (shopButton ? ui.shopButton.gameObject : entryButton!).GetComponent<Button>()!;
        way.OnPointerClick(default);
        run.host.RunFrame();
        Assert.Equal(GameManager.State.Shop, gm.state);
        Assert.True(ui.shopContainer!.activeInHierarchy);
        Assert.False(ui.menuContainer!.activeInHierarchy);
        Assert.Equal(0, gm.shop!.currentShopArea);
        Assert.True(entryButton == null || !entryButton.activeInHierarchy);

        // and back out to a menu that can start a run
        GameObject.Find("Back Button")!.GetComponent<Button>()!.OnPointerClick(default);
        run.host.RunFrames(20);
        Assert.Equal(GameManager.State.Menu, gm.state);
        Assert.False(ui.shopContainer.activeInHierarchy);
        Assert.True(ui.playButton!.gameObject.activeInHierarchy);
        Assert.Equal(entry, entryButton != null && entryButton.activeInHierarchy);
    }

    [Fact]
    public void TheScreenShowsOnlyTheItemOnShowAndGreysAnUnaffordablePrice()
    {
        var run = new RunFixture();
        var gm = run.Game;
        gm.ShowShop();
        // One step to the right leads to the second item, which is why index 1 is used for the
        // texts and the stored skin below.
        gm.uiManager!.ShopScrollRight();
        run.host.RunFrame();
        var screen = gm.uiManager.shopContainer!.GetComponent<ShopScreen>()!;
        var blue = Item("BLUE CHIP");
        Assert.Equal("BLUE CHIP", screen.nameText!.text);
        Assert.Single(screen.cards, c => c.activeSelf);
        Assert.True(blue.buyButton!.activeInHierarchy);
        Assert.False(blue.buyButton.GetComponent<Button>()!.interactable);

        // The exact price is enough to make the button usable. The frame afterwards lets the
        // screen pick up the new balance.
        SetWallet(gm, blue.cost);
        run.host.RunFrame();
        Assert.True(blue.buyButton.GetComponent<Button>()!.interactable);
        blue.buyButton.GetComponent<Button>()!.OnPointerClick(default);
        run.host.RunFrame();
        Assert.True(blue.selectButton!.activeInHierarchy);
        Assert.Equal(ShopScreen.Select, screen.selectTexts[1].text);
        blue.selectButton.GetComponent<Button>()!.OnPointerClick(default);
        run.host.RunFrame();
        Assert.Equal(ShopScreen.Selected, screen.selectTexts[1].text);
        Assert.Equal(1, StoredKeys.CurrentSkin);
        // Selecting a skin must leave the player in the shop and not send them back to the menu.
        Assert.Equal(GameManager.State.Shop, gm.state);
    }

    [Fact]
    public void AKilledGameNeverLosesAPaidItemNorChargesTwice()
    {
        // The folder is new for each test run but shared by the three rounds, so purchases pile up
        // and each launch continues from the store the last kill left behind.
        var dir = Path.Combine(Path.GetTempPath(), "chartrunner-shopkill-" + Guid.NewGuid().ToString("N"));
        // The fixed seed repeats the same waits, though where exactly the kill lands still depends
        // on timing.
        var rnd = new Random(5);
        var acknowledged = new HashSet<int>();
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add("exec");
                psi.ArgumentList.Add(typeof(ShopKillProbe).Assembly.Location);
                psi.ArgumentList.Add("buyloop");
                psi.Environment["CHARTRUNNER_DATA_DIR"] = dir;
                using var p = Process.Start(psi)!;
                string? line;
                // Stops at "ready" or at the end of the output; in the second case line is null
                // and the assertion below reports that the child never got going.
                while ((line = p.StandardOutput.ReadLine()) != null && line != "ready") { }
                Assert.Equal("ready", line);
                // Between 5 and 119 lines are read before the kill, so it comes at a different
                // depth in each round.
                int wait = rnd.Next(5, 120);
                for (int i = 0; i < wait && (line = p.StandardOutput.ReadLine()) != null; i++)
                    if (line.StartsWith("bought ")) acknowledged.Add(int.Parse(line[7..]));
                p.Kill(); // SIGKILL, mid-purchase more often than not
                // Lines printed before the kill may still wait in the pipe. They were promised
                // too, so they are read to the end and counted.
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("bought ")) acknowledged.Add(int.Parse(line[7..]));
                Assert.True(p.WaitForExit(10_000));

                // Opened only after the child has exited, so the two never hold the file together.
                using var store = SettingsStore.Open(Path.Combine(dir, Prefs.FileName));
                int owned = 0;
                for (int i = 0; i < ShopKillProbe.Items; i++)
                    if (store.GetInt(StoredKeys.ShopItemKey(ShopKillProbe.SaveName(i))) == 1) owned++;
                // Owned may exceed the acknowledged count, since the kill can fall between storing
                // a purchase and printing it. The balance must still fit: 100 owned items at 7
                // leave 1,000,000 - 700 = 999,300.
                long dollars = StoredKeys.ParseMoney(store.GetString(StoredKeys.DollarsKey));
                // every dollar that left paid for exactly one owned item
                Assert.Equal(ShopKillProbe.Grant - (long)ShopKillProbe.Cost * owned, dollars);
                // The set is kept over all rounds, so items bought before an earlier kill must
                // still be there after a later one.
                foreach (var i in acknowledged)
                    Assert.Equal(1, store.GetInt(StoredKeys.ShopItemKey(ShopKillProbe.SaveName(i))));
            }
            // Without a single acknowledged purchase the loop above would have checked nothing.
            Assert.NotEmpty(acknowledged);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
