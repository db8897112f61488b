using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;

namespace ChartRunner.Bench;

/// <summary>
/// "strategies [--seed S] [--rhythm FRAMES] [--levels N]": plays every level of the catalogue headless
/// with three players — one that never taps, one that taps at a fixed rhythm (every 39 frames,
/// 0.65 s, by default) and the steering automatic player — and prints one row per level and player
/// (won or crashed, the final price, seconds played), then one line
/// "levels=… still_won=… still_median=… rhythm_won=… rhythm_median=… steer_won=… steer_median=…":
/// wins out of the levels, and the median over the levels of the dollars a run pays (a crashed run pays 0).
/// Each level is played from the same seed by every player.
/// </summary>
public static class StrategiesBench
{
    enum Strategy { Still, Rhythm, Steer }

    public static int Run(string[] args)
    {
        int seed = IntArg(args, "--seed", 21);
        int rhythm = IntArg(args, "--rhythm", 39);
        int only = IntArg(args, "--levels", 0);

        new HeadlessHost();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Publisher.current = new FakePublisherServices { rewardedAvailable = false };
        SceneRegistry.RegisterAll();
        int levels = LevelCatalog.Levels.Count;
        if (only > 0) levels = Math.Min(levels, only);

        var paid = new Dictionary<Strategy, List<double>>();
        var won = new Dictionary<Strategy, int>();
        foreach (var s in Enum.GetValues<Strategy>()) { paid[s] = new(); won[s] = 0; }

        for (int level = 0; level < levels; level++)
        {
            foreach (var s in Enum.GetValues<Strategy>())
            {
                var (result, price, seconds) = Play(level, s, seed + 101 * level, rhythm);
                bool w = result == GameManager.State.Won;
                if (w) won[s]++;
                paid[s].Add(w ? Math.Floor(price) : 0);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level={level + 1:00} name=\"{LevelCatalog.Levels[level].name}\" player={s.ToString().ToLowerInvariant()} result={(w ? "won" : result == GameManager.State.GameOver ? "crashed" : "unfinished")} price=${Math.Floor(price):n0} seconds={seconds:0.0}"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels={levels} still_won={won[Strategy.Still]} still_median={Median(paid[Strategy.Still]):0} rhythm_won={won[Strategy.Rhythm]} rhythm_median={Median(paid[Strategy.Rhythm]):0} steer_won={won[Strategy.Steer]} steer_median={Median(paid[Strategy.Steer]):0}"));
        return 0;
    }

    static (GameManager.State result, double price, double seconds) Play(int level, Strategy strategy, int seed, int rhythm)
    {
        // a fresh world per run: nothing of the last run's end screens or overlays may take this run's taps
        var host = new HeadlessHost();
        Publisher.current = new FakePublisherServices { rewardedAvailable = false };
        Prefs.DeleteAll();
        MarketingManager.RestoreSceneValues();
        CrossSceneData.Instance = null;
        StoredKeys.Level = level;
        GameRandom.InitState(seed);
        host.LoadScene(MainScene.Name);
        host.RunFrame();
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        if (strategy == Strategy.Steer)
        {
            var pilot = new GameObject("Auto Pilot").AddComponent<AutoPilot>();
            pilot.randomTapChance = 0f;
            pilot.endFrames = int.MaxValue;
        }
        else
        {
            host.RunFrames(20);
            gm.Play();
        }
        var tap = new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        int frames = 0, playing = 0;
        while (frames < 15000)
        {
            if (strategy == Strategy.Rhythm && gm.state == GameManager.State.Playing)
            {
                if (playing % rhythm == 0) Input.PushPointerDown(tap);
                else if (playing % rhythm == 2) Input.PushPointerUp(tap);
            }
            host.RunFrame();
            frames++;
            if (gm.state == GameManager.State.Playing) playing++;
            if (gm.state is GameManager.State.Won or GameManager.State.GameOver) break;
        }
        var lead = gm.LeadRunner;
        double price = lead != null ? lead.GetPrice() : 0;
        return (gm.state, price, playing / 60.0);
    }

    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var v = values.OrderBy(x => x).ToList();
        int n = v.Count;
        return n % 2 == 1 ? v[n / 2] : 0.5 * (v[n / 2 - 1] + v[n / 2]);
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
