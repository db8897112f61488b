using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;

namespace ChartRunner.Desktop.Tests;

public class ImmediateLogTests
{
    const int Triangles = 0x0004, Quads = 0x0007;

    static void Verts(ImmediateLog log, int n, float x)
    {
        for (int i = 0; i < n; i++) log.Add(new Vector3(x + i, 0f, 0f), new Vector2(i, 0f), Color.white);
    }

    [Fact]
    public void Runs_merge_only_while_kind_texture_and_primitive_stay_the_same()
    {
        var log = new ImmediateLog();
        log.Begin(false, 5, Quads); Verts(log, 4, 0);
        log.Begin(false, 5, Quads); Verts(log, 4, 10);   // same glyph atlas: one run, as rlgl batches it
        log.Begin(false, 6, Quads); Verts(log, 4, 20);   // another texture
        log.Begin(false, 6, Triangles); Verts(log, 3, 30); // another primitive
        log.Begin(true, 6, Triangles); Verts(log, 6, 40);  // world space, same texture and primitive

        Assert.Equal(4, log.runs.Count);
        Assert.Equal((0, 8), (log.runs[0].start, log.runs[0].count));
        Assert.Equal((8, 4, 6u), (log.runs[1].start, log.runs[1].count, log.runs[1].texture));
        Assert.Equal((12, 3, Triangles), (log.runs[2].start, log.runs[2].count, log.runs[2].mode));
        Assert.True(log.runs[3].world);
        Assert.Equal(15, log.screenVertices);
        Assert.Equal(6, log.worldVertices);
        // each run's vertices are the ones added after its Begin, in order
        Assert.Equal(10f, log.vertices[log.runs[0].start + 4].position.X);
        Assert.Equal(40f, log.vertices[log.runs[3].start].position.X);
    }
}
