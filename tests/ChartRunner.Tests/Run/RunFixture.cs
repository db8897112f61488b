using System;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Run;

/// <summary>A fresh world with "Main" loaded from an empty store and normal-play switches.</summary>
public sealed class RunFixture
{
    public readonly HeadlessHost host;

    public RunFixture(int seed = 1234, Action? beforeLoad = null)
    {
        host = new HeadlessHost();
        Prefs.DeleteAll();
        MarketingFlags.Reset();
        CrossSceneData.Instance = null;
        GameRandom.InitState(seed);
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
}
