using ChartRunner.Marketing;
using System.Diagnostics;
using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;

namespace ChartRunner.Bench;

/// <summary>
/// "soak --runs N [--seed S]": plays N autopiloted runs of "Main" headless, cycling the cohort each
/// run, with exceptions counted rather than thrown, and reports managed memory at the first and last run.
/// </summary>
public static class SoakBench
{
    /// <summary>Lets "headless --scene Main --autoplay" play with the same pilot as the soak runs.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallAutoplay()
    {
        HeadlessBench.autoplay = (host, scene) =>
        {
            if (scene != MainScene.Name) return null;
            GameRandom.InitState(11); // the same course every time, so runs compare
            AutoPilot.Install(11);
            // the bench loaded the scene before asking; later loads get their pilot from the hook
            new GameObject("Auto Pilot").AddComponent<AutoPilot>();
            return _ => { };
        };
    }

    public static int Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 200);
        int seed = IntArg(args, "--seed", 7);
        int maxFrames = IntArg(args, "--max-frames-per-run", 6000);

        var host = new HeadlessHost();
        Engine.rethrowExceptions = false;
        Prefs.DeleteAll();
        MarketingManager.RestoreSceneValues();
        GameRandom.InitState(seed);
        var fake = new FakePublisherServices { rewardedAvailable = true, autoRewardedResult = true, autoInterstitialResult = true };
        Publisher.current = fake;
        SceneRegistry.RegisterAll();
        AutoPilot.Install(seed);

        long firstMb = -1, lastMb = 0;
        int won = 0, lost = 0, stuck = 0;
        var prices = new List<float>();
        AutoPilot.RunEnded += w =>
        {
            if (w) won++; else lost++;
            var go = GameObject.Find(GameManager.ObjectName);
            var gm = go != null ? go.GetComponent<GameManager>() : null;
            if (gm != null && gm.LeadRunner != null) prices.Add(gm.LeadRunner.GetPrice());
        };
        var sw = Stopwatch.StartNew();
        long frames = 0;
        for (int r = 0; r < runs; r++)
        {
            fake.cohortName = Cohorts.All[r % Cohorts.All.Length];
            int before = AutoPilot.runsFinished;
            host.LoadScene(MainScene.Name);
            int f = 0;
            while (AutoPilot.runsFinished == before && f < maxFrames) { host.RunFrame(); f++; }
            if (AutoPilot.runsFinished == before) stuck++;
            host.RunFrames(200); // the end screens and the reload the pilot asks for
            frames += f + 200;
            if (r == 0 || r == runs - 1)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long mb = GC.GetTotalMemory(true) / (1024 * 1024);
                if (r == 0) firstMb = mb; else lastMb = mb;
            }
        }
        if (runs == 1) lastMb = firstMb;
        prices.Sort();
        float medianPrice = prices.Count > 0 ? prices[prices.Count / 2] : 0f;
        AutoPilot.Uninstall();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"runs={runs} won={won} lost={lost} stuck={stuck} exceptions={Engine.exceptionCount} managed_mb_first={firstMb} managed_mb_last={lastMb} median_final_price={medianPrice:F0} frames={frames} seconds={sw.Elapsed.TotalSeconds:F1}"));
        if (Engine.lastException != null) Console.Error.WriteLine(Engine.lastException);
        return Engine.exceptionCount == 0 && stuck == 0 ? 0 : 1;
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
