using System.Numerics;
using System.Runtime.CompilerServices;
using ChartRunner.Platform.Rendering;
using EMesh = ChartRunner.Platform.Rendering.Mesh;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// The walk's memory of parents with many plain children (a run's chart pieces under the map):
/// each child that is only a mesh keeps its world matrix and bounds between frames, refreshed
/// when its transform says it changed, and the children are culled a chunk at a time, so tens
/// of thousands of pieces behind the camera or past the fog cost next to nothing.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Parents with at least this many children keep a leaf cache.</summary>
    public const int LeafCacheMinChildren = 256;
    const int LeafChunk = 64;

    struct Leaf
    {
        public Transform t;
        public long stamp;
        public int components;
        public bool plain;        // only a mesh renderer (and behaviours the walk ignores), no children
        public MeshRenderer? renderer;
        public EMesh? mesh;
        public int meshVersion;
        public Matrix4x4 world;
        public Vector3 center;
        public float radius;
    }

    struct Chunk { public Vector3 center; public float radius; public bool dirty; }

    sealed class LeafCache
    {
        public int epoch;
        public Matrix4x4 parentWorld;
        public Leaf[] leaves = new Leaf[256];
        public int count;
        public Chunk[] chunks = new Chunk[4];
        public readonly List<int> others = new(); // children walked as usual every frame
        public readonly Dictionary<Transform, int> index = new(ReferenceEqualityComparer.Instance);
    }

    readonly ConditionalWeakTable<Transform, LeafCache> leafCaches = new();
    /// <summary>Bumped to start every leaf cache over (after a walk on the worker gave up half way).</summary>
    int leafEpoch;

    /// <summary>Walks a big child list through its cache: refresh what changed, cull by chunk, collect the rest.</summary>
    void WalkCachedChildren(Transform parent, Matrix4x4 world, bool hasParent)
    {
        var children = parent.children;
        var cache = leafCaches.GetValue(parent, static _ => new LeafCache());
        // the cache holds a prefix of the child list: anything else (reordering, removal, a moved parent) starts it again
        bool valid = parent.changedChildren != null && cache.epoch == leafEpoch && cache.parentWorld == world && cache.count <= children.Count
            && (cache.count == 0 || (ReferenceEquals(children[0], cache.leaves[0].t) && ReferenceEquals(children[cache.count - 1], cache.leaves[cache.count - 1].t)));
        var changed = parent.changedChildren ??= new List<Transform>();
        if (!valid) { cache.count = 0; cache.others.Clear(); cache.index.Clear(); cache.parentWorld = world; cache.epoch = leafEpoch; changed.Clear(); }
        for (int i = cache.count; i < children.Count; i++) AddLeaf(cache, children[i], world, hasParent);

        // only the children that said they moved are looked at again
        var leaves = cache.leaves;
        foreach (var t in changed)
            if (cache.index.TryGetValue(t, out int i) && leaves[i].t.changeStamp != leaves[i].stamp && Refill(cache, i, world, hasParent)) { changed.Clear(); WalkCachedChildren(parent, world, hasParent); return; }
        changed.Clear();

        int chunkCount = (cache.count + LeafChunk - 1) / LeafChunk;
        for (int c = 0; c < chunkCount; c++)
        {
            ref var ch = ref cache.chunks[c];
            int start = c * LeafChunk, end = Math.Min(cache.count, start + LeafChunk);
            if (ch.dirty) { Bound(ref ch, leaves, start, end); ch.dirty = false; }
            if (ch.radius >= 0f && !Visible(ch.center, ch.radius, out _)) continue;
            for (int i = start; i < end; i++)
            {
                ref var l = ref leaves[i];
                if (!l.plain) continue;
                var go = l.t.gameObject;
                if (!go.activeSelfFlag || go.destroyed) continue;
                // what a pose change does not announce (a new component, child or mesh) is caught where it shows
                if (go.components.Count != l.components || l.t.children.Count != 0 || !ReferenceEquals(l.renderer!.mesh, l.mesh) || (l.mesh != null && l.mesh.version != l.meshVersion))
                {
                    if (Refill(cache, i, world, hasParent)) { WalkCachedChildren(parent, world, hasParent); return; }
                    if (!l.plain) continue;
                }
                var mr = l.renderer!;
                if (mr.enabled && mr.mesh != null && !mr.destroyed) CollectMesh(mr, l.world);
            }
        }
        foreach (var i in cache.others) Walk(leaves[i].t, world, hasParent);
    }

    /// <summary>Takes a leaf's pose and makeup again; true when it stopped or started being plain (then the cache starts over).</summary>
    bool Refill(LeafCache cache, int i, Matrix4x4 world, bool hasParent)
    {
        ref var l = ref cache.leaves[i];
        bool wasPlain = l.plain;
        Fill(ref l, l.t, world, hasParent);
        cache.chunks[i / LeafChunk].dirty = true;
        if (wasPlain == l.plain) return false;
        cache.count = 0; cache.others.Clear(); cache.index.Clear();
        return true;
    }

    void AddLeaf(LeafCache cache, Transform t, Matrix4x4 world, bool hasParent)
    {
        if (cache.count == cache.leaves.Length) Array.Resize(ref cache.leaves, cache.leaves.Length * 2);
        int i = cache.count++;
        cache.index[t] = i;
        Fill(ref cache.leaves[i], t, world, hasParent);
        if (!cache.leaves[i].plain) cache.others.Add(i);
        int chunk = i / LeafChunk;
        if (chunk >= cache.chunks.Length) Array.Resize(ref cache.chunks, cache.chunks.Length * 2);
        cache.chunks[chunk].dirty = true;
    }

    void Fill(ref Leaf l, Transform t, Matrix4x4 parentWorld, bool hasParent)
    {
        l.t = t;
        l.stamp = t.changeStamp;
        var comps = t.gameObject.components;
        l.components = comps.Count;
        l.renderer = null;
        bool plain = t.children.Count == 0;
        for (int c = 0; c < comps.Count && plain; c++)
        {
            switch (comps[c])
            {
                case MeshRenderer mr: if (l.renderer != null) plain = false; else l.renderer = mr; break;
                case TextMesh or ParticleSystem or TrailRenderer or SplineMesh or Light or Camera: plain = false; break;
            }
        }
        l.plain = plain && l.renderer != null;
        if (!l.plain) { l.radius = -1f; return; }
        l.mesh = l.renderer!.mesh;
        l.meshVersion = l.mesh?.version ?? 0;
        var m = LocalMatrix(t);
        if (hasParent) m *= parentWorld;
        l.world = m;
        if (l.mesh == null) { l.radius = -1f; return; }
        var entry = onWorker ? meshes.Ready(l.mesh) : meshes.Get(l.mesh);
        if (entry == null) { walkGaveUp = true; l.radius = -1f; return; } // not uploaded: the GL thread walks again
        l.center = Vector3.Transform(entry.boundsCenter, m);
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        // room for an outline hull, whatever the material
        l.radius = entry.boundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))) * 1.1f + 0.5f;
    }

    /// <summary>A sphere around a chunk's plain leaves (radius −1 when it has none to cull by).</summary>
    static void Bound(ref Chunk ch, Leaf[] leaves, int start, int end)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = start; i < end; i++)
        {
            if (!leaves[i].plain || leaves[i].radius < 0f) continue;
            var r = new Vector3(leaves[i].radius);
            min = Vector3.Min(min, leaves[i].center - r); max = Vector3.Max(max, leaves[i].center + r);
            any = true;
        }
        if (!any) { ch.center = default; ch.radius = 0f; return; }
        ch.center = (min + max) * 0.5f;
        ch.radius = (max - min).Length() * 0.5f;
    }
}
