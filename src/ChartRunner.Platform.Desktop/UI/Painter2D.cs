using System.Numerics;
using ChartRunner.Platform.Desktop.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.UI;

/// <summary>
/// Flat 2D drawing in the engine's screen space (pixels, origin bottom left) through raylib's
/// batch: convex shapes with a one-pixel feathered rim (there is no MSAA on the software
/// renderer), rings, textured quads.
/// </summary>
public sealed class Painter2D
{
    const int RL_TRIANGLES = 0x0004, RL_QUADS = 0x0007;
    public int screenHeight;
    readonly List<Vector2> scratch = new(), scratchNormals = new();

    Vector2 Flip(Vector2 p) => new(p.X, screenHeight - p.Y);

    /// <summary>Vertices sent while set are also kept here, so a shape that does not change can be sent again as it was.</summary>
    public Capture? capture;

    /// <summary>The vertices of some drawing, in window pixels, by runs of one texture and primitive.</summary>
    public sealed class Capture
    {
        public readonly List<DrawLog.Vertex> vertices = new();
        public readonly List<DrawLog.Run> runs = new();
        public void Clear() { vertices.Clear(); runs.Clear(); }

        public void Begin(uint texture, int mode)
        {
            if (runs.Count > 0 && runs[^1].texture == texture && runs[^1].mode == mode) return;
            runs.Add(new DrawLog.Run { pass = DrawLog.Pass.Screen, texture = texture, mode = mode, start = vertices.Count });
        }

        public void Add(Vector2 p, Vector2 uv, Color c, Vector3 style)
        {
            vertices.Add(new DrawLog.Vertex { position = new Vector3(p, 0f), uv = uv, color = c, style = style });
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs)[^1].count++;
        }
    }

    /// <summary>Sends captured vertices again: the same calls the shapes made, without working them out.</summary>
    public void Send(Capture cap)
    {
        var log = DrawLog.recording;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cap.vertices);
        var style = new Vector3(float.NaN);
        var color = new Color(float.NaN, 0f, 0f, 0f);
        foreach (var r in cap.runs)
        {
            if (r.count == 0) continue;
            var run = all.Slice(r.start, r.count);
            Rlgl.SetTexture(r.texture);
            Rlgl.Begin(r.mode);
            bool textured = r.mode == RL_QUADS;
            foreach (ref readonly var v in run)
            {
                if (v.style != style) { style = v.style; Rlgl.Normal3f(style.X, style.Y, style.Z); }
                if (v.color != color) { color = v.color; Rlgl.Color4f(color.r, color.g, color.b, color.a); }
                if (textured) Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.position.X, v.position.Y);
            }
            Rlgl.End();
            log?.AddRun(DrawLog.Pass.Screen, r.texture, r.mode, run);
        }
    }

    void V(Vector2 p, Color c)
    {
        var q = Flip(p);
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.Vertex2f(q.X, q.Y);
        DrawLog.recording?.Add(new Vector3(q, 0f), Vector2.Zero, c, DrawLog.PlainStyle);
        capture?.Add(q, Vector2.Zero, c, DrawLog.PlainStyle);
    }

    void Record(uint texture, int mode)
    {
        DrawLog.recording?.Begin(DrawLog.Pass.Screen, texture, mode);
        capture?.Begin(texture, mode);
    }

    /// <summary>Outline of a rounded rectangle in local units, counter-clockwise, a fixed number of points per corner.</summary>
    public static void RoundedRect(List<Vector2> pts, float x, float y, float w, float h, float radius, int perCorner)
    {
        pts.Clear();
        float r = MathF.Max(0f, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (r <= 0.01f || perCorner < 1)
        {
            pts.Add(new(x, y)); pts.Add(new(x + w, y)); pts.Add(new(x + w, y + h)); pts.Add(new(x, y + h));
            return;
        }
        for (int c = 0; c < 4; c++)
        {
            // corners counter-clockwise from the bottom right, each swept from its start angle
            var center = c switch { 0 => new Vector2(x + w - r, y + r), 1 => new Vector2(x + w - r, y + h - r), 2 => new Vector2(x + r, y + h - r), _ => new Vector2(x + r, y + r) };
            float start = (c - 1) * MathF.PI / 2f;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = start + MathF.PI / 2f * i / perCorner;
                pts.Add(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
    }

    public static void Ellipse(List<Vector2> pts, float cx, float cy, float rx, float ry, int segments, float startAngle = 0f, float sweep = MathF.PI * 2f)
    {
        pts.Clear();
        bool full = sweep >= MathF.PI * 2f - 1e-4f;
        int n = Math.Max(3, (int)MathF.Ceiling(segments * Math.Min(1f, sweep / (MathF.PI * 2f))));
        for (int i = 0; i < (full ? n : n + 1); i++)
        {
            float a = startAngle - sweep * i / n; // clockwise
            pts.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
    }

    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    /// <summary>Fills a convex polygon given in screen pixels, with a soft rim of <paramref name="feather"/> pixels outside it.</summary>
    public void FillConvex(List<Vector2> pts, Color c, float feather = 1f, Vector2? center = null)
    {
        int n = pts.Count;
        if (n < 3 || c.a <= 0.002f) return;
        var ctr = center ?? Centroid(pts);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RL_TRIANGLES);
        Plain();
        Record(Rlgl.GetTextureIdDefault(), RL_TRIANGLES);
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            // culling is off while the interface draws, so the winding does not matter here
            V(ctr, c); V(a, c); V(b, c);
        }
        if (feather > 0f)
        {
            Normals(pts);
            var clear = c.WithAlpha(0f);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var a = pts[i]; var b = pts[j];
                var ao = a + scratchNormals[i] * feather; var bo = b + scratchNormals[j] * feather;
                V(a, c); V(ao, clear); V(bo, clear);
                V(a, c); V(bo, clear); V(b, c);
            }
        }
        Rlgl.End();
    }

    /// <summary>The band between two matching outlines (outer and inner), feathered outside.</summary>
    public void FillRing(List<Vector2> outer, List<Vector2> inner, Color c, float feather = 1f)
    {
        int n = Math.Min(outer.Count, inner.Count);
        if (n < 3 || c.a <= 0.002f) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RL_TRIANGLES);
        Plain();
        Record(Rlgl.GetTextureIdDefault(), RL_TRIANGLES);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(outer[i], c); V(outer[j], c); V(inner[j], c);
            V(outer[i], c); V(inner[j], c); V(inner[i], c);
        }
        if (feather > 0f)
        {
            Normals(outer);
            var clear = c.WithAlpha(0f);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var a = outer[i]; var b = outer[j];
                var ao = a + scratchNormals[i] * feather; var bo = b + scratchNormals[j] * feather;
                V(a, c); V(ao, clear); V(bo, clear);
                V(a, c); V(bo, clear); V(b, c);
            }
        }
        Rlgl.End();
    }

    static Vector2 Centroid(List<Vector2> p)
    {
        var s = Vector2.Zero;
        foreach (var v in p) s += v;
        return s / p.Count;
    }

    void Normals(List<Vector2> pts)
    {
        int n = pts.Count;
        float sign = SignedArea(pts) >= 0 ? 1f : -1f;
        scratchNormals.Clear();
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n]; var cur = pts[i]; var next = pts[(i + 1) % n];
            var e1 = cur - prev; var e2 = next - cur;
            var n1 = e1.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(e1.Y, -e1.X)) * sign : Vector2.Zero;
            var n2 = e2.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(e2.Y, -e2.X)) * sign : Vector2.Zero;
            var m = n1 + n2;
            scratchNormals.Add(m.LengthSquared() > 1e-8f ? Vector2.Normalize(m) : n1);
        }
    }

    static void Plain() => Rlgl.Normal3f(-1f, 0f, 0f);

    /// <summary>
    /// The interface style of a distance-field glyph: its outline ends at field value
    /// <paramref name="edge"/> (0.5 = none) in the palette colour <paramref name="slot"/> (0 = none).
    /// raylib normalises the normal it travels in, so the shader reads both as ratios to z.
    /// </summary>
    public static Vector3 GlyphStyle(float edge, int slot) => new(edge, slot, 1f);

    /// <summary>A textured quad; corners in screen pixels (bottom-left, top-left, top-right, bottom-right), uv rectangle (u0, v0 top, u1, v1 bottom).</summary>
    public void TexturedQuad(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color c) =>
        TexturedQuad(texture, bl, tl, tr, br, uv, c, DrawLog.PlainStyle);

    /// <summary>A textured quad drawn in the given interface style (a plain texture, or a glyph's distance field).</summary>
    public void TexturedQuad(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color c, Vector3 style)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RL_QUADS);
        Rlgl.Normal3f(style.X, style.Y, style.Z);
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        var p = Flip(tl); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p.X, p.Y);
        var q = Flip(bl); Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(q.X, q.Y);
        var r = Flip(br); Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(r.X, r.Y);
        var s = Flip(tr); Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(s.X, s.Y);
        Rlgl.End();
        if (capture is { } cap)
        {
            cap.Begin(texture, RL_QUADS);
            cap.Add(p, new Vector2(uv.X, uv.Y), c, style);
            cap.Add(q, new Vector2(uv.X, uv.W), c, style);
            cap.Add(r, new Vector2(uv.Z, uv.W), c, style);
            cap.Add(s, new Vector2(uv.Z, uv.Y), c, style);
        }
        var log = DrawLog.recording;
        if (log != null)
        {
            log.Begin(DrawLog.Pass.Screen, texture, RL_QUADS);
            log.Add(new Vector3(p, 0f), new Vector2(uv.X, uv.Y), c, style);
            log.Add(new Vector3(q, 0f), new Vector2(uv.X, uv.W), c, style);
            log.Add(new Vector3(r, 0f), new Vector2(uv.Z, uv.W), c, style);
            log.Add(new Vector3(s, 0f), new Vector2(uv.Z, uv.Y), c, style);
        }
    }

    public List<Vector2> Scratch() { scratch.Clear(); return scratch; }
}
