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

/// <summary>Immediate-mode world geometry through rlgl: distance-field text, particles and trails.</summary>
public sealed partial class SceneRenderer
{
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

    // each world label keeps its last layout: most show the same string frame after frame
    readonly ConditionalWeakTable<TextMesh, LayoutNote> textNotes = new();

    LayoutNote NoteOf(TextMesh tm) => textNotes.GetValue(tm, static _ => new LayoutNote());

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
        // laid out in white and coloured here, so a label whose colour animates keeps its cached layout
        var layout = NoteOf(tm).Get(font, tm.text, tm.characterSize, Vector2.Zero, tm.anchor, false, false, 0, tm.lineSpacing, true);
        glyphScratch.Clear();
        var style = LabelQuads(tm, layout, glyphScratch);
        TextStyle(style.outline, style.edge);
        DrawGlyphQuads(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphScratch));
    }

    /// <summary>One glyph of a world label, placed: its corners, atlas rectangle, colour and atlas texture.</summary>
    struct GlyphQuad { public Vector3 a, b, c, d; public Vector4 uv; public Color color; public uint texture; }

    readonly List<GlyphQuad> glyphScratch = new();

    /// <summary>
    /// A world label's glyphs placed in the world, and the outline it is drawn with. Pure
    /// arithmetic on the label, its transform, the camera and the layout: the text worker runs it
    /// for the frame's labels while the GL thread draws the opaque world.
    /// </summary>
    (Color outline, float edge) LabelQuads(TextMesh tm, TextLayout layout, List<GlyphQuad> into)
    {
        var t = tm.transform;
        var scale = t.lossyScale;
        Vector3 right, up;
        if (tm.billboard) { right = camRight; up = camUp; }
        else { right = t.right; up = t.up; }
        right *= scale.X; up *= scale.Y;
        // the outline is the band of the distance field just outside the glyph's edge
        float outlinePixels = MathF.Min(FontLibrary.SdfSpread - 1f, MathF.Max(0f, tm.outlineWidth) * FontLibrary.RasterSize);
        float edge = 0.5f - outlinePixels / (2f * FontLibrary.SdfSpread);
        GlyphQuads(layout, t.position, right, up, Vector2.Zero, tm.color, false, into);
        return (tm.outlineColor, edge);
    }

    static void GlyphQuads(TextLayout layout, Vector3 origin, Vector3 right, Vector3 up, Vector2 offset, Color color, bool solidColor, List<GlyphQuad> into)
    {
        foreach (var pg in layout.glyphs)
        {
            var g = pg.glyph;
            float s = layout.fontSize;
            float x0 = pg.pen.X + g.offset.X * s + offset.X, y0 = pg.pen.Y + g.offset.Y * s - offset.Y;
            float x1 = x0 + g.size.X * s, y1 = y0 + g.size.Y * s;
            Vector3 P(float x, float y) => origin + right * x - up * y;
            var uv = new Vector4(g.src.X / g.atlasSize.X, g.src.Y / g.atlasSize.Y, (g.src.X + g.src.Z) / g.atlasSize.X, (g.src.Y + g.src.W) / g.atlasSize.Y);
            // glyphs left white take the label's colour; a rich-text colour keeps its own, faded with the label
            var rc = pg.color;
            var c = solidColor || rc == Color.white ? color : new Color(rc.r, rc.g, rc.b, rc.a * color.a);
            into.Add(new GlyphQuad { a = P(x0, y0), b = P(x0, y1), c = P(x1, y1), d = P(x1, y0), uv = uv, color = c, texture = g.texture });
        }
    }

    void DrawGlyphQuads(ReadOnlySpan<GlyphQuad> quads)
    {
        foreach (ref readonly var q in quads)
        {
            UseTexture(q.texture);
            Quad(q.a, q.b, q.c, q.d, q.uv, q.color);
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

}
