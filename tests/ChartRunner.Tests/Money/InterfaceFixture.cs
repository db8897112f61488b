using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

/// <summary>
/// A headless world holding a game controller (kept from starting its run, so only the wallet and
/// the interface act) and the real interface of "Main", over an empty store.
/// </summary>
sealed class InterfaceFixture
{
    public readonly HeadlessHost host;
    public GameManager gm = null!;
    public UIManager ui = null!;
    public readonly FakePublisherServices services;

    InterfaceFixture(Action? seedStore, Action<FakePublisherServices>? setup)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        host = new HeadlessHost();
        Prefs.OpenInMemory();
        Publisher.current = services = new FakePublisherServices { rewardedAvailable = false };
        setup?.Invoke(services);
        seedStore?.Invoke();
        // a world reset leaves the last world's survivor behind; start each fixture with a fresh one
        if (CrossSceneData.Instance is { } stale && stale.gameObject == null) CrossSceneData.Instance = null;
        Engine.Build(() =>
        {
            CrossSceneData.Ensure();
            var go = new GameObject("Game Manager");
            gm = go.AddComponent<GameManager>();
            gm.enabled = false;
            ui = MainInterface.Build(gm);
        });
    }

    public static InterfaceFixture Create(Action? seedStore = null, Action<FakePublisherServices>? setup = null) => new(seedStore, setup);

    public CrossSceneData Data => CrossSceneData.Instance!;

    /// <summary>Runs frames and returns every distinct amount the money counter showed, in order.</summary>
    public List<long> WatchCounter(int frames)
    {
        var seen = new List<long> { ui.dollars };
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            if (ui.dollars != seen[^1]) seen.Add(ui.dollars);
        }
        return seen;
    }
}
