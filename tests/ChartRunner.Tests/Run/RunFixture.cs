using ChartRunner.Marketing;
using System;
using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Run;

/// <summary>A fresh world with "Main" loaded from an empty store, normal-play switches and a scripted publisher.</summary>
public sealed class RunFixture
{
    public readonly HeadlessHost host;
    public readonly FakePublisherServices publisher;

    public RunFixture(string cohort = "", int seed = 1234, Action? beforeLoad = null)
    {
        host = new HeadlessHost();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Prefs.DeleteAll();
        MarketingManager.RestoreSceneValues();
        CrossSceneData.Instance = null;
        GameRandom.InitState(seed);
        publisher = new FakePublisherServices { cohortName = cohort, rewardedAvailable = false };
        Publisher.current = publisher;
        SceneRegistry.RegisterAll();
        beforeLoad?.Invoke();
        host.LoadScene(MainScene.Name);
        host.RunFrame();
    }

    public GameManager Game => GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
    public Player Lead => Game.players[0];

    /// <summary>Presses play and lets the run start.</summary>
    public void Play()
    {
        Game.Play();
        host.RunFrame();
    }

    /// <summary>Keeps the lead runner clear of gates and the floor: no gates are spawned and it flies level high up.</summary>
    public void QuietCourse()
    {
        MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false;
    }
}
