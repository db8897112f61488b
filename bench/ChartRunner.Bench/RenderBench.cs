using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EMaterial = ChartRunner.Platform.Rendering.Material;
using EMesh = ChartRunner.Platform.Rendering.Mesh;

namespace ChartRunner.Bench;

/// <summary>
/// Frame time of the real window drawing the smoke scene with N chart segments: half the frames
/// with the camera in its playing position, half pulled back to show the whole chart; then a bare
/// raylib loop drawing the same geometry without the engine. Prints one summary line.
/// <para>The engine side is a whole <see cref="DesktopHost.Step"/>: input, the engine's frame
/// (behaviours, particles, trails), the scene walk with culling and thinning of small chart pieces,
/// sorting, lit meshes and outline hulls, spline ribbons, the sky, world text with outlines,
/// particles and trails, every canvas (images, text with outlines and shadows, controls), the
/// publisher overlays, and the present.</para>
/// <para>The bare side, per frame: clear, the sky gradient, every mesh renderer's mesh and every
/// spline ribbon drawn instanced with its material colour (all instances, no walk, culling or
/// thinning), then the immediate-mode vertices one engine frame recorded in the same camera
/// position (world text, particles and trails under the world shader; interface and overlays in
/// window pixels) sent again to rlgl as they were, and the present.</para>
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int segments = 1000, frames = 600, width = 540, height = 960;
        string? bareShot = null;
        for (int i = 0; i < args.Length; i++)
        {
            int Int() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"{args[i - 1]} needs a positive number");
            switch (args[i])
            {
                case "--segments": segments = Int(); break;
                case "--frames": frames = Int(); break;
                case "--width": width = Int(); break;
                case "--height": height = Int(); break;
                case "--bare-screenshot": bareShot = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--bare-screenshot needs a path"); break;
                default: Console.Error.WriteLine("usage: render [--segments N] [--frames N] [--width W --height H] [--bare-screenshot PATH]"); return 2;
            }
        }
        if (!DesktopHost.HasDisplay(out var why)) { Console.Error.WriteLine("render bench: " + why); return 4; }

        Engine.Reset();
        SmokeScene.Register(segments);
        var options = new HostOptions { uncapped = true, noWindowState = true, width = width, height = height };
        using var host = new DesktopHost(options);
        host.Open();
        var loadClock = Stopwatch.StartNew();
        SceneManager.LoadSceneNow(SmokeScene.Name);
        double loadMs = loadClock.Elapsed.TotalMilliseconds;

        Console.Error.WriteLine("startup " + string.Join(" ", host.startupMs.Select(kv => FormattableString.Invariant($"{kv.Key}={kv.Value:F0}ms"))));
        var cam = Camera.main!;
        var playPos = cam.transform.position;
        var playRot = cam.transform.rotation;
        var path = SmokeScene.ChartPath(segments, 4f);
        float length = path[^1].Z - path[0].Z;
        float aspect = width / (float)height;
        float dist = MathF.Max(20f, length * 0.5f / (MathF.Tan(SmokeScene.FieldOfView * 0.5f * MathF.PI / 180f) * aspect) * 1.1f);
        var backPos = new Vector3(dist, 5f, (path[0].Z + path[^1].Z) * 0.5f);

        // warm up: first uploads, JIT
        var firstStep = Stopwatch.StartNew();
        host.Step();
        Console.Error.WriteLine(FormattableString.Invariant($"first_step_ms={firstStep.Elapsed.TotalMilliseconds:F0} (scene {host.sceneMs:F0}, ui {host.uiMs:F0}, present {host.presentMs:F0})"));
        for (int i = 0; i < 19; i++) host.Step();

        var times = new List<double>(frames);
        double sumScene = 0, sumUi = 0, sumPresent = 0, sumCollect = 0;
        int skipped = 0, drawn = 0;
        for (int f = 0; f < frames; f++)
        {
            bool back = f >= frames / 2;
            if (f == frames / 2)
            {
                // the after-a-win view: the whole chart on screen, fog pushed past it
                cam.transform.position = backPos;
                cam.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
                cam.farClipPlane = dist * 2f + 100f;
                RenderSettings.fogEndDistance = dist * 1.5f + 100f;
                RenderSettings.fogStartDistance = dist * 1.2f;
            }
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            sumScene += host.sceneMs; sumUi += host.uiMs; sumPresent += host.presentMs; sumCollect += host.sceneRenderer!.collectMs;
            if (back) { skipped = host.sceneRenderer!.instancesSkipped; drawn = host.sceneRenderer!.instancesDrawn; }
        }

        // the bare loop: the same meshes (spline ribbons included) and matrices, straight through
        // raylib, each instance carrying its material's colour; chart pieces under one white unlit
        // material, as the renderer draws them
        var chartMaterial = new EMaterial(Color.white, "Chart") { unlit = true };
        var byKey = new Dictionary<(EMesh, EMaterial), List<Matrix4x4>>();
        foreach (var go in Engine.AllObjects)
            foreach (var mr in go.GetComponents<MeshRenderer>())
            {
                if (mr.mesh == null || mr.sharedMaterial == null) continue;
                var key = (mr.mesh, mr.batchable ? chartMaterial : mr.sharedMaterial);
                if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new List<Matrix4x4>();
                list.Add(SceneRenderer.InstanceMatrix(mr.transform.localToWorldMatrix, mr.sharedMaterial.color));
            }
        foreach (var go in Engine.AllObjects)
            foreach (var sm in go.GetComponents<SplineMesh>())
                if (host.sceneRenderer!.BuiltSpline(sm) is var (mesh, mat))
                {
                    if (!byKey.TryGetValue((mesh, mat), out var list)) byKey[(mesh, mat)] = list = new List<Matrix4x4>();
                    list.Add(SceneRenderer.InstanceMatrix(Matrix4x4.Identity, mat.color));
                }
        var groups = byKey.Select(kv => (kv.Key.Item1, kv.Key.Item2, kv.Value.ToArray())).ToList();
        // the immediate-mode vertices of the engine's last frames in each camera position: world
        // text, particles and trails, then the interface and overlays, replayed as they were sent
        var logs = new ImmediateLog[2];
        for (int k = 0; k < 2; k++)
        {
            cam.transform.position = k == 1 ? backPos : playPos;
            cam.transform.rotation = k == 1 ? QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY) : playRot;
            host.Step();
            ImmediateLog.recording = logs[k] = new ImmediateLog();
            host.Step();
            ImmediateLog.recording = null;
        }
        Console.Error.WriteLine(FormattableString.Invariant($"bare_extra_vertices world={logs[0].worldVertices}/{logs[1].worldVertices} screen={logs[0].screenVertices}/{logs[1].screenVertices}"));
        var renderer = host.sceneRenderer!;
        var bare = new List<double>(frames);
        for (int f = 0; f < frames; f++)
        {
            bool back = f >= frames / 2;
            cam.transform.position = back ? backPos : playPos;
            cam.transform.rotation = back ? QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY) : playRot;
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizonColor));
            SceneRenderer.DrawSky(width, height, cam);
            var log = logs[back ? 1 : 0];
            renderer.DrawBare(cam, width, height, groups, log);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            log.Replay(false);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            if (bareShot != null && f == frames / 2 - 1) { var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, bareShot); Raylib.UnloadImage(img); }
            Raylib.EndDrawing();
            bare.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        double med = Percentile(times, 0.5), p95 = Percentile(times, 0.95), bareMed = Percentile(bare, 0.5);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"segments={segments} load_ms={loadMs:F1} first_frame_ms={host.firstFrameMs:F0} play_median_ms={Percentile(times.Take(frames / 2).ToList(), 0.5):F2} back_median_ms={Percentile(times.Skip(frames / 2).ToList(), 0.5):F2} back_instances_drawn={drawn} thinned={skipped} mean_scene_ms={sumScene / frames:F2} (collect {sumCollect / frames:F2}) mean_ui_ms={sumUi / frames:F2} mean_present_ms={sumPresent / frames:F2}"));
        Console.WriteLine(FormattableString.Invariant($"median_ms={med:F2} p95_ms={p95:F2} bare_median_ms={bareMed:F2} ratio={med / Math.Max(1e-6, bareMed):F2}"));
        return 0;
    }

    static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToList();
        return s[Math.Clamp((int)Math.Round(q * (s.Count - 1)), 0, s.Count - 1)];
    }
}
