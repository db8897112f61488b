/*
 * Checks GpuMeshCache against a real GL context: when it uploads, what it keeps in memory, how it
 * splits large meshes and when it frees copies. Each test builds its meshes with Grid and works
 * inside fx.Gl with a cache of its own, disposed before the block ends, so the upload and live
 * counts start from zero. The freeing test also needs the garbage collector to take a mesh, which
 * is why it creates and queries that mesh in separate methods that are not inlined.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Desktop.Tests;

/// <summary>GPU mesh copies: uploaded once, again on change, split when big, freed when the mesh is gone.</summary>
[Collection("font")] // needs the GL context of the hidden window
public class GpuMeshCacheTests
{
    readonly FontFixture fx;

    public GpuMeshCacheTests(FontFixture f) { fx = f; }

    /// <summary>
    /// Builds a flat square of n by n vertices, row by row, with two triangles per cell. That gives
    /// (n - 1) * (n - 1) * 2 triangles, so Grid(4) has 16 vertices and 18 triangles.
    /// </summary>
    static Mesh Grid(int n)
    {
        var v = new Vector3[n * n];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i % n, i / n, 0);
        var t = new List<int>();
        for (int y = 0; y < n - 1; y++)
            for (int x = 0; x < n - 1; x++)
            {
                // The cell's lower left vertex; a + 1 is its right neighbour and a + n the one
                // above. With n = 4, x = 2 and y = 1, a is 6 and the triangles are 6, 10, 7 and 7,
                // 10, 11.
                int a = y * n + x;
                t.AddRange(new[] { a, a + n, a + 1, a + 1, a + n, a + n + 1 });
            }
        return new Mesh { vertices = v, triangles = t.ToArray() };
    }

    [Fact]
    public void A_mesh_uploads_once_and_again_only_when_its_version_changes()
    {
        fx.Gl(() =>
        {
            using var cache = new GpuMeshCache();
            var m = Grid(4);
            var e = cache.Get(m);
            cache.Get(m);
            Assert.Equal(1, cache.uploads);
            Assert.Single(e.chunks);
            Assert.Equal(18, e.chunks[0].TriangleCount);
            // The vertices stay as they were; the mark alone has to cause the second upload.
            m.MarkChanged();
            cache.Get(m);
            Assert.Equal(2, cache.uploads);
        });
    }

    [Fact]
    public unsafe void Only_the_GL_keeps_a_mesh_s_vertices_and_the_indices_stay_for_indexed_drawing()
    {
        fx.Gl(() =>
        {
            using var cache = new GpuMeshCache();
            var e = cache.Get(Grid(300));
            Assert.All(e.chunks, c =>
            {
                Assert.True(c.VaoId != 0, "not on the GPU");
                Assert.True(c.Vertices == null && c.Normals == null && c.TexCoords == null && c.Colors == null, "a second copy of the vertices is kept");
                Assert.True(c.Indices != null, "without its indices raylib would draw the mesh unindexed");
            });
        });
    }

    [Fact]
    public void A_mesh_past_16_bit_indices_is_drawn_in_several_chunks()
    {
        fx.Gl(() =>
        {
            using var cache = new GpuMeshCache();
            var e = cache.Get(Grid(300)); // 90,000 vertices
            Assert.True(e.chunks.Count >= 2);
            Assert.All(e.chunks, c => Assert.True(c.VertexCount <= GpuMeshCache.MaxChunkVertices));
            // 299 cells each way make 178,802 triangles. The sum over the chunks must match
            // exactly, so a split may neither drop nor repeat triangles at its borders.
            Assert.Equal(299 * 299 * 2, e.chunks.Sum(c => c.TriangleCount));
        });
    }

    /// <summary>
    /// The only strong reference to the mesh made here is a local that ends with the call. If this
    /// were inlined, the caller's frame could keep the mesh alive and the collection loop would
    /// never succeed.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<Mesh> UploadThrowaway(GpuMeshCache cache)
    {
        var m = Grid(3);
        cache.Get(m);
        return new WeakReference<Mesh>(m);
    }

    // asked in a method of its own, so no hidden local of the caller holds the mesh
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Alive(WeakReference<Mesh> w) => w.TryGetTarget(out _);

    [Fact]
    public void Copies_of_meshes_nothing_uses_any_more_are_freed_and_live_ones_kept()
    {
        fx.Gl(() =>
        {
            using var cache = new GpuMeshCache();
            var kept = Grid(3);
            cache.Get(kept);
            var throwaway = UploadThrowaway(cache);
            Assert.Equal(2, cache.liveCount);
            // collect until the throwaway is really gone, however the collector schedules its work
            for (int i = 0; i < 20 && Alive(throwaway); i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(Alive(throwaway), "the unused mesh was never collected");
            // Sweep returns how many copies it freed: the throwaway's one, and not the one of the
            // mesh still held.
            Assert.Equal(1, cache.Sweep());
            Assert.Equal(1, cache.liveCount);
            cache.Get(kept);
            Assert.Equal(2, cache.uploads); // the kept one is still on the GPU: no new upload
            // Keeps the mesh reachable up to this point, so the collector cannot take it during
            // the test and change the counts.
            GC.KeepAlive(kept);
        });
    }
}
