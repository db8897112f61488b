using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Menus.Showroom;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Tests.Shop;

/// <summary>
/// The child side of the kill test: in a launched game, buys cheap items one after another through
/// the real buy button path and prints each purchase once the store has it, until it is killed.
/// </summary>
public static class ShopKillProbe
{
    public const int Items = 3000, Cost = 7;
    public const long Grant = 1_000_000;
    public const string SeededKey = "probeSeeded";

    public static string SaveName(int i) => "probe" + i.ToString(CultureInfo.InvariantCulture);

    public static int Run(HeadlessHost host, GameManager gm)
    {
        // the first launch is given its money in one transaction, so a kill cannot half-seed it
        if (Prefs.GetInt(SeededKey) != 1)
            Prefs.Update(v => { v.SetString(StoredKeys.DollarsKey, Grant.ToString(CultureInfo.InvariantCulture)); v.SetInt(SeededKey, 1); return true; });
        Prefs.Flush();
        gm.LoadWallet();
        var items = new ShopItem[Items];
        for (int i = 0; i < Items; i++)
        {
            var go = new GameObject("Probe Item " + i);
            var item = go.AddComponent<ShopItem>();
            item.cost = Cost;
            item.saveName = SaveName(i);
            items[i] = item;
        }
        host.RunFrame();
        Console.WriteLine("ready");
        for (int i = 0; i < Items; i++)
        {
            var item = items[i];
            if (item.unlocked) continue;
            item.Buy();
            // a double press must not charge again
            item.Buy();
            Prefs.Flush();
            Console.WriteLine("bought " + i.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }
}
