using System.Numerics;
using System.Runtime.CompilerServices;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EMaterial = ChartRunner.Platform.Rendering.Material;
using EMesh = ChartRunner.Platform.Rendering.Mesh;
using ETexture = ChartRunner.Platform.Rendering.Texture2D;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: sky, lit meshes (instanced where marked batchable),
/// outlines, transparent things back to front, world text, particles, trails and ribbons.
/// The engine's eye space is x right, y up, z forward; the projection maps it straight to clip
/// space, which mirrors raylib's convention, so outward faces wind clockwise on screen and the
/// culled face is GL's "front".
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    const int RL_CULL_FACE_FRONT = 0, RL_CULL_FACE_BACK = 1;
    const int RL_QUADS = 0x0007, RL_TRIANGLES = 0x0004;

    readonly SceneShader lit, litInstanced, world, text, ui;
    readonly GpuMeshCache meshes = new();
    readonly TextureCache textures = new();
    readonly FontLibrary font;
    readonly ParticleSprites sprites;
    readonly ConditionalWeakTable<SplineMesh, EMesh> splineMeshes = new();

    public int drawCalls { get; private set; }
    public int instancesDrawn { get; private set; }
    public int instancesSkipped { get; private set; }
    public int trianglesDrawn { get; private set; }
    public double collectMs { get; private set; }
    /// <summary>Pictures drawn from a walk made ahead of them, since the renderer was made (for the benches and tests).</summary>
    public int walksAheadUsed { get; private set; }
    /// <summary>Of those, pictures whose passes the walk's worker sorted and readied as well.</summary>
    public int passesKeptFrames { get; private set; }
    /// <summary>Whether the last frame cleared to a sheet that filled the view instead of drawing it and the sky.</summary>
    public bool clearedToBackdrop { get; private set; }

    public SceneRenderer(string shaderDir, FontLibrary font)
    {
        this.font = font;
        // a missing or damaged shader file falls back to the built-in copy, with a warning
        lit = ShaderSources.Load(shaderDir, "lit.vs", "lit.fs", false);
        litInstanced = ShaderSources.Load(shaderDir, "lit.vs", "lit.fs", true);
        world = ShaderSources.Load(shaderDir, "world.vs", "world.fs", false);
        text = ShaderSources.Load(shaderDir, "world.vs", "text.fs", false);
        ui = ShaderSources.Load(shaderDir, "ui.vs", "ui.fs", false);
        sprites = new ParticleSprites();
    }

    /// <summary>Fills the window with the sky gradient (top colour above, horizon colour below).</summary>
    public static void DrawSky(int w, int h, Camera? cam)
    {
        var top = RenderSettings.skyColor;
        var bottom = RenderSettings.skyHorizonColor;
        if (cam != null && cam.clearFlags == CameraClearFlags.SolidColor) top = bottom = cam.backgroundColor;
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(top), ToRl(bottom));
    }

    /// <summary>
    /// The sky as a quad on the far plane, drawn after the opaque world: the depth test rejects
    /// every pixel the world already covers, which the software rasteriser then never shades.
    /// </summary>
    void DrawSkyBehind(Camera cam)
    {
        var top = RenderSettings.skyColor;
        var bottom = RenderSettings.skyHorizonColor;
        if (cam.clearFlags == CameraClearFlags.SolidColor) top = bottom = cam.backgroundColor;
        DrawLog.recording?.Sky(top, bottom);
        DrawSkyQuad(top, bottom);
    }

    void DrawSkyQuad(Color top, Color bottom)
    {
        Rlgl.DrawRenderBatchActive();
        // straight to clip space: no pushes, rlgl's matrix stack is shared between its modes
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        const float z = 0.99999f;
        Rlgl.Begin(RL_QUADS);
        Rlgl.Color4f(top.r, top.g, top.b, 1f); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.Color4f(bottom.r, bottom.g, bottom.b, 1f); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1f, -1f, z);
        Rlgl.Color4f(bottom.r, bottom.g, bottom.b, 1f); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1f, -1f, z);
        Rlgl.Color4f(top.r, top.g, top.b, 1f); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public static Raylib_cs.Color ToRl(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));
    static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    static Vector4 V4(Color c) => new(c.r, c.g, c.b, c.a);

    // what the frame before cleared to and lit with (not its light itself: that may belong to a scene
    // being torn down), the guess this frame's clear and camera start with
    Color lastClear = RenderSettings.skyHorizonColor;
    Vector3 lastLightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), lastLightColor = new(0.9f, 0.9f, 0.9f);

    public void Draw(Camera cam, int width, int height)
    {
        drawCalls = 0; instancesDrawn = 0; instancesSkipped = 0; trianglesDrawn = 0;
        EndWalkAhead();
        bool walked = aheadReady && ReferenceEquals(aheadCamera, cam) && aheadWidth == width && aheadHeight == height;
        aheadReady = false; aheadCamera = null;
        if (walked) walksAheadUsed++;
        SetCamera(cam, width, height);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // the walk runs on the worker while this thread clears the frame and sets the camera up, with
        // last frame's clear colour and light; both are put right below, before anything is drawn,
        // in the rare frame they changed (a second clear gives the same picture)
        if (!walked) StartCollect();
        var guessClear = lastClear;
        Raylib.ClearBackground(ToRl(guessClear));
        frame = FrameStateFor(lastLightDir, lastLightColor);
        ApplyCamera();
        FinishCollect(walked ? aheadError : walker!.Wait());
        collectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // what a walk made ahead readied holds unless this frame added to it, or the atlas its
        // labels were placed on is about to be rebuilt
        bool passesKept = walked && passesReady && !font.hasPending;
        passesReady = false;
        if (passesKept) passesKeptFrames++;
        font.Commit();
        if (!passesKept) SortByDepth(opaque);
        // a sheet that fills the view behind everything is the clear colour, not a full-screen quad
        // through the lit, fogged shader (and the sky behind it never shows)
        var sheet = default(Color);
        bool backdrop = opaque.Count > 0 && Backdrop(opaque[^1], out sheet);
        var clear = backdrop ? sheet : RenderSettings.skyHorizonColor;
        if (backdrop) opaque.RemoveAt(opaque.Count - 1);
        clearedToBackdrop = backdrop;
        if (clear != guessClear) Raylib.ClearBackground(ToRl(clear));
        lastClear = clear;
        var lighting = FrameStateNow();
        lastLightDir = lighting.lightDir; lastLightColor = lighting.lightColor;
        if (!SameFrame(lighting, frame)) { frame = lighting; SetAllFrameUniforms(); }
        DrawLog.recording?.Clear(clear);
        DrawLog.recording?.Camera(frame);

        // near to far, so the software rasteriser's early depth test skips hidden pixels of the backdrop
        // the transparent pass is sorted and its labels placed on a worker meanwhile
        if (!passesKept) StartTextPrep();
        try
        {
            DrawBatches();
            foreach (ref readonly var it in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(opaque)) DrawMeshItem(in it, false);
            if (!backdrop) DrawSkyBehind(cam);
        }
        finally { FinishTextPrep(); }
        DrawTransparentPass();
        EndWorld();
        EndCamera();
    }

    /// <summary>
    /// True when the farthest opaque piece is a plain quad (no texture, outline or transparency)
    /// whose corners lie in front of the camera and whose outline holds every corner of the view:
    /// then nothing behind it can show and it can be the clear colour, given as the shader would
    /// shade it at the view's centre (its colour, lit unless unlit, with the fog at that depth).
    /// </summary>
    bool Backdrop(Item it, out Color color)
    {
        color = default;
        if (it.kind != 0 || it.renderer == null) return false;
        var mesh = it.renderer.mesh;
        var mat = it.renderer.sharedMaterial ?? defaultMaterial;
        if (mesh == null || mesh.vertices.Length != 4 || mat.mainTexture != null || mat.isTransparent || mat.outlineWidth > 0f) return false;
        if (mesh.colors != null && mesh.colors.Length > 0) return false;
        Span<Vector2> ndc = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var c = Vector4.Transform(new Vector4(Vector3.Transform(mesh.vertices[i], it.model), 1f), viewProj);
            if (c.W < near) return false;
            ndc[i] = new Vector2(c.X / c.W, c.Y / c.W);
        }
        // the quad's vertices go round its edge in the mesh's triangle order: 0-1-2 and 0-2-3
        ReadOnlySpan<int> ring = mesh.triangles.Length == 6 && mesh.triangles[0] == mesh.triangles[3] && mesh.triangles[2] == mesh.triangles[4]
            ? stackalloc int[] { mesh.triangles[0], mesh.triangles[1], mesh.triangles[2], mesh.triangles[5] }
            : stackalloc int[] { 0, 1, 2, 3 };
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? -1.02f : 1.02f, (k & 2) == 0 ? -1.02f : 1.02f);
            if (!InsideConvex(ndc, ring, corner)) return false;
        }
        var baseColor = mat.color * mat.GetColor("_Tint");
        var rgb = new Vector3(baseColor.r, baseColor.g, baseColor.b);
        if (!mat.unlit)
        {
            var f = FrameStateNow();
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.normals.Length > 0 ? mesh.normals[0] : Vector3.UnitY, it.model));
            float diff = Math.Clamp(Vector3.Dot(n, -f.lightDir) * 0.75f + 0.25f, 0f, 1f);
            rgb *= f.ambient + f.lightColor * diff;
        }
        if (RenderSettings.fog)
        {
            var fc = RenderSettings.fogColor;
            float fd = (it.depth - RenderSettings.fogStartDistance) / MathF.Max(0.001f, RenderSettings.fogEndDistance - RenderSettings.fogStartDistance);
            rgb = Vector3.Lerp(rgb, new Vector3(fc.r, fc.g, fc.b), Math.Clamp(fd, 0f, 1f));
        }
        color = new Color(rgb.X, rgb.Y, rgb.Z, 1f);
        return true;
    }

    static bool InsideConvex(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> ring, Vector2 q)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = p[ring[i]]; var b = p[ring[(i + 1) % 4]];
            float cross = (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) return false;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>GPU meshes held (for leak checks).</summary>
    public int gpuMeshCount => meshes.liveCount;
    /// <summary>GPU textures held for engine textures (for leak checks).</summary>
    public int textureCount => textures.liveCount;

    /// <summary>Frees GPU meshes and textures whose engine objects are gone; the host calls it now and then.</summary>
    public void Sweep()
    {
        Rlgl.DrawRenderBatchActive();
        meshes.Sweep();
        textures.Sweep();
    }

    public void Dispose()
    {
        walker?.Dispose();
        textWorker?.Dispose();
        meshes.Dispose();
        textures.Dispose();
        sprites.Dispose();
        lit.Unload(); litInstanced.Unload(); world.Unload(); text.Unload(); ui.Unload();
    }
}
