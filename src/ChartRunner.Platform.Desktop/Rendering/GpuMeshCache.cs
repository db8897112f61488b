using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = ChartRunner.Platform.Rendering.Mesh;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: uploaded once per mesh, again when its version changes. Meshes
/// over 65,535 vertices are split into chunks, since raylib's indices are 16-bit.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    public const int MaxChunkVertices = 65535;

    public sealed class Entry
    {
        public WeakReference<EMesh>? owner;
        public GpuMeshCache? cache;
        public int version = int.MinValue;
        public readonly List<Raylib_cs.Mesh> chunks = new();
        public Vector3 boundsCenter;
        public float boundsRadius;
    }

    readonly ConditionalWeakTable<EMesh, Entry> table = new();
    readonly List<Entry> live = new();

    public int uploads { get; private set; }

    public Entry Get(EMesh mesh)
    {
        // the mesh carries its entry of the cache that saw it first: no table look-up on the way to every draw
        if (mesh.backendSlot is not Entry e || !ReferenceEquals(e.cache, this))
        {
            if (!table.TryGetValue(mesh, out e!))
            {
                e = new Entry { owner = new WeakReference<EMesh>(mesh), cache = this };
                table.Add(mesh, e);
                live.Add(e);
            }
            if (mesh.backendSlot is not Entry held || held.cache == null || held.cache.disposed) mesh.backendSlot = e;
        }
        if (e.version != mesh.version)
        {
            long t0 = UploadClock.Start();
            Release(e);
            Upload(mesh, e);
            e.version = mesh.version;
            UploadClock.meshMs += UploadClock.Since(t0); UploadClock.meshes++;
        }
        return e;
    }

    /// <summary>
    /// The mesh's entry when its current version is on the GPU already, else null; changes nothing,
    /// so another thread may ask while the GL thread draws.
    /// </summary>
    public Entry? Ready(EMesh mesh) => mesh.backendSlot is Entry e && ReferenceEquals(e.cache, this) && e.version == mesh.version ? e : null;

    /// <summary>Whether the mesh's current version is on the GPU already.</summary>
    public bool IsUploaded(EMesh mesh) => table.TryGetValue(mesh, out var e) && e.version == mesh.version;

    static void Release(Entry e)
    {
        foreach (var m in e.chunks) Raylib.UnloadMesh(m);
        e.chunks.Clear();
    }

    /// <summary>Splits the triangle list into chunks whose vertices fit 16-bit indices.</summary>
    public static List<(int[] vertexMap, ushort[] indices)> Split(int vertexCount, int[] triangles, int maxVertices = MaxChunkVertices)
    {
        var result = new List<(int[], ushort[])>();
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<ushort>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= vertexCount || (uint)b >= vertexCount || (uint)c >= vertexCount) continue; // bad index: skip the triangle
            int need = (remap.ContainsKey(a) ? 0 : 1) + (remap.ContainsKey(b) ? 0 : 1) + (remap.ContainsKey(c) ? 0 : 1);
            if (verts.Count + need > maxVertices)
            {
                result.Add((verts.ToArray(), idx.ToArray()));
                remap.Clear(); verts.Clear(); idx.Clear();
            }
            foreach (var v in new[] { a, b, c })
            {
                if (!remap.TryGetValue(v, out var n)) { n = verts.Count; remap[v] = n; verts.Add(v); }
                idx.Add((ushort)n);
            }
        }
        if (idx.Count > 0) result.Add((verts.ToArray(), idx.ToArray()));
        return result;
    }

    unsafe void Upload(EMesh src, Entry e)
    {
        uploads++;
        var b = src.bounds;
        e.boundsCenter = b.center;
        e.boundsRadius = b.extents.Length();
        int n = src.vertices.Length;
        if (n == 0 || src.triangles.Length < 3) return;
        bool fits = n <= MaxChunkVertices;
        var parts = fits ? new List<(int[], ushort[])> { (Enumerable.Range(0, n).ToArray(), src.triangles.Where(i => (uint)i < n).Select(i => (ushort)i).ToArray()) }
                         : Split(n, src.triangles);
        if (fits && src.triangles.Any(i => (uint)i >= n)) parts = Split(n, src.triangles);
        foreach (var (map, indices) in parts)
        {
            if (indices.Length < 3) continue;
            var m = new Raylib_cs.Mesh { VertexCount = map.Length, TriangleCount = indices.Length / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(map.Length * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(map.Length * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(map.Length * 2 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(map.Length * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < map.Length; i++)
            {
                int v = map[i];
                var p = src.vertices[v];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                var nn = v < src.normals.Length ? src.normals[v] : Vector3.UnitY;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                var uv = v < src.uv.Length ? src.uv[v] : Vector2.Zero;
                m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
                var c = src.colors != null && v < src.colors.Length ? src.colors[v] : ChartRunner.Platform.Color.white;
                m.Colors[i * 4] = To8(c.r); m.Colors[i * 4 + 1] = To8(c.g); m.Colors[i * 4 + 2] = To8(c.b); m.Colors[i * 4 + 3] = To8(c.a);
            }
            for (int i = 0; i < indices.Length; i++) m.Indices[i] = indices[i];
            Raylib.UploadMesh(ref m, src.dynamic);
            DropCpuCopy(ref m);
            e.chunks.Add(m);
        }
    }

    /// <summary>
    /// Frees the vertex arrays once the GL has its own copy (the software GL keeps that in main
    /// memory too, so keeping both paid for every mesh twice); a changed mesh is uploaded whole
    /// again. The indices stay: raylib draws indexed only while the mesh has them.
    /// </summary>
    public static unsafe void DropCpuCopy(ref Raylib_cs.Mesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
    }

    static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Frees the GPU copies of meshes nothing uses any more (scene reloads leave many behind).</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var e = live[i];
            if (e.owner != null && e.owner.TryGetTarget(out _)) continue;
            Release(e);
            live.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public int liveCount => live.Count;

    bool disposed;

    public void Dispose()
    {
        disposed = true;
        foreach (var e in live) Release(e);
        live.Clear();
    }
}
