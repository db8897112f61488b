using System.Numerics;
using ChartRunner.Platform.Desktop.UI;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EMaterial = ChartRunner.Platform.Rendering.Material;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Warming the GPU ahead. A software GL driver compiles a shader variant the first time a draw
/// state (shader, texture kind, blending, depth writes) is used, which costs milliseconds each: the
/// first frame of a scene paid 20-30 ms for it. So the states are used before they are needed, on
/// frames whose picture is cleared afterwards: the loading screen's own before the first frame, and
/// a scene built behind the loading bar a pass a frame (its world pass by pass, then each of its
/// canvases, then every kind of particle), before it is swapped in.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Roots the walk visits instead of the active scenes' (a staged scene being warmed).</summary>
    IReadOnlyList<Transform>? walkRoots;

    /// <summary>
    /// Uses the states every scene's first frame needs (the sky quad behind the world, the interface's
    /// shader with its plain and glyph textures) and clears; call before the first frame is drawn.
    /// </summary>
    public void WarmBasics(UiRenderer ui, int width, int height)
    {
        Raylib.BeginDrawing();
        using (UnseenDraws.Begin())
        {
            // the state the loading screen's sky is drawn in: inside the camera, depth tested
            proj = Matrix4x4.Identity;
            view = Matrix4x4.Identity;
            ApplyCamera();
            DrawSkyQuad(RenderSettings.skyColor, RenderSettings.skyHorizonColor);
            WarmWorldStates();
            EndCamera();
            ui.WarmBasics(width, height);
        }
        Raylib.ClearBackground(ToRl(RenderSettings.skyHorizonColor));
        // no EndDrawing: nothing of this is ever presented; the first frame starts over
    }

    /// <summary>
    /// Draws that are there only to compile states: they go to one pixel, so the rasteriser fills
    /// nothing (the picture that follows clears them anyway), and stay out of the frame's replay
    /// log. Flushed before the viewport comes back; dispose to end.
    /// </summary>
    public readonly struct UnseenDraws : IDisposable
    {
        readonly DrawLog? log;
        UnseenDraws(DrawLog? log) { this.log = log; }

        public static UnseenDraws Begin()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, 1, 1);
            var log = DrawLog.recording;
            DrawLog.recording = null;
            return new UnseenDraws(log);
        }

        public void Dispose()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            DrawLog.recording = log;
        }
    }

    static readonly EMaterial warmOutlined = Outlined();
    static EMaterial Outlined() { var m = new EMaterial(Color.white, "Warm-up outline"); m.SetFloat("_Outline", 0.05f); return m; }
    static readonly EMaterial warmSeeThrough = new(new Color(1f, 1f, 1f, 0.5f), "Warm-up glass");

    /// <summary>
    /// The states every game scene's world uses, each drawn once (inside <see cref="UnseenDraws"/>):
    /// a lit mesh and its outline pass, a see-through one, world text and every kind of particle.
    /// Their first use cost 7-10 ms each in whatever frame met them first. No instanced batch: one
    /// drawn before the first frame changed how the game's batches were drawn later.
    /// </summary>
    void WarmWorldStates()
    {
        var entry = meshes.Get(Primitives.Box);
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.01f));
        ApplyMaterial(lit, defaultMaterial, false);
        foreach (var chunk in entry.chunks) DrawChunk(chunk, model);
        SetCullFront(false);
        ApplyMaterial(lit, warmOutlined, true);
        foreach (var chunk in entry.chunks) DrawChunk(chunk, model);
        SetCullFront(true);
        Rlgl.DrawRenderBatchActive();
        SetDepthMask(false);
        ApplyMaterial(lit, warmSeeThrough, false);
        foreach (var chunk in entry.chunks) DrawChunk(chunk, model);
        SetDepthMask(true);
        // world text: a glyph of the distance-field atlas through the text shader
        font.Require("0");
        var g = font.Get('0');
        BeginWorld(DrawLog.Pass.Text);
        TextStyle(Color.black, 0.4f);
        UseTexture(g.texture);
        Quad(new Vector3(0, 0, 1), new Vector3(0, 0.01f, 1), new Vector3(0.01f, 0.01f, 1), new Vector3(0.01f, 0, 1), new Vector4(0, 0, 1, 1), Color.white);
        EndWorld();
        camPos = Vector3.Zero; camFwd = -Vector3.UnitZ; camRight = Vector3.UnitX; camUp = Vector3.UnitY;
        WarmParticleKinds();
        EndWorld();
    }

    /// <summary>
    /// Works out what the camera would draw (the walk, with each renderer's caches made the first
    /// time) and draws nothing: a scene's first walk gets a frame of its own under a cover.
    /// </summary>
    public void Walk(Camera cam, int width, int height)
    {
        DropWalkAhead();
        SetCamera(cam, width, height);
        Collect();
        font.Commit();
    }

    /// <summary>Where a staged scene's warm-up has got to (−1 before it starts), and the next item of a pass drawn in parts.</summary>
    int warmStep = -1, warmItem;
    Scene? warmScene;

    /// <summary>A draw slower than this compiled a new state (or uploaded): the warm-up leaves the rest of the frame alone after it.</summary>
    public const double SlowDrawMs = 1.5;

    /// <summary>Set when the last <see cref="WarmStep"/> drew something slow: the frame should not warm any more.</summary>
    public bool warmFrameFull { get; private set; }

    /// <summary>
    /// Draws the next piece of <paramref name="staged"/> (not yet showing) into the back buffer,
    /// which the frame then clears: true once every piece has been drawn. A canvas is drawn in
    /// slices of about <paramref name="budgetMs"/>. Call inside the frame's drawing, before the
    /// frame's own picture, within <see cref="UnseenDraws"/>.
    /// </summary>
    public bool WarmStep(Scene staged, UiRenderer ui, int width, int height, double budgetMs)
    {
        DropWalkAhead(); // its walks fill the same lists
        if (!ReferenceEquals(staged, warmScene)) { warmScene = staged; warmStep = 0; warmItem = 0; }
        warmFrameFull = false;
        var cam = FindCamera(staged.Roots);
        var canvases = new List<Transform>();
        foreach (var r in staged.Roots) if (!r.destroyed && IsCanvas(r) && r.gameObject.activeSelf) canvases.Add(r);
        const int WorldSteps = 5; // walk, batches, opaque, transparent, particles
        int total = (cam != null ? WorldSteps : 0) + canvases.Count;
        if (warmStep >= total) return true;
        try
        {
            int step = warmStep;
            if (cam != null && step < WorldSteps)
            {
                if (WarmWorld(staged.Roots, cam, width, height, step, budgetMs)) { warmStep++; warmItem = 0; }
            }
            else if (ui.WarmCanvas(canvases[step - (cam != null ? WorldSteps : 0)], width, height, budgetMs, slowMs: SlowDrawMs)) warmStep++;
            if (ui.warmHitSlow) warmFrameFull = true;
        }
        finally { walkRoots = null; }
        return warmStep >= total;
    }

    static Camera? FindCamera(IReadOnlyList<Transform> roots)
    {
        Camera? any = null;
        foreach (var r in roots)
        {
            if (r.destroyed || !r.gameObject.activeSelf) continue;
            var c = r.gameObject.GetComponent<Camera>();
            if (c == null || !c.enabled) continue;
            if (r.gameObject.tag == "MainCamera") return c;
            any ??= c;
        }
        return any;
    }

    /// <summary>
    /// One world pass of the warm-up; the opaque and transparent passes go an item at a time from
    /// where the last call stopped, until <paramref name="budgetMs"/> is spent or an item was slow
    /// (it compiled a state). True once the pass is done.
    /// </summary>
    bool WarmWorld(IReadOnlyList<Transform> roots, Camera cam, int width, int height, int step, double budgetMs)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SetCamera(cam, width, height);
        walkRoots = roots;
        // a pass drawn over several frames walks the scene once: the frames between walk their own
        bool resume = warmItem > 0 && (step == 2 || step == 3);
        if (!resume)
        {
            Collect();
            font.Commit();
            if (step == 0) return true; // the first walk alone: it makes each renderer's caches
            opaque.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            if (opaque.Count > 0 && Backdrop(opaque[^1], out _)) opaque.RemoveAt(opaque.Count - 1);
            transparent.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth));
            warmItems.Clear();
            warmItems.AddRange(step == 3 ? transparent : opaque);
        }
        BeginCamera();
        bool done = true;
        switch (step)
        {
            case 1: DrawBatches(); break;
            case 2: done = WarmItems(warmItems, static (r, it) => r.DrawMeshItem(it, false), t0, budgetMs); break;
            case 3: done = WarmItems(warmItems, static (r, it) => r.DrawTransparent(it), t0, budgetMs); break;
            case 4: WarmParticleKinds(); break;
        }
        if (done) warmItems.Clear();
        EndWorld();
        EndCamera();
        return done;
    }

    /// <summary>The pass being drawn over several frames, as its first walk found it.</summary>
    readonly List<Item> warmItems = new();

    bool WarmItems(List<Item> items, Action<SceneRenderer, Item> draw, long t0, double budgetMs)
    {
        while (warmItem < items.Count)
        {
            long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
            draw(this, items[warmItem++]);
            // the software GL compiles lazily: a state's first use shows when the batch is drawn
            Rlgl.DrawRenderBatchActive();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(d0).TotalMilliseconds >= SlowDrawMs) { warmFrameFull = true; break; }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs) break;
        }
        return warmItem >= items.Count;
    }

    /// <summary>A speck of every kind of particle: bursts (the finish's confetti) come long after the scene shows.</summary>
    void WarmParticleKinds()
    {
        BeginWorld();
        var at = camPos + camFwd * (near * 2f);
        var r = camRight * 0.001f; var u = camUp * 0.001f;
        foreach (ParticleShape shape in Enum.GetValues<ParticleShape>())
        {
            var (tex, uv) = sprites.For(shape);
            UseTexture(tex);
            Quad(at - r + u, at - r - u, at + r - u, at + r + u, uv, Color.white);
            Rlgl.DrawRenderBatchActive();
            worldTexture = uint.MaxValue; // a flush puts rlgl back on its default texture
        }
    }
}
