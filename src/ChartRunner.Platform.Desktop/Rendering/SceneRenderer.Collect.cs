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

/// <summary>Collecting what to draw: a top-down walk of the active scenes with frustum and fog culling, opaque and transparent lists, and instance batches whose sub-pixel pieces are thinned to one per screen cell.</summary>
public sealed partial class SceneRenderer
{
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

    /// <summary>What a renderer's batch look-up found, kept on the renderer while its key (mesh, texture, lighting) holds.</summary>
    sealed class BatchNote
    {
        public SceneRenderer owner = null!;
        public Batch batch = null!;
        public ETexture? texture;
        public bool unlit;
    }

    readonly List<Item> opaque = new(), transparent = new();
    readonly KeySorter<Item> depthSorter = new();

    /// <summary>Near to far (what <c>Sort</c> by depth gives, moving each item once).</summary>
    void SortByDepth(List<Item> items)
    {
        var keys = depthSorter.Keys(items.Count);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++) keys[i] = span[i].depth;
        depthSorter.Sort(items);
    }
    readonly Dictionary<(EMesh, ETexture?, bool, float), Batch> batches = new();
    readonly List<Batch> batchList = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[1024];

    // ---- collecting ----------------------------------------------------------------------------

    /// <summary>
    /// Fills the opaque and transparent lists, the batches and the lights from the scene. With
    /// <paramref name="again"/> it redoes a walk the worker gave up on: the batches' counts from last
    /// frame are already taken and are not rolled again.
    /// </summary>
    void Collect(bool again = false)
    {
        opaque.Clear(); transparent.Clear(); lights.Clear();
        deferredMeshes.Clear(); deferredSplines.Clear();
        cellStamp++;
        if (again) instancesSkipped = 0;
        foreach (var b in batchList)
        {
            b.transforms.Clear(); b.colors.Clear(); b.depths.Clear(); b.radii.Clear();
            if (!again)
            {
                b.seenLast = b.seen;
                b.thin = b.seenLast >= DecimateThreshold;
            }
            b.seen = 0;
        }
        lastMesh = null; lastMaterial = null; lastBatch = null; propsMaterial = null;
        // top-down, so each parent's matrix is built once and inactive subtrees are skipped whole
        if (walkRoots != null) { foreach (var root in walkRoots) if (!IsCanvas(root)) Walk(root, Matrix4x4.Identity, false); return; } // a warm-up
        foreach (var root in Engine.ActiveScene.roots) if (!IsCanvas(root)) Walk(root, Matrix4x4.Identity, false);
        foreach (var root in Engine.PersistentScene.roots) if (!IsCanvas(root)) Walk(root, Matrix4x4.Identity, false);
    }

    // ---- the walk on a worker ----------------------------------------------------------------------

    /// <summary>
    /// True while the walk runs on the worker, beside the GL thread's clear: then nothing is
    /// uploaded (no GL off its thread). A renderer whose mesh is not on the GPU yet, and every
    /// ribbon (its mesh is rebuilt as it changes), is left for the GL thread to collect after.
    /// </summary>
    bool onWorker;
    /// <summary>Set when the worker met what only the GL thread can do mid-walk (a big parent's piece with a mesh not uploaded): the walk is done again there.</summary>
    bool walkGaveUp;
    readonly List<(MeshRenderer renderer, Matrix4x4 model)> deferredMeshes = new();
    readonly List<SplineMesh> deferredSplines = new();
    WalkWorker? walker;

    /// <summary>
    /// Starts the frame's walk on the worker; <see cref="FinishCollect"/> waits for it. A walk made
    /// ahead of its picture also sorts the opaque pass and readies the transparent one there (the
    /// text prep's worker is then not woken): the picture uses them when nothing was left for it.
    /// </summary>
    void StartCollect(bool ahead = false)
    {
        walkGaveUp = false;
        passesOnWalk = ahead;
        passesReady = false;
        Walker.primesNext = ahead ? null : textWorker;
        Walker.Start();
    }

    /// <summary>Set for a walk made ahead: the worker sorts and readies the passes after it.</summary>
    bool passesOnWalk;
    /// <summary>The worker did: the opaque pass is sorted and the transparent one prepared as of its walk.</summary>
    bool passesReady;

    WalkWorker Walker => walker ??= new WalkWorker(() =>
    {
        onWorker = true;
        try
        {
            Collect();
            if (passesOnWalk && !walkGaveUp)
            {
                SortByDepth(opaque);
                PrepTransparent();
                passesReady = true;
            }
        }
        finally { onWorker = false; }
    }) { wakesAhead = true }; // primed once a frame: it wakes itself for the next frame's prime

    /// <summary>Wakes the walk's worker ahead of this frame's draw (call before the game's logic), so the walk starts the moment the draw asks.</summary>
    public void PrimeWalk() => Walker.Prime();

    // ---- the next picture's walk, ahead of it ------------------------------------------------------

    Camera? aheadCamera;
    int aheadWidth, aheadHeight;
    bool aheadWalking, aheadReady;
    Exception? aheadError;

    /// <summary>
    /// Starts the next picture's walk on the worker now. The host calls it once a frame's logic is
    /// done when nothing changes the world before the next frame draws it (that frame draws before
    /// its logic), so the walk runs while the present waits for the rasteriser. The next
    /// <see cref="Draw"/> with the same camera and size uses it; <see cref="EndWalkAhead"/> waits for it.
    /// </summary>
    public void StartWalkAhead(Camera cam, int width, int height)
    {
        DropWalkAhead();
        SetCamera(cam, width, height);
        StartCollect(ahead: true);
        aheadCamera = cam; aheadWidth = width; aheadHeight = height;
        aheadWalking = true;
    }

    /// <summary>Waits for a walk started ahead; what it found is kept for the next picture. Call before anything that may touch what it reads.</summary>
    public void EndWalkAhead()
    {
        if (!aheadWalking) return;
        aheadError = walker!.Wait();
        aheadWalking = false;
        aheadReady = true;
    }

    /// <summary>Forgets a walk made ahead: the world is about to change before the next picture.</summary>
    public void DropWalkAhead()
    {
        EndWalkAhead();
        aheadReady = false;
        aheadCamera = null;
    }

    /// <summary>Given how the worker's walk ended, does on this thread what it left: the pieces that need an upload, or the whole walk.</summary>
    void FinishCollect(Exception? error)
    {
        // anything added here comes after the passes the worker readied: they are readied again
        if (error != null || walkGaveUp || deferredMeshes.Count > 0 || deferredSplines.Count > 0) passesReady = false;
        if (error != null || walkGaveUp)
        {
            // its leaf caches may hold pieces it could not place: they start over with the GL thread's walk
            leafEpoch++;
            Collect(again: true);
        }
        foreach (var (mr, m) in deferredMeshes) CollectMesh(mr, m);
        foreach (var sm in deferredSplines) CollectSpline(sm);
        deferredMeshes.Clear(); deferredSplines.Clear();
    }

    /// <summary>An interface root: drawn by the interface pass, it holds nothing for the world (and its rects are dear to place).</summary>
    static bool IsCanvas(Transform root) => root is ChartRunner.Platform.UI.RectTransform && root.gameObject.GetComponent<ChartRunner.Platform.UI.Canvas>() != null;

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
                case TextMesh tm when tm.enabled && tm.text.Length > 0: NoteOf(tm).Want(font, tm.text, true); AddWorldItem(tm, world.Translation, 1, tm.sortingOrder); break;
                case ParticleSystem ps when ps.enabled && ps.particles.Count > 0: AddWorldItem(ps, world.Translation, 2); break;
                case TrailRenderer tr when tr.enabled && tr.points.Count > 1: AddWorldItem(tr, tr.points[^1].position, 3); break;
                case SplineMesh sm when sm.enabled && sm.controlPoints.Count > 1: CollectSpline(sm); break;
                case Light l when l.enabled: lights.Add(l); break;
            }
        }
        var children = t.children;
        bool identity = world.IsIdentity;
        if (children.Count >= LeafCacheMinChildren) WalkCachedChildren(t, world, !identity);
        else for (int i = 0; i < children.Count; i++) Walk(children[i], world, !identity);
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
        else
        {
            var got = onWorker ? meshes.Ready(mesh) : meshes.Get(mesh);
            if (got == null) { deferredMeshes.Add((mr, m)); return; } // to be uploaded: the GL thread collects it
            entry = got; lastMesh = mesh; lastEntry = entry; lastBatch = null;
        }
        var center = Vector3.Transform(entry.boundsCenter, m);
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        float radius = entry.boundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        var mat = mr.sharedMaterial;
        if (mat != null && (!ReferenceEquals(mat, propsMaterial) || mat.version != propsVersion))
        {
            propsMaterial = mat; propsVersion = mat.version;
            // kept on the material between frames: they are dictionary look-ups, and the riders' parts change material piece by piece
            ref var wp = ref NoteFor(mat).walk;
            if (!wp.valid || wp.version != mat.version || wp.alpha != mat.color.a || wp.queue != mat.renderQueue)
                wp = new WalkProps
                {
                    valid = true, version = mat.version, alpha = mat.color.a, queue = mat.renderQueue,
                    outline = mat.outlineWidth, transparent = mat.isTransparent, extras = mat.hasShadingExtras,
                };
            propsOutline = wp.outline; propsTransparent = wp.transparent; propsExtras = wp.extras;
        }
        float outline = mat != null ? propsOutline : 0f;
        if (!Visible(center, radius + outline, out float depth)) return;
        bool trans = mat != null && propsTransparent;
        if (mr.batchable && !trans && mat != null && outline <= 0f && !propsExtras)
        {
            Batch b;
            if (lastBatch != null && ReferenceEquals(mat, lastMaterial) && mat.version == lastMaterialVersion) b = lastBatch;
            else if (mr.backendSlot is BatchNote note && ReferenceEquals(note.owner, this) && ReferenceEquals(note.batch.mesh, mesh)
                && ReferenceEquals(note.texture, mat.mainTexture) && note.unlit == mat.unlit)
            {
                // the batch this renderer joined before: same mesh, texture and lighting, so the same key
                b = note.batch;
                lastBatch = b; lastMaterial = mat; lastMaterialVersion = mat.version;
                lastColor = mat.color * mat.GetColor("_Tint");
            }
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
                mr.backendSlot = new BatchNote { owner = this, batch = b, texture = mat.mainTexture, unlit = mat.unlit };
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
        if (onWorker) { deferredSplines.Add(sm); return; }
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

    /// <summary>Batches at least this big are thinned to one instance per screen cell.</summary>
    public const int DecimateThreshold = 256;
}
