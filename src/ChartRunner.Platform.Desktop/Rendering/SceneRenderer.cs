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
public sealed class SceneRenderer : IDisposable
{
    const int RL_CULL_FACE_FRONT = 0, RL_CULL_FACE_BACK = 1;
    const int RL_QUADS = 0x0007, RL_TRIANGLES = 0x0004;
    /// <summary>Batches at least this big are thinned to one instance per screen cell.</summary>
    public const int DecimateThreshold = 256;

    readonly SceneShader lit, litInstanced, world, text;
    readonly GpuMeshCache meshes = new();
    readonly FontLibrary font;
    readonly ParticleSprites sprites;
    readonly ConditionalWeakTable<ETexture, TextureEntry> textures = new();
    readonly List<TextureEntry> liveTextures = new();
    readonly ConditionalWeakTable<SplineMesh, EMesh> splineMeshes = new();

    sealed class TextureEntry { public WeakReference<ETexture>? owner; public int version = int.MinValue; public Raylib_cs.Texture2D tex; public bool loaded; }

    struct Item
    {
        public MeshRenderer renderer;
        public Matrix4x4 model;
        public float depth;
        public int kind; // 0 mesh, 1 text, 2 particles, 3 trail, 4 spline
        public int order; // sorting order: higher draws later, whatever the depth
        public Component component;
    }

    sealed class Batch
    {
        public EMesh mesh = null!;
        public EMaterial material = null!;
        public readonly List<Matrix4x4> transforms = new();
        public readonly List<Color> colors = new();
        public readonly List<float> depths = new();
        public readonly List<float> radii = new();
        public int id;
        /// <summary>Pieces seen in view last frame; a big batch is thinned while it is collected.</summary>
        public int seen, seenLast;
        public bool thin;
    }

    readonly List<Item> opaque = new(), transparent = new();
    readonly Dictionary<(EMesh, ETexture?, bool, float), Batch> batches = new();
    readonly List<Batch> batchList = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[1024];

    // per-frame camera
    Vector3 camPos, camFwd, camRight, camUp;
    Matrix4x4 view, proj, viewProj;
    float near, far, tanY, tanX, pixelsPerUnitAtDepth1;
    bool ortho;
    float orthoHalfH;

    public int drawCalls { get; private set; }
    public int instancesDrawn { get; private set; }
    public int instancesSkipped { get; private set; }
    public int trianglesDrawn { get; private set; }
    public double collectMs { get; private set; }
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
        sprites = new ParticleSprites();
    }

    /// <summary>The projection used for drawing, in System.Numerics convention (row vectors), for eye space x right, y up, z forward.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-3f, cam.nearClipPlane), f = MathF.Max(n + 1e-3f, cam.farClipPlane);
        var p = new Matrix4x4();
        if (cam.orthographic)
        {
            float h = MathF.Max(1e-4f, cam.orthographicSize);
            p.M11 = 1f / (h * aspect); p.M22 = 1f / h; p.M33 = 2f / (f - n); p.M43 = -(f + n) / (f - n); p.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            p.M11 = t / aspect; p.M22 = t; p.M33 = (f + n) / (f - n); p.M34 = 1f; p.M43 = -2f * f * n / (f - n);
        }
        return p;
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

    public void Draw(Camera cam, int width, int height)
    {
        drawCalls = 0; instancesDrawn = 0; instancesSkipped = 0; trianglesDrawn = 0;
        SetCamera(cam, width, height);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect();
        collectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        font.Commit();
        opaque.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        // a sheet that fills the view behind everything is the clear colour, not a full-screen quad
        // through the lit, fogged shader (and the sky behind it never shows)
        var sheet = default(Color);
        bool backdrop = opaque.Count > 0 && Backdrop(opaque[^1], out sheet);
        var clear = backdrop ? sheet : RenderSettings.skyHorizonColor;
        if (backdrop) opaque.RemoveAt(opaque.Count - 1);
        clearedToBackdrop = backdrop;
        DrawLog.recording?.Clear(clear);
        Raylib.ClearBackground(ToRl(clear));
        BeginCamera();

        // near to far, so the software rasteriser's early depth test skips hidden pixels of the backdrop
        DrawBatches();
        foreach (var it in opaque) DrawMeshItem(it, false);
        if (!backdrop) DrawSkyBehind(cam);

        // back to front; depth writes off so overlapping glass shows what is behind it
        transparent.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth));
        foreach (var it in transparent)
        {
            switch (it.kind)
            {
                case 0:
                case 4:
                    EndWorld();
                    Rlgl.DrawRenderBatchActive();
                    SetDepthMask(false);
                    DrawMeshItem(it, true);
                    SetDepthMask(true);
                    break;
                case 1: DrawTextMesh((TextMesh)it.component); break;
                case 2: DrawParticles((ParticleSystem)it.component); break;
                case 3: DrawTrail((TrailRenderer)it.component); break;
            }
        }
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

    /// <summary>
    /// The reference the render bench compares against: a recorded frame's calls sent to raylib
    /// again as they were (same meshes, matrices, instances, material state, vertices and shaders),
    /// with no scene walk, culling, thinning, sorting or layout. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public unsafe void Replay(DrawLog log)
    {
        bool screen = false;
        foreach (var cmd in log.commands)
        {
            if (screen && cmd.kind != DrawLog.Kind.Vertices) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); screen = false; }
            switch (cmd.kind)
            {
                case DrawLog.Kind.Clear:
                    var (clearColor, _) = log.skies[cmd.index];
                    Raylib.ClearBackground(ToRl(clearColor));
                    break;
                case DrawLog.Kind.Camera:
                    frame = log.frames[cmd.index];
                    proj = frame.proj; view = frame.view;
                    ApplyCamera();
                    break;
                case DrawLog.Kind.EndCamera:
                    EndWorld();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetCullFace(RL_CULL_FACE_BACK);
                    Rlgl.MatrixMode(0x1701);
                    Rlgl.PopMatrix();
                    Rlgl.MatrixMode(0x1700);
                    Rlgl.LoadIdentity();
                    Rlgl.DisableDepthTest();
                    break;
                case DrawLog.Kind.Sky:
                    EndWorld();
                    var (top, bottom) = log.skies[cmd.index];
                    DrawSkyQuad(top, bottom);
                    break;
                case DrawLog.Kind.TextStyle:
                    var (outline, edge) = log.styles[cmd.index];
                    TextStyle(outline, edge);
                    break;
                case DrawLog.Kind.Mesh:
                {
                    EndWorld();
                    var d = log.meshes[cmd.index];
                    if (d.depthMask != depthMask) { Rlgl.DrawRenderBatchActive(); SetDepthMask(d.depthMask); }
                    if (d.backfaceCulling != backfaceCulling) SetBackfaceCulling(d.backfaceCulling);
                    if (d.frontCull != cullFront) SetCullFront(d.frontCull);
                    var s = d.instanced ? litInstanced : lit;
                    SetMaterial(s, d);
                    if (d.instanced)
                        fixed (Matrix4x4* ptr = &log.instances[d.instanceStart]) Raylib.DrawMeshInstanced(d.mesh, s.material, ptr, d.instanceCount);
                    else Raylib.DrawMesh(d.mesh, s.material, d.model);
                    break;
                }
                case DrawLog.Kind.Vertices:
                {
                    var r = log.runs[cmd.index];
                    if (r.pass == DrawLog.Pass.Screen)
                    {
                        EndWorld();
                        if (!screen) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); Rlgl.DisableDepthTest(); screen = true; }
                    }
                    else BeginWorld(r.pass);
                    log.SendRun(r);
                    break;
                }
            }
        }
        EndWorld();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (!depthMask) SetDepthMask(true);
    }

    /// <summary>An instance matrix as the instanced shader reads it: raylib's layout, colour in the spare row.</summary>
    public static Matrix4x4 InstanceMatrix(Matrix4x4 model, Color c)
    {
        var t = Matrix4x4.Transpose(model);
        t.M41 = c.r; t.M42 = c.g; t.M43 = c.b; t.M44 = c.a;
        return t;
    }

    void SetCamera(Camera cam, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        var rot = cam.transform.rotation;
        camPos = cam.transform.position;
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camFwd = Vector3.Transform(Vector3.UnitZ, rot);
        view = cam.worldToCameraMatrix;
        proj = Projection(cam, aspect);
        viewProj = view * proj;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        if (RenderSettings.fog) far = MathF.Min(far, RenderSettings.fogEndDistance * 1.02f + 1f);
        ortho = cam.orthographic;
        orthoHalfH = cam.orthographicSize;
        tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        tanX = tanY * aspect;
        pixelsPerUnitAtDepth1 = height * 0.5f / MathF.Max(1e-4f, tanY);
        screenW = Math.Max(1, width); screenH = Math.Max(1, height);
        cellsX = (screenW >> 1) + 1; cellsY = (screenH >> 1) + 1;
    }

    DrawLog.FrameState frame;

    unsafe void BeginCamera()
    {
        frame = FrameStateNow();
        DrawLog.recording?.Camera(frame);
        ApplyCamera();
    }

    unsafe void ApplyCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(0x1701); // projection
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = proj; Rlgl.MultMatrixf(&p.M11); // column-major of raylib's matrix = row-major of ours
        Rlgl.MatrixMode(0x1700); // modelview
        Rlgl.LoadIdentity();
        var v = view; Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        SetFrameUniforms(lit);
        SetFrameUniforms(litInstanced);
        SetFrameUniforms(world);
        SetFrameUniforms(text);
    }

    void EndCamera()
    {
        DrawLog.recording?.EndCamera();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        Rlgl.MatrixMode(0x1701);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(0x1700);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    DrawLog.FrameState FrameStateNow()
    {
        Light? sun = null;
        foreach (var l in lights) { if (l.type == LightType.Directional) { sun = l; break; } }
        var lc = sun != null ? sun.color * sun.intensity : new Color(0.9f, 0.9f, 0.9f, 1);
        var a = RenderSettings.ambientLight;
        var fc = RenderSettings.fogColor;
        return new DrawLog.FrameState
        {
            proj = proj, view = view,
            lightDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)),
            lightColor = new Vector3(lc.r, lc.g, lc.b),
            ambient = new Vector3(a.r, a.g, a.b),
            camPos = camPos, camForward = camFwd,
            fogColor = new Vector4(fc.r, fc.g, fc.b, RenderSettings.fog ? 1f : 0f),
            fogRange = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance),
        };
    }

    void SetFrameUniforms(SceneShader s)
    {
        s.SetMatrix(s.viewProj, frame.view * frame.proj);
        s.Set(s.lightDir, frame.lightDir);
        s.Set(s.lightColor, frame.lightColor);
        s.Set(s.ambient, frame.ambient);
        s.Set(s.camPos, frame.camPos);
        s.Set(s.camForward, frame.camForward);
        s.Set(s.fogColor, frame.fogColor);
        s.Set(s.fogRange, frame.fogRange);
        s.Set(s.outlineWidth, 0f);
        s.Set(s.texScale, Vector2.One);
        s.Set(s.texOffset, Vector2.Zero);
    }

    readonly List<Light> lights = new();

    // ---- collecting ----------------------------------------------------------------------------

    void Collect()
    {
        opaque.Clear(); transparent.Clear(); lights.Clear();
        cellStamp++;
        foreach (var b in batchList)
        {
            b.transforms.Clear(); b.colors.Clear(); b.depths.Clear(); b.radii.Clear();
            b.seenLast = b.seen; b.seen = 0;
            b.thin = b.seenLast >= DecimateThreshold;
        }
        lastMesh = null; lastMaterial = null; lastBatch = null; propsMaterial = null;
        // top-down, so each parent's matrix is built once and inactive subtrees are skipped whole
        foreach (var root in Engine.ActiveScene.roots) Walk(root, Matrix4x4.Identity, false);
        foreach (var root in Engine.PersistentScene.roots) Walk(root, Matrix4x4.Identity, false);
    }

    void Walk(Transform t, Matrix4x4 parent, bool hasParent)
    {
        var go = t.gameObject;
        if (!go.activeSelfFlag || go.destroyed) return;
        var world = LocalMatrix(t);
        if (hasParent) world *= parent;
        var comps = go.components;
        for (int c = 0; c < comps.Count; c++)
        {
            switch (comps[c])
            {
                case MeshRenderer mr when mr.enabled && mr.mesh != null && !mr.destroyed: CollectMesh(mr, world); break;
                case TextMesh tm when tm.enabled && tm.text.Length > 0: font.Want(ChartRunner.Platform.UI.RichText.Strip(tm.text)); AddWorldItem(tm, world.Translation, 1, tm.sortingOrder); break;
                case ParticleSystem ps when ps.enabled && ps.particles.Count > 0: AddWorldItem(ps, world.Translation, 2); break;
                case TrailRenderer tr when tr.enabled && tr.points.Count > 1: AddWorldItem(tr, tr.points[^1].position, 3); break;
                case SplineMesh sm when sm.enabled && sm.controlPoints.Count > 1: CollectSpline(sm); break;
                case Light l when l.enabled: lights.Add(l); break;
            }
        }
        var children = t.children;
        bool identity = world.IsIdentity;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, !identity);
    }

    /// <summary>Scale, then rotation, then translation, built directly (no matrix products).</summary>
    static Matrix4x4 LocalMatrix(Transform t)
    {
        bool rect = t is ChartRunner.Platform.UI.RectTransform;
        var s = rect ? t.localScale : t.localScl;
        var p = rect ? t.localPosition : t.localPos;
        var m = Matrix4x4.CreateFromQuaternion(t.localRot);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    // consecutive renderers usually share mesh and material (chart segments): skip the look-ups
    EMesh? lastMesh;
    GpuMeshCache.Entry? lastEntry;
    EMaterial? lastMaterial;
    int lastMaterialVersion;
    Color lastColor;
    Batch? lastBatch;
    EMaterial? propsMaterial;
    int propsVersion;
    float propsOutline;
    bool propsTransparent, propsExtras;

    void AddWorldItem(Component c, Vector3 pos, int kind, int order = 0)
    {
        float depth = Vector3.Dot(pos - camPos, camFwd);
        transparent.Add(new Item { component = c, depth = depth, kind = kind, order = order });
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Visible(Vector3 center, float radius, out float depth)
    {
        var d = center - camPos;
        depth = Vector3.Dot(d, camFwd);
        if (depth + radius < near || depth - radius > far) return false;
        float x = MathF.Abs(Vector3.Dot(d, camRight)), y = MathF.Abs(Vector3.Dot(d, camUp));
        if (ortho)
            return x - radius <= orthoHalfH * tanX / MathF.Max(1e-4f, tanY) + radius && y - radius <= orthoHalfH + radius;
        float z = MathF.Max(depth, 0f);
        // sphere against the side planes, loosened by the plane normal's slant
        return x <= z * tanX + radius * MathF.Sqrt(1 + tanX * tanX) && y <= z * tanY + radius * MathF.Sqrt(1 + tanY * tanY);
    }

    void CollectMesh(MeshRenderer mr, Matrix4x4 m)
    {
        var mesh = mr.mesh!;
        GpuMeshCache.Entry entry;
        if (ReferenceEquals(mesh, lastMesh) && lastEntry!.version == mesh.version) entry = lastEntry;
        else { entry = meshes.Get(mesh); lastMesh = mesh; lastEntry = entry; lastBatch = null; }
        var center = Vector3.Transform(entry.boundsCenter, m);
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        float radius = entry.boundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        var mat = mr.sharedMaterial;
        if (mat != null && (!ReferenceEquals(mat, propsMaterial) || mat.version != propsVersion))
        {
            propsMaterial = mat; propsVersion = mat.version;
            propsOutline = mat.outlineWidth; propsTransparent = mat.isTransparent; propsExtras = mat.hasShadingExtras;
        }
        float outline = mat != null ? propsOutline : 0f;
        if (!Visible(center, radius + outline, out float depth)) return;
        bool trans = mat != null && propsTransparent;
        if (mr.batchable && !trans && mat != null && outline <= 0f && !propsExtras)
        {
            Batch b;
            if (lastBatch != null && ReferenceEquals(mat, lastMaterial) && mat.version == lastMaterialVersion) b = lastBatch;
            else
            {
                var key = (mesh, mat.mainTexture, mat.unlit, 0f);
                if (!batches.TryGetValue(key, out b!))
                {
                    b = new Batch { mesh = mesh, material = mat, id = batchList.Count };
                    batches[key] = b;
                    batchList.Add(b);
                }
                lastBatch = b; lastMaterial = mat; lastMaterialVersion = mat.version;
                lastColor = mat.color * mat.GetColor("_Tint");
            }
            b.seen++;
            if (b.thin)
            {
                // a piece smaller than a screen cell adds nothing a neighbour of the same colour in that cell does not
                float ppu = ortho ? pixelsPerUnitAtDepth1 * tanY / MathF.Max(1e-4f, orthoHalfH) : pixelsPerUnitAtDepth1 / MathF.Max(depth, 1e-3f);
                if (radius * ppu < 1.5f)
                {
                    var clip = Vector4.Transform(new Vector4(center, 1f), viewProj);
                    if (clip.W > 1e-4f)
                    {
                        int cx = (int)((clip.X / clip.W + 1f) * 0.5f * screenW) >> 1;
                        int cy = (int)((clip.Y / clip.W + 1f) * 0.5f * screenH) >> 1;
                        if ((uint)cx < (uint)cellsX && (uint)cy < (uint)cellsY)
                        {
                            var grid = CellGrid(((long)b.id << 32) | (uint)ColorKey(lastColor));
                            int at = cy * cellsX + cx;
                            if (grid[at] == cellStamp) { instancesSkipped++; return; }
                            grid[at] = cellStamp;
                        }
                    }
                    // the one kept for its cell stands for the others: grow it to a visible size
                    m = AtLeastPixels(m, ppu);
                }
            }
            b.transforms.Add(m);
            b.colors.Add(lastColor);
            b.depths.Add(depth);
            b.radii.Add(radius);
            return;
        }
        var item = new Item { renderer = mr, model = m, depth = depth, kind = 0, order = mr.sortingOrder };
        if (trans) transparent.Add(item); else opaque.Add(item);
    }

    void CollectSpline(SplineMesh sm)
    {
        if (!splineMeshes.TryGetValue(sm, out var mesh))
        {
            mesh = new EMesh { name = "Spline", dynamic = true, version = -1 };
            splineMeshes.Add(sm, mesh);
        }
        if (mesh.version != sm.version) { Ribbon.Build(sm.controlPoints, sm.width, Vector3.UnitX, mesh); mesh.version = sm.version; }
        var entry = meshes.Get(mesh);
        if (!Visible(entry.boundsCenter, entry.boundsRadius, out float depth)) return;
        var mat = sm.material ?? defaultSplineMaterial;
        var item = new Item { renderer = null!, model = Matrix4x4.Identity, depth = depth, kind = 4, component = sm };
        if (mat.isTransparent) transparent.Add(item); else opaque.Add(item);
    }

    static readonly EMaterial defaultSplineMaterial = new(new Color(1, 1, 1, 1), "Spline");

    /// <summary>The ribbon built for a spline the last time it was drawn, and the material it is drawn with.</summary>
    public (EMesh mesh, EMaterial material)? BuiltSpline(SplineMesh sm) =>
        splineMeshes.TryGetValue(sm, out var m) ? (m, sm.material ?? defaultSplineMaterial) : null;

    // ---- meshes ------------------------------------------------------------------------------

    void DrawMeshItem(Item it, bool transparentPass)
    {
        EMesh mesh; EMaterial mat;
        if (it.kind == 4)
        {
            var sm = (SplineMesh)it.component;
            mesh = splineMeshes.TryGetValue(sm, out var sMesh) ? sMesh : null!;
            mat = sm.material ?? defaultSplineMaterial;
            if (mesh == null) return;
            Rlgl.DisableBackfaceCulling();
        }
        else { mesh = it.renderer.mesh!; mat = it.renderer.sharedMaterial ?? defaultMaterial; }
        var entry = meshes.Get(mesh);
        var rlModel = Matrix4x4.Transpose(it.model);
        if (it.kind == 4) SetBackfaceCulling(false);

        if (mat.outlineWidth > 0f && !transparentPass)
        {
            SetCullFront(false);
            ApplyMaterial(lit, mat, true);
            foreach (var chunk in entry.chunks) DrawChunk(chunk, rlModel);
            SetCullFront(true);
        }
        ApplyMaterial(lit, mat, false);
        foreach (var chunk in entry.chunks) DrawChunk(chunk, rlModel);
        if (it.kind == 4) SetBackfaceCulling(true);
    }

    // the GL state the mesh passes change, kept so a recorded frame can be replayed as it was drawn
    bool cullFront = true, backfaceCulling = true, depthMask = true;
    DrawLog.MeshDraw material;

    void SetCullFront(bool front) { cullFront = front; Rlgl.SetCullFace(front ? RL_CULL_FACE_FRONT : RL_CULL_FACE_BACK); }
    void SetBackfaceCulling(bool on) { backfaceCulling = on; if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); }
    void SetDepthMask(bool on) { depthMask = on; if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); }

    void DrawChunk(Raylib_cs.Mesh chunk, Matrix4x4 rlModel)
    {
        Raylib.DrawMesh(chunk, lit.material, rlModel);
        drawCalls++; trianglesDrawn += chunk.TriangleCount;
        if (DrawLog.recording is { } log) unsafe { log.Mesh(Logged(chunk, false, rlModel), null, 0); }
    }

    unsafe void DrawChunkInstanced(Raylib_cs.Mesh chunk, Matrix4x4* instances, int count)
    {
        Raylib.DrawMeshInstanced(chunk, litInstanced.material, instances, count);
        drawCalls++; trianglesDrawn += chunk.TriangleCount * count;
        DrawLog.recording?.Mesh(Logged(chunk, true, default), instances, count);
    }

    DrawLog.MeshDraw Logged(Raylib_cs.Mesh chunk, bool instanced, Matrix4x4 rlModel)
    {
        var d = material;
        d.mesh = chunk; d.instanced = instanced; d.model = rlModel;
        d.frontCull = cullFront; d.backfaceCulling = backfaceCulling; d.depthMask = depthMask;
        return d;
    }

    static readonly EMaterial defaultMaterial = new(new Color(0.8f, 0.8f, 0.8f, 1f), "Default");

    void ApplyMaterial(SceneShader s, EMaterial mat, bool outlinePass)
    {
        var tex = mat.mainTexture != null ? TextureFor(mat.mainTexture) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var d = new DrawLog.MeshDraw { texture = tex, texOffset = mat.mainTextureOffset, texScale = mat.mainTextureScale };
        if (outlinePass)
        {
            var oc = mat.outlineColor;
            d.color = ToRl(new Color(oc.r, oc.g, oc.b, mat.opacity));
            d.outlineWidth = mat.outlineWidth;
            d.unlit = 1f;
            d.tint = Vector4.One;
        }
        else
        {
            var c = mat.color;
            d.color = ToRl(new Color(c.r, c.g, c.b, mat.opacity));
            d.unlit = mat.unlit ? 1f : 0f;
            d.tint = V4(mat.GetColor("_Tint"));
        }
        if (!outlinePass && mat.hasShadingExtras)
        {
            if (mat.HasColor("_Tint1")) { d.twoTone = 1f; d.tint1 = V4(mat.GetColor("_Tint1")); }
            if (mat.HasColor("_HighlightColor")) d.highlight = V4(mat.GetColor("_HighlightColor"));
        }
        SetMaterial(s, d);
    }

    /// <summary>Puts a material's state on a shader (and remembers it for the frame log).</summary>
    unsafe void SetMaterial(SceneShader s, DrawLog.MeshDraw d)
    {
        material = d;
        s.material.Maps[0].Texture = d.texture;
        s.material.Maps[0].Color = d.color;
        s.Set(s.outlineWidth, d.outlineWidth);
        s.Set(s.unlit, d.unlit);
        s.Set(s.tint, d.tint);
        s.Set(s.texOffset, d.texOffset);
        s.Set(s.texScale, d.texScale);
        // second tint and rim highlight: zero for every material without them
        s.Set(s.twoTone, d.twoTone);
        if (d.twoTone > 0f) s.Set(s.tint1, d.tint1);
        s.Set(s.highlight, d.highlight);
    }

    unsafe void DrawBatches()
    {
        foreach (var b in batchList)
        {
            int n = b.transforms.Count;
            if (n == 0) continue;
            if (instanceBuffer.Length < n) instanceBuffer = new Matrix4x4[Math.Max(n, instanceBuffer.Length * 2)];
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                var m = b.transforms[i];
                var c = b.colors[i];
                instanceBuffer[count++] = InstanceMatrix(m, c);
            }
            if (count == 0) continue;
            var entry = meshes.Get(b.mesh);
            ApplyMaterial(litInstanced, b.material, false);
            // the instance rows carry colour and tint
            var d = material; d.color = ToRl(Color.white); d.tint = Vector4.One;
            SetMaterial(litInstanced, d);
            fixed (Matrix4x4* ptr = instanceBuffer)
                foreach (var chunk in entry.chunks) DrawChunkInstanced(chunk, ptr, count);
            instancesDrawn += count;
        }
    }

    /// <summary>Minimum on-screen size, in pixels, of each local axis of a thinned piece.</summary>
    public const float MinThinnedPixels = 1.6f;

    /// <summary>Stretches each local axis of a model matrix that would be drawn shorter than a pixel and a half.</summary>
    public static Matrix4x4 AtLeastPixels(Matrix4x4 m, float pixelsPerUnit)
    {
        static float Grow(float len, float ppu) => len * ppu >= MinThinnedPixels || len < 1e-9f ? 1f : MinThinnedPixels / (len * ppu);
        float gx = Grow(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13), pixelsPerUnit);
        float gy = Grow(MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23), pixelsPerUnit);
        float gz = Grow(MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33), pixelsPerUnit);
        m.M11 *= gx; m.M12 *= gx; m.M13 *= gx;
        m.M21 *= gy; m.M22 *= gy; m.M23 *= gy;
        m.M31 *= gz; m.M32 *= gz; m.M33 *= gz;
        return m;
    }

    // one grid of 2-pixel cells per batch and colour; a cell is taken when it holds this frame's stamp
    readonly Dictionary<long, int[]> cellGrids = new();
    int cellStamp, cellsX, cellsY, screenW, screenH;

    long lastGridKey = -1;
    int[]? lastGrid;

    int[] CellGrid(long key)
    {
        if (key == lastGridKey && lastGrid != null && lastGrid.Length == cellsX * cellsY) return lastGrid;
        if (!cellGrids.TryGetValue(key, out var g) || g.Length != cellsX * cellsY)
        {
            if (cellGrids.Count > 64) cellGrids.Clear();
            g = new int[cellsX * cellsY];
            cellGrids[key] = g;
        }
        lastGridKey = key; lastGrid = g;
        return g;
    }

    static int ColorKey(Color c) => (To8(c.r) << 16) | (To8(c.g) << 8) | To8(c.b);

    Raylib_cs.Texture2D TextureFor(ETexture t)
    {
        if (!textures.TryGetValue(t, out var e)) { e = new TextureEntry { owner = new WeakReference<ETexture>(t) }; textures.Add(t, e); liveTextures.Add(e); }
        if (e.version != t.version)
        {
            if (e.loaded) Raylib.UnloadTexture(e.tex);
            e.tex = UploadTexture(t.width, t.height, t.pixels, t.mipmaps, t.filterMode == FilterMode.Point, t.wrapMode == TextureWrapMode.Repeat);
            e.loaded = true;
            e.version = t.version;
        }
        return e.tex;
    }

    public static unsafe Raylib_cs.Texture2D UploadTexture(int w, int h, Color[] pixels, bool mipmaps, bool point, bool repeat)
    {
        long t0 = UploadClock.Start();
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        var data = (byte*)img.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // row 0 is the bottom of an engine texture and GL's first row is v = 0, so uv (0, 0) stays bottom-left
                var c = y * w + x < pixels.Length ? pixels[y * w + x] : Color.clear;
                int o = (y * w + x) * 4;
                data[o] = To8(c.r); data[o + 1] = To8(c.g); data[o + 2] = To8(c.b); data[o + 3] = To8(c.a);
            }
        // mipmaps made on the CPU: the software GL takes tens of milliseconds to make them
        if (mipmaps && !point) Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, point ? TextureFilter.Point : mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        UploadClock.textureMs += UploadClock.Since(t0); UploadClock.textures++;
        return tex;
    }

    // ---- immediate world geometry ----------------------------------------------------------------

    bool worldActive;
    DrawLog.Pass worldPass = DrawLog.Pass.World;
    uint worldTexture = uint.MaxValue;

    void BeginWorld(DrawLog.Pass pass = DrawLog.Pass.World)
    {
        if (worldActive && worldPass == pass) return;
        if (worldActive) EndWorld();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(pass == DrawLog.Pass.Text ? text.shader : world.shader);
        Rlgl.DisableBackfaceCulling();
        worldActive = true;
        worldPass = pass;
    }

    void EndWorld()
    {
        if (!worldActive) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        worldActive = false;
        worldTexture = uint.MaxValue;
    }

    Color textOutline = new(-1, -1, -1, -1);
    float textOutlineEdge = -1f;

    /// <summary>Sets the outline the text shader draws (flushing queued glyphs first when it changes).</summary>
    void TextStyle(Color outline, float edge)
    {
        if (outline == textOutline && edge == textOutlineEdge) return;
        Rlgl.DrawRenderBatchActive();
        worldTexture = uint.MaxValue; // a flush puts rlgl back on its default texture
        textOutline = outline; textOutlineEdge = edge;
        text.Set(text.outlineColor, V4(outline));
        text.Set(text.outlineEdge, edge);
        DrawLog.recording?.TextStyle(outline, edge);
    }

    void UseTexture(uint id)
    {
        if (id == worldTexture) return;
        worldTexture = id;
        Rlgl.SetTexture(id);
    }

    static void Vert(Vector3 p, Vector2 uv, Color c)
    {
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        DrawLog.recording?.Add(p, uv, c);
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 uv, Color col)
    {
        Rlgl.Begin(RL_QUADS);
        DrawLog.recording?.Begin(worldPass, worldTexture, RL_QUADS);
        Vert(a, new Vector2(uv.X, uv.Y), col);
        Vert(b, new Vector2(uv.X, uv.W), col);
        Vert(c, new Vector2(uv.Z, uv.W), col);
        Vert(d, new Vector2(uv.Z, uv.Y), col);
        Rlgl.End();
    }

    void DrawTextMesh(TextMesh tm)
    {
        BeginWorld(DrawLog.Pass.Text);
        var t = tm.transform;
        var scale = t.lossyScale;
        Vector3 right, up;
        if (tm.billboard) { right = camRight; up = camUp; }
        else { right = t.right; up = t.up; }
        right *= scale.X; up *= scale.Y;
        var layout = TextLayout.Cached(font, tm.text, tm.characterSize, Vector2.Zero, tm.anchor, false, false, 0, tm.lineSpacing, true, tm.color);
        // the outline is the band of the distance field just outside the glyph's edge
        float outlinePixels = MathF.Min(FontLibrary.SdfSpread - 1f, MathF.Max(0f, tm.outlineWidth) * FontLibrary.RasterSize);
        float edge = 0.5f - outlinePixels / (2f * FontLibrary.SdfSpread);
        TextStyle(tm.outlineColor, edge);
        DrawGlyphs(layout, t.position, right, up, Vector2.Zero, tm.color, false);
    }

    void DrawGlyphs(TextLayout layout, Vector3 origin, Vector3 right, Vector3 up, Vector2 offset, Color color, bool solidColor)
    {
        foreach (var pg in layout.glyphs)
        {
            var g = pg.glyph;
            UseTexture(g.texture);
            float s = layout.fontSize;
            float x0 = pg.pen.X + g.offset.X * s + offset.X, y0 = pg.pen.Y + g.offset.Y * s - offset.Y;
            float x1 = x0 + g.size.X * s, y1 = y0 + g.size.Y * s;
            Vector3 P(float x, float y) => origin + right * x - up * y;
            var uv = new Vector4(g.src.X / g.atlasSize.X, g.src.Y / g.atlasSize.Y, (g.src.X + g.src.Z) / g.atlasSize.X, (g.src.Y + g.src.W) / g.atlasSize.Y);
            var c = solidColor ? color : pg.color;
            Quad(P(x0, y0), P(x0, y1), P(x1, y1), P(x1, y0), uv, c);
        }
    }

    void DrawParticles(ParticleSystem ps)
    {
        BeginWorld();
        var (tex, uvFull) = sprites.For(ps.shape);
        UseTexture(tex);
        var parent = ps.worldSpace ? Matrix4x4.Identity : ps.transform.localToWorldMatrix;
        foreach (var p in ps.particles)
        {
            var pos = ps.worldSpace ? p.position : Vector3.Transform(p.position, parent);
            float life = p.normalizedAge;
            float fade = ps.fadeOut > 0 && life > 1f - ps.fadeOut ? (1f - life) / ps.fadeOut : 1f;
            var col = p.color.WithAlpha(p.color.a * Mathf.Clamp01(fade));
            float half = p.size * 0.5f;
            float rot = p.rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
            var r = (camRight * cs + camUp * sn) * half;
            var u = (-camRight * sn + camUp * cs) * half;
            if (ps.shape == ParticleShape.Confetti || ps.shape == ParticleShape.Streamer)
            {
                // a paper flake tumbling: its width swings with a second, slower spin
                float flip = MathF.Cos(rot * 1.7f + p.lifetime * 13f);
                r *= 0.35f + 0.65f * MathF.Abs(flip);
                if (ps.shape == ParticleShape.Streamer) u *= 2.5f; else u *= 0.6f;
                if (flip < 0) col = new Color(col.r * 0.75f, col.g * 0.75f, col.b * 0.75f, col.a);
            }
            Quad(pos - r + u, pos - r - u, pos + r - u, pos + r + u, uvFull, col);
        }
    }

    void DrawTrail(TrailRenderer tr)
    {
        BeginWorld();
        UseTexture(Rlgl.GetTextureIdDefault());
        var pts = tr.points;
        float now = Time.time;
        Rlgl.Begin(RL_TRIANGLES);
        DrawLog.recording?.Begin(worldPass, worldTexture, RL_TRIANGLES);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i].position; var b = pts[i + 1].position;
            float ta = Mathf.Clamp01((now - pts[i].time) / MathF.Max(1e-3f, tr.time));
            float tb = Mathf.Clamp01((now - pts[i + 1].time) / MathF.Max(1e-3f, tr.time));
            var dir = b - a;
            if (dir.LengthSquared() < 1e-10f) continue;
            var side = Vector3.Cross(dir, camPos - a);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side);
            var sa = side * (Mathf.Lerp(tr.startWidth, tr.endWidth, ta) * 0.5f);
            var sb = side * (Mathf.Lerp(tr.startWidth, tr.endWidth, tb) * 0.5f);
            var ca = Color.Lerp(tr.startColor, tr.endColor, ta);
            var cb = Color.Lerp(tr.startColor, tr.endColor, tb);
            Vert(a - sa, Vector2.Zero, ca); Vert(a + sa, Vector2.Zero, ca); Vert(b + sb, Vector2.Zero, cb);
            Vert(a - sa, Vector2.Zero, ca); Vert(b + sb, Vector2.Zero, cb); Vert(b - sb, Vector2.Zero, cb);
        }
        Rlgl.End();
    }

    /// <summary>GPU meshes held (for leak checks).</summary>
    public int gpuMeshCount => meshes.liveCount;
    /// <summary>GPU textures held for engine textures (for leak checks).</summary>
    public int textureCount => liveTextures.Count;

    /// <summary>Frees GPU meshes and textures whose engine objects are gone; the host calls it now and then.</summary>
    public void Sweep()
    {
        Rlgl.DrawRenderBatchActive();
        meshes.Sweep();
        for (int i = liveTextures.Count - 1; i >= 0; i--)
        {
            var e = liveTextures[i];
            if (e.owner != null && e.owner.TryGetTarget(out _)) continue;
            if (e.loaded) Raylib.UnloadTexture(e.tex);
            liveTextures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        foreach (var e in liveTextures) if (e.loaded) Raylib.UnloadTexture(e.tex);
        sprites.Dispose();
        lit.Unload(); litInstanced.Unload(); world.Unload(); text.Unload();
    }
}
