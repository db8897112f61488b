using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using Raylib_cs;

namespace ChartRunner.Bench;

/// <summary>
/// render [--scene Main] [--segments N] [--frames N] [--warmup W] [--width W --height H] [--keep-consent]:
/// frame time of the real window (uncapped) playing "Main" with the automatic player, each game
/// frame followed by a bare replay of exactly what that frame sent to raylib. Prints one line
/// "median_ms=… p95_ms=… bare_median_ms=… ratio=…".
/// <para>The game side is a whole <see cref="DesktopHost.Step"/>: input, the engine frame (the game,
/// physics, routines), the scene walk with culling and thinning, sorting, every mesh pass, the
/// sky, world text, particles, trails, every canvas, the publisher overlays and the present.</para>
/// <para>The bare side replays that frame's log (<see cref="DrawLog"/>): the same camera, mesh draws
/// (the instances the game kept after thinning, not every piece), material state, sky quad and
/// immediate-mode vertices, under the same shaders, then the present. Game and replay alternate
/// frame by frame, so the machine's load falls on both alike.</para>
/// <para>--segments N lays N extra chart pieces behind the start of every level (through the
/// game's own chart code, so the thickness pass covers them), for the scaling figure.</para>
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int segments = 0, frames = 600, warmup = 30, width = 540, height = 960;
        string scene = MainScene.Name;
        string? bareShot = null, gameShot = null;
        bool keepConsent = false;
        for (int i = 0; i < args.Length; i++)
        {
            int Int() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ArgumentException($"{args[i - 1]} needs a number");
            string Str() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Str(); break;
                case "--segments": segments = Int(); break;
                case "--frames": frames = Math.Max(1, Int()); break;
                case "--warmup": warmup = Int(); break;
                case "--width": width = Math.Max(64, Int()); break;
                case "--height": height = Math.Max(64, Int()); break;
                case "--screenshot": gameShot = Str(); break;
                case "--bare-screenshot": bareShot = Str(); break;
                case "--keep-consent": keepConsent = true; break;
                default:
                    Console.Error.WriteLine("usage: render [--scene Main] [--segments N] [--frames N] [--warmup W] [--width W --height H] [--screenshot PATH] [--bare-screenshot PATH] [--keep-consent]");
                    return 2;
            }
        }
        if (scene != MainScene.Name) { Console.Error.WriteLine("render: the automatic player drives \"Main\" only"); return 2; }
        if (!DesktopHost.HasDisplay(out var why)) { Console.Error.WriteLine("render bench: " + why); return 4; }

        Engine.Reset();
        SceneRegistry.RegisterAll();
        GameRandom.InitState(11);
        AutoPilot.Install(11);
        if (segments > 0) SceneManager.sceneLoaded += s => { if (s.name == MainScene.Name) LayChart(segments); };
        var options = new HostOptions { uncapped = true, noWindowState = true, width = width, height = height };
        using var host = new DesktopHost(options);
        host.Open();
        SceneManager.LoadSceneNow(scene);
        var renderer = host.sceneRenderer!;
        // a first start asks for consent and the dialog takes every tap: answer it as a player
        // would, so the automatic player steers (--keep-consent leaves it up)
        if (!keepConsent && Publisher.IsSet && Publisher.current is LocalPublisherServices lps && lps.consentGiven == null) lps.SetConsent(true);

        for (int i = 0; i < warmup; i++) host.Step();

        var log = new DrawLog();
        int gcs0 = GC.CollectionCount(0), walked0 = renderer.walksAheadUsed, kept0 = renderer.passesKeptFrames;
        var game = new List<double>(frames);
        var bare = new List<double>(frames);
        double collect = 0, sceneMs = 0, uiMs = 0, presentMs = 0, logicMs = 0, overlayMs = 0, barePresent = 0, bareWorld = 0;
        long allocated = 0, drawn = 0, thinned = 0, backdrops = 0, meshDraws = 0, worldVerts = 0, screenVerts = 0;
        for (int f = 0; f < frames; f++)
        {
            log.Clear();
            DrawLog.recording = log;
            Action<int, int>? shot = null;
            if (gameShot != null && f == frames / 2)
                DesktopHost.overlayDrawers.Add(shot = (_, _) => { Rlgl.DrawRenderBatchActive(); var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, gameShot); Raylib.UnloadImage(img); });
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            game.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            DrawLog.recording = null;
            if (shot != null) DesktopHost.overlayDrawers.Remove(shot);
            drawn += renderer.instancesDrawn; thinned += renderer.instancesSkipped; if (renderer.clearedToBackdrop) backdrops++;
            collect += renderer.collectMs; sceneMs += host.sceneMs; uiMs += host.uiMs; presentMs += host.presentMs; logicMs += host.logicMs; overlayMs += host.overlayMs;
            meshDraws += log.meshDraws; worldVerts += log.worldVertices; screenVerts += log.screenVertices;

            t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Replay(log); // starts with the frame's own clear
            if (renderer.replayWorldDone != 0) bareWorld += Stopwatch.GetElapsedTime(t0, renderer.replayWorldDone).TotalMilliseconds;

            if (bareShot != null && f == frames / 2) { var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, bareShot); Raylib.UnloadImage(img); }
            long tp = Stopwatch.GetTimestamp();
            DesktopHost.PresentFrame();
            barePresent += Stopwatch.GetElapsedTime(tp).TotalMilliseconds;
            bare.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        double med = Percentile(game, 0.5), p95 = Percentile(game, 0.95), bareMed = Percentile(bare, 0.5);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"scene={scene} segments={segments} frames={frames} runs_finished={AutoPilot.runsFinished} per_frame: instances_drawn={drawn / (double)frames:F0} thinned={thinned / (double)frames:F0} mesh_draws={meshDraws / (double)frames:F0} world_vertices={worldVerts / (double)frames:F0} screen_vertices={screenVerts / (double)frames:F0} bare_p95_ms={Percentile(bare, 0.95):F2} game_alloc_bytes={allocated / (double)frames:F0} gcs={GC.CollectionCount(0) - gcs0} backdrop_frames={backdrops} walked_ahead_frames={renderer.walksAheadUsed - walked0} passes_kept_frames={renderer.passesKeptFrames - kept0} mean: collect_ms={collect / frames:F2} scene_ms={sceneMs / frames:F2} ui_ms={uiMs / frames:F2} present_ms={presentMs / frames:F2} logic_ms={logicMs / frames:F2} overlay_ms={overlayMs / frames:F2} rest_ms={(game.Sum() - sceneMs - uiMs - presentMs) / frames:F2} bare_mean: world_ms={bareWorld / frames:F2} send_ms={(bare.Sum() - barePresent) / frames:F2} present_ms={barePresent / frames:F2}"));
        Console.WriteLine(FormattableString.Invariant($"median_ms={med:F2} p95_ms={p95:F2} bare_median_ms={bareMed:F2} ratio={med / Math.Max(1e-6, bareMed):F2}"));
        return 0;
    }

    /// <summary>
    /// Lays <paramref name="count"/> chart pieces behind the lead runner's start, a rising and
    /// falling line of half-unit steps, through the game's own segment copies.
    /// </summary>
    static void LayChart(int count)
    {
        var gmGo = GameObject.Find(GameManager.ObjectName);
        var gm = gmGo != null ? gmGo.GetComponent<GameManager>() : null;
        var lead = gm?.LeadRunner;
        if (gm == null || lead == null || lead.slopedSegmentTemplate == null || gm.map == null) return;
        var rng = new Random(5);
        var start = lead.transform.position;
        var p = start - new Vector3(0f, 0f, count * 0.5f);
        float dir = 1f;
        for (int i = 0; i < count; i++)
        {
            if (rng.NextDouble() < 0.08) dir = -dir;
            var q = new Vector3(p.X, Math.Clamp(p.Y + dir * 0.5f, 1f, 40f), p.Z + 0.5f);
            var line = ChartLine.CopyOf(lead.slopedSegmentTemplate, gm.map.transform);
            line.SetStartPoint(p);
            line.SetEndPoint(q);
            if (q.Y >= p.Y) line.SetGreen(); else line.SetRed();
            lead.chartLines.Add(line);
            p = q;
        }
    }

    static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToList();
        return s[Math.Clamp((int)Math.Round(q * (s.Count - 1)), 0, s.Count - 1)];
    }
}
