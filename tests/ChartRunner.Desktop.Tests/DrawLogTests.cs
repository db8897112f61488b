/*
 * Checks how a DrawLog groups recorded vertices into runs and keeps them in order among camera and
 * mesh commands. Both tests fill a fresh log directly, without a window: Begin names the pass,
 * texture and primitive, the vertices added next belong to that run, and the assertions read the
 * log's lists.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;

namespace ChartRunner.Desktop.Tests;

public class DrawLogTests
{
    const int Triangles = 0x0004, Quads = 0x0007;

    /// <summary>
    /// X rises by one per vertex from x, so a stored position tells which call added it: 10 is the
    /// first vertex of the second call.
    /// </summary>
    static void Verts(DrawLog log, int n, float x)
    {
        for (int i = 0; i < n; i++) log.Add(new Vector3(x + i, 0f, 0f), new Vector2(i, 0f), Color.white);
    }

    [Fact]
    public void Runs_merge_only_while_kind_texture_and_primitive_stay_the_same()
    {
        var log = new DrawLog();
        log.Begin(DrawLog.Pass.Screen, 5, Quads); Verts(log, 4, 0);
        log.Begin(DrawLog.Pass.Screen, 5, Quads); Verts(log, 4, 10);   // same glyph atlas: one run, as rlgl batches it
        log.Begin(DrawLog.Pass.Screen, 6, Quads); Verts(log, 4, 20);   // another texture
        log.Begin(DrawLog.Pass.Screen, 6, Triangles); Verts(log, 3, 30); // another primitive
        log.Begin(DrawLog.Pass.World, 6, Triangles); Verts(log, 6, 40);  // world space, same texture and primitive

        Assert.Equal(4, log.runs.Count);
        // Two Begins with equal arguments and four vertices each share this run, so it covers 0 to
        // 7 and the next starts at 8.
        Assert.Equal((0, 8), (log.runs[0].start, log.runs[0].count));
        Assert.Equal((8, 4, 6u), (log.runs[1].start, log.runs[1].count, log.runs[1].texture));
        Assert.Equal((12, 3, Triangles), (log.runs[2].start, log.runs[2].count, log.runs[2].mode));
        Assert.Equal(DrawLog.Pass.World, log.runs[3].pass);
        // 4 + 4 + 4 + 3 vertices on screen; the six in the world are counted apart.
        Assert.Equal(15, log.screenVertices);
        Assert.Equal(6, log.worldVertices);
        // each run's vertices are the ones added after its Begin, in order
        Assert.Equal(10f, log.vertices[log.runs[0].start + 4].position.X);
        Assert.Equal(40f, log.vertices[log.runs[3].start].position.X);
    }

    [Fact]
    public unsafe void Commands_keep_the_frame_order_and_a_mesh_between_runs_splits_them()
    {
        var log = new DrawLog();
        log.Camera(new DrawLog.FrameState());
        log.Begin(DrawLog.Pass.World, 5, Quads); Verts(log, 4, 0);
        var inst = stackalloc Matrix4x4[3];
        for (int i = 0; i < 3; i++) inst[i] = Matrix4x4.CreateTranslation(i, 0, 0);
        log.Mesh(new DrawLog.MeshDraw { instanced = true }, inst, 3);
        log.Begin(DrawLog.Pass.World, 5, Quads); Verts(log, 4, 10); // same texture, but after a mesh: its own run
        log.EndCamera();

        Assert.Equal(new[] { DrawLog.Kind.Camera, DrawLog.Kind.Vertices, DrawLog.Kind.Mesh, DrawLog.Kind.Vertices, DrawLog.Kind.EndCamera },
            log.commands.Select(c => c.kind).ToArray());
        Assert.Equal(2, log.runs.Count);
        Assert.Equal((0, 3), (log.meshes[0].instanceStart, log.meshes[0].instanceCount));
        // M41 holds the X translation, so 2 in the third matrix shows the instances were copied in
        // order.
        Assert.Equal(2f, log.instances[2].M41);

        log.Clear();
        Assert.Empty(log.commands);
        Assert.Equal(0, log.instancesLogged);
    }
}
