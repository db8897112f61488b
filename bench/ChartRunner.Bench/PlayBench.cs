using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Scenes;

namespace ChartRunner.Bench;

/// <summary>
/// play [--frames N] [--seed S] [--size WxH] [--uncapped] [--jit]: the real window as a player starts it
/// (boot scene, loading bar, menu) with the automatic player taking over from the first frame,
/// capped at 60 frames a second as the game runs. Every frame counts, the first included.
/// Prints "first_frame_ms=… menu_ready_ms=… median_ms=… p95_ms=… p99_ms=… max_ms=… over_16ms=…
/// rss_mb_first=… rss_mb_last=…" (memory when the menu first shows and at the end).
/// Uses a fresh data folder unless CHARTRUNNER_DATA_DIR is set, so it sees a first launch.
/// </summary>
public static class PlayBench
{
    static string CHeapFigures() => NativeHeap.Figures() is var (used, free, mapped) ? FormattableString.Invariant($"in use {used:F1} free {free:F1} mapped {mapped:F1}") : "n/a";

    /// <summary>Each generation's size and free fragments after the last collection: "gen0 1.2/0.1 gen1 …" in megabytes.</summary>
    static string Generations()
    {
        var info = GC.GetGCMemoryInfo();
        string[] names = { "gen0", "gen1", "gen2", "loh", "poh" };
        return string.Join(" ", info.GenerationInfo.ToArray().Select((g, i) => FormattableString.Invariant($"{(i < names.Length ? names[i] : "g" + i)} {g.SizeAfterBytes / 1048576.0:F1}/{g.FragmentationAfterBytes / 1048576.0:F1}")));
    }

    /// <summary>What a slow frame showed: the game's state, its runners and what was drawn.</summary>
    static string OnScreen(DesktopHost host)
    {
        var gm = GameObject.Find(ChartRunner.Game.GameManager.ObjectName)?.GetComponent<ChartRunner.Game.GameManager>();
        string game = gm != null ? FormattableString.Invariant($"{gm.state} with {gm.players.Count} runners, ") : "";
        return game + FormattableString.Invariant($"{host.sceneRenderer?.drawCalls ?? 0} draws of {host.sceneRenderer?.trianglesDrawn ?? 0} triangles");
    }

    /// <summary>Slow frames whose time was mostly the present (the rasteriser's fill) listed after the first 600 frames.</summary>
    static int presentHeavy = 40;

    public static int Run(string[] args)
    {
        int frames = 15000, seed = 11, width = 540, height = 960;
        bool uncapped = false, jit = false;
        for (int i = 0; i < args.Length; i++)
        {
            int Int() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"{args[i - 1]} needs a positive number");
            switch (args[i])
            {
                case "--frames": frames = Int(); break;
                case "--seed": seed = Int(); break;
                case "--uncapped": uncapped = true; break;
                case "--jit": jit = true; break; // list what slow frames compiled on the game's thread
                case "--size":
                    var wh = i + 1 < args.Length ? args[++i].Split('x') : Array.Empty<string>();
                    if (wh.Length != 2 || !int.TryParse(wh[0], out width) || !int.TryParse(wh[1], out height)) { Console.Error.WriteLine("--size needs WxH"); return 2; }
                    break;
                default:
                    Console.Error.WriteLine("usage: play [--frames N] [--seed S] [--size WxH] [--uncapped] [--jit]");
                    return 2;
            }
        }
        if (!DesktopHost.HasDisplay(out var why)) { Console.Error.WriteLine("play bench: " + why); return 4; }
        string? temp = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CHARTRUNNER_DATA_DIR")))
        {
            temp = Directory.CreateTempSubdirectory("chartrunner-play-").FullName;
            Environment.SetEnvironmentVariable("CHARTRUNNER_DATA_DIR", temp);
        }
        try
        {
            SceneRegistry.RegisterAll();
            Engine.Reset();
            GameRandom.InitState(seed);
            AutoPilot.Install(seed);
            var options = new HostOptions { frames = frames, stats = true, uncapped = uncapped, noWindowState = true, width = width, height = height };
            using var host = new DesktopHost(options);
            host.readyProbe = StartupProbe.MenuShowing;
            host.stats.breakdown = true;
            // where memory goes: resident size at each load of the game scene
            var loads = new List<string>();
            var early = new List<string>();
            int logNext = 0; // the frame of a load and the one after it are always logged
            var sinceFrame = System.Diagnostics.Stopwatch.StartNew();
            // reading the memory figures takes tens of milliseconds: done after the load's frame is timed, not inside it
            int memoryAt = -1;
            void ReadMemory() => loads.Add(FormattableString.Invariant($"{memoryAt}:{FrameStats.ResidentMb():F0}(managed {GC.GetTotalMemory(false) / 1048576.0:F0} of {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0} committed, gpu meshes {host.sceneRenderer?.gpuMeshCount}, textures {host.sceneRenderer?.textureCount}+{host.uiTextureCount}; {ResidentParts.ReadSelf()}; c allocator {CHeapFigures()})"));
            SceneManager.sceneLoaded += s =>
            {
                if (s.name == MainScene.Name) memoryAt = Time.frameCount;
                early.Add(FormattableString.Invariant($"(load at frame {Time.frameCount}: {SceneManager.lastLoad})"));
                logNext = 2;
            };
            // what the first game scene's Awake and Start calls cost, by type, up to its second frame
            Engine.callProfile = new Dictionary<string, double>();
            int mainAt = -1;
            SceneManager.sceneLoaded += s => { if (s.name == MainScene.Name && mainAt < 0) mainAt = Time.frameCount; };
            var lastPause = GC.GetTotalPauseDuration();
            var gcFrames = new List<string>();
            using var jitLog = jit ? new JitLog() : null;
            // where a frame's time goes once the menu is up, on average
            double pFrame = 0, pLogic = 0, pScene = 0, pUi = 0, pOverlay = 0, pPresent = 0;
            int pFrames = 0;
            host.afterFrame = f =>
            {
                jitLog?.FrameEnded();
                if (host.stats.readyFrame >= 0)
                {
                    pFrames++; pFrame += host.lastFrameMs; pScene += host.sceneMs; pUi += host.uiMs; pPresent += host.presentMs; pOverlay += host.overlayMs;
                    pLogic += host.lastFrameMs - host.sceneMs - host.uiMs - host.presentMs;
                }
                if (memoryAt >= 0) { ReadMemory(); memoryAt = -1; }
                if (Engine.callProfile != null && mainAt >= 0 && Time.frameCount > mainAt + 1)
                {
                    early.Add("first game scene's wake and start: " + string.Join(" ", Engine.callProfile.OrderByDescending(kv => kv.Value).Take(12).Select(kv => FormattableString.Invariant($"{kv.Key}={kv.Value:F1}"))));
                    Engine.callProfile = null;
                }
                // the frame's own work over budget (a loaded machine's slow present aside), or any frame over it early on
                bool own = host.lastFrameMs - host.presentMs > FrameStats.BudgetMs * 0.75;
                // the collector's pauses land in whatever frame they fall in: say so
                var paused = GC.GetTotalPauseDuration();
                double gcMs = (paused - lastPause).TotalMilliseconds;
                lastPause = paused;
                if (gcMs >= 1.0)
                {
                    var gi = GC.GetGCMemoryInfo(GCKind.Any);
                    gcFrames.Add(FormattableString.Invariant($"#{f}:{host.lastFrameMs:F1}/{gcMs:F1}{(SceneManager.reloadCover > 0f || SceneManager.isReloading ? "r" : "")}(gen{gi.Generation}{(gi.Concurrent ? " background" : "")} promoted {gi.PromotedBytes / 1048576.0:F1})"));
                }
                if (f < 8 || (host.stats.readyFrame < 0 && f < 60) || (logNext > 0 && logNext-- > 0) || (host.lastFrameMs > FrameStats.BudgetMs && (own || f < 600 || presentHeavy-- > 0)) && early.Count < 200) early.Add(FormattableString.Invariant($"#{f}:{host.lastFrameMs:F1}ms({OnScreen(host)}; logic {host.lastFrameMs - host.sceneMs - host.uiMs - host.presentMs:F1} [before drawing {host.logicMs:F1}, overlays {host.overlayMs:F1}, sound {host.audioMs:F1}] scene {host.sceneMs:F1} (collect {host.sceneRenderer?.collectMs ?? 0:F1}) ui {host.uiMs:F1} present {host.presentMs:F1}{(gcMs >= 0.5 ? FormattableString.Invariant($" gc {gcMs:F1}") : "")}; {ChartRunner.Platform.Desktop.Rendering.UploadClock.Summary()}{(SceneManager.reloadCover > 0f ? FormattableString.Invariant($"; cover {SceneManager.reloadCover:F2}") : "")})"));
                sinceFrame.Restart();
            };
            host.Open();
            SceneManager.LoadSceneNow(SceneRegistry.BootScene);
            while (host.Step()) { }
            host.stats.Finish();
            Console.Error.WriteLine($"runs_finished={AutoPilot.runsFinished} frames={host.stats.frameTimes.Count} worst={host.stats.Worst(12)}");
            if (pFrames > 0) Console.Error.WriteLine(FormattableString.Invariant($"mean of the {pFrames} frames after the menu first showed (ms): frame {pFrame / pFrames:F2} = logic and the rest {pLogic / pFrames:F2} + scene {pScene / pFrames:F2} + interface {pUi / pFrames:F2} + present {pPresent / pFrames:F2} (overlays and the interface's flush {pOverlay / pFrames:F2} of the rest); {host.framesDrawnAhead} frames drawn before their logic"));
            Console.Error.WriteLine("rss_mb_at_main_loads(frame:mb)=\n  " + string.Join("\n  ", loads));
            Console.Error.WriteLine(FormattableString.Invariant($"collections: gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}; managed committed at the end {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} mb (size/free by generation: {Generations()}); c allocator {CHeapFigures()}; {NativeHeap.trims} trims, last {NativeHeap.lastTrimMs:F2} ms, slowest {NativeHeap.slowestTrimMs:F2} ms"));
            Console.Error.WriteLine("frames with a collector's pause of 1 ms or more (frame ms/pause ms, r: in a reload; the last collection's generation and megabytes promoted): " + string.Join(" ", gcFrames));
            Console.Error.WriteLine($"rss at the menu: {host.stats.partsFirst}\nrss at the end: {host.stats.partsLast}\nrss growth by part (mb): {host.stats.Growth()}");
            Console.Error.WriteLine("first and slow frames: " + string.Join("\n  ", early) + " startup " + string.Join(" ", host.startupMs.Select(kv => FormattableString.Invariant($"{kv.Key}={kv.Value:F0}"))) + FormattableString.Invariant($" code_warm_done_ms={CodeWarmer.finishedMs:F0} level_read_ahead_ms={LevelCatalog.readAheadMs:F0} (started after {LevelCatalog.readAheadStartMs:F0})"));
            if (jitLog != null)
                Console.Error.WriteLine(jitLog.Report(host.stats.frameTimes.Select((t, i) => (t, i)).Where(x => x.t > (x.i < 600 ? 8.0 : 12.0)).Select(x => x.i)));
            Console.WriteLine(host.stats.Summary());
            return host.lastError == null ? 0 : 3;
        }
        finally
        {
            if (temp != null) try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }
}
