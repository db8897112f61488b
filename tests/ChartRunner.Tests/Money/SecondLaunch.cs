using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

/// <summary>
/// The test assembly started as a program plays the game headless against the store in
/// $CHARTRUNNER_DATA_DIR, the way a launch of the game does: "play" earns, buys and switches things,
/// "report" starts the game and prints what it read back.
/// </summary>
public static class SecondLaunch
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 2;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Publisher.current = new FakePublisherServices { rewardedAvailable = false };
        SceneRegistry.RegisterAll();
        // the store file a launch of the game opens (a headless host would otherwise keep it in memory)
        Prefs.Open(Prefs.DefaultPath);
        var host = new HeadlessHost();
        host.LoadScene(GameManager.MainScene);
        host.RunFrames(5);
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        var start = GameObject.Find(MainInterface.StartUpgradeName)!.GetComponent<StartMultiplier>()!;
        switch (args[0])
        {
            case "play":
                gm.AddDollars(6_000_000_000L, false, false);
                start.Upgrade();
                gm.music!.Toggle();
                gm.uiManager!.ToggleHaptic();
                PlayerNamesManager.Instance!.SetMainPlayerName("Grace");
                gm.Play();
                host.RunFrames(10);
                gm.Win();
                host.RunFrames(2);
                Prefs.Close();
                return 0;
            case "autoplay":
                // plays whole runs with the automatic player into this save (a session of play for window checks)
                AutoPilot.Install(7);
                host.LoadScene(GameManager.MainScene);
                host.RunFrames(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20000);
                Prefs.Close();
                return 0;
            case "payloop":
                return WalletKillProbe.Run(host, gm);
            case "buyloop":
                return ChartRunner.Tests.Shop.ShopKillProbe.Run(host, gm);
            case "report":
                Console.WriteLine(string.Join(";",
                    "dollars=" + gm.dollars.ToString(CultureInfo.InvariantCulture),
                    "total=" + gm.totalDollars.ToString(CultureInfo.InvariantCulture),
                    "counter=" + gm.uiManager!.dollarsText!.text,
                    "level=" + gm.level.ToString(CultureInfo.InvariantCulture),
                    "start=" + start.startMultiplierLevel.ToString(CultureInfo.InvariantCulture),
                    "music=" + (gm.music!.isPlaying ? "on" : "off"),
                    "haptic=" + (HapticManager.Instance!.hapticEnabled ? "on" : "off"),
                    "name=" + PlayerNamesManager.Instance!.GetMainPlayerName()));
                return 0;
        }
        return 2;
    }
}
