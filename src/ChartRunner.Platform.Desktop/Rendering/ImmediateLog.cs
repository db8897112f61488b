using System.Numerics;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// A copy of the immediate-mode vertices one frame hands to rlgl (world text, particles, trails in
/// world space; interface and overlays in window pixels), with the texture and primitive of each.
/// The render bench records one engine frame and sends the very same vertices to rlgl without the
/// engine, so its reference loop draws the same geometry the game does.
/// </summary>
public sealed class ImmediateLog
{
    /// <summary>Set while a frame is being recorded; null the rest of the time (then nothing is copied).</summary>
    public static ImmediateLog? recording;

    public struct Vertex { public Vector3 position; public Vector2 uv; public Color color; }

    public struct Run { public bool world; public uint texture; public int mode; public int start, count; }

    public readonly List<Run> runs = new();
    public readonly List<Vertex> vertices = new();

    public int worldVertices => runs.Where(r => r.world).Sum(r => r.count);
    public int screenVertices => runs.Where(r => !r.world).Sum(r => r.count);

    /// <summary>Starts a primitive run; consecutive runs of the same kind, texture and primitive merge, as rlgl merges them.</summary>
    public void Begin(bool world, uint texture, int mode)
    {
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.world == world && last.texture == texture && last.mode == mode) return;
        }
        runs.Add(new Run { world = world, texture = texture, mode = mode, start = vertices.Count });
    }

    public void Add(Vector3 position, Vector2 uv, Color color)
    {
        vertices.Add(new Vertex { position = position, uv = uv, color = color });
        var r = runs[^1];
        r.count++;
        runs[^1] = r;
    }

    /// <summary>Sends the recorded runs of one kind to rlgl under whatever shader and matrices are current.</summary>
    public void Replay(bool world)
    {
        foreach (var r in runs)
        {
            if (r.world != world || r.count == 0) continue;
            Rlgl.SetTexture(r.texture);
            Rlgl.Begin(r.mode);
            for (int i = r.start; i < r.start + r.count; i++)
            {
                var v = vertices[i];
                Rlgl.Color4f(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
            }
            Rlgl.End();
        }
    }
}
