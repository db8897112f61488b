using ChartRunner.Marketing;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Run;

/// <summary>One runner from the game's template in an otherwise empty world, ready to play.</summary>
public sealed class RunnerFixture
{
    public readonly HeadlessHost host = new();
    public readonly Player runner;

    public RunnerFixture(float height = 10f, bool play = true)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Prefs.DeleteAll();
        MarketingManager.RestoreSceneValues();
        Publisher.current = new FakePublisherServices();
        GameRandom.InitState(99);
        Player? p = null;
        Engine.Build(() =>
        {
            var go = EngineObject.Instantiate(RunTemplates.Runner, new Vector3(0f, height, 0f), Quaternion.Identity);
            p = go.GetComponent<Player>();
        });
        runner = p!;
        host.RunFrame(); // Start
        if (play) runner.Play();
    }

    /// <summary>Runs exactly <paramref name="n"/> physics steps (one frame at 1/50 s of scaled time each).</summary>
    public void Steps(int n)
    {
        float saved = host.frameTime;
        host.frameTime = Time.fixedDeltaTime / Time.timeScale;
        for (int i = 0; i < n; i++) host.RunFrame();
        host.frameTime = saved;
    }
}
