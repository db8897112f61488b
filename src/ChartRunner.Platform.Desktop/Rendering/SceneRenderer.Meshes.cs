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

/// <summary>The mesh passes: single meshes with their outline hulls, instanced batches, material state, and the GL state a replay needs.</summary>
public sealed partial class SceneRenderer
{
    // ---- meshes ------------------------------------------------------------------------------

    /// <summary>One item of the transparent pass (the frame and the warm-up draw it the same way).</summary>
    void DrawTransparent(Item it)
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

    void DrawMeshItem(in Item it, bool transparentPass)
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

    /// <summary>
    /// A material's shader state as last worked out (its named colours and floats are dictionary
    /// look-ups), kept on the material while its version and plain fields hold.
    /// </summary>
    sealed class MaterialNote
    {
        public EMaterial material = null!;
        public PassState surface, outline;
        public WalkProps walk;
    }

    /// <summary>What the walk asks of a material: its outline, whether it is see-through, whether it has shading extras.</summary>
    struct WalkProps
    {
        public bool valid, transparent, extras;
        public int version, queue;
        public float alpha, outline;
    }

    /// <summary>The material's note, made on first use (a copied material may carry its source's: each material keeps its own).</summary>
    static MaterialNote NoteFor(EMaterial mat)
    {
        if (mat.backendSlot is not MaterialNote note || !ReferenceEquals(note.material, mat)) mat.backendSlot = note = new MaterialNote { material = mat };
        return note;
    }

    struct PassState
    {
        public bool valid, unlit;
        public int version;
        public Color color;
        public ETexture? texture;
        public Vector2 offset, scale;
        public DrawLog.MeshDraw draw;
    }

    uint defaultTextureId;

    void ApplyMaterial(SceneShader s, EMaterial mat, bool outlinePass)
    {
        var note = NoteFor(mat);
        ref var ps = ref outlinePass ? ref note.outline : ref note.surface;
        if (!ps.valid || ps.version != mat.version || ps.color != mat.color || !ReferenceEquals(ps.texture, mat.mainTexture)
            || ps.offset != mat.mainTextureOffset || ps.scale != mat.mainTextureScale || ps.unlit != mat.unlit)
        {
            ps.version = mat.version; ps.color = mat.color; ps.texture = mat.mainTexture;
            ps.offset = mat.mainTextureOffset; ps.scale = mat.mainTextureScale; ps.unlit = mat.unlit;
            ps.draw = MaterialState(mat, outlinePass);
            ps.valid = true;
        }
        var d = ps.draw;
        if (mat.mainTexture != null) d.texture = textures.For(mat.mainTexture);
        else
        {
            if (defaultTextureId == 0) defaultTextureId = Rlgl.GetTextureIdDefault();
            d.texture = new Raylib_cs.Texture2D { Id = defaultTextureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        SetMaterial(s, d);
    }

    /// <summary>A material's shader state for one pass, but its texture.</summary>
    static DrawLog.MeshDraw MaterialState(EMaterial mat, bool outlinePass)
    {
        var d = new DrawLog.MeshDraw { texOffset = mat.mainTextureOffset, texScale = mat.mainTextureScale };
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
        return d;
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

    /// <summary>An instance matrix as the instanced shader reads it: raylib's layout, colour in the spare row.</summary>
    public static Matrix4x4 InstanceMatrix(Matrix4x4 model, Color c)
    {
        var t = Matrix4x4.Transpose(model);
        t.M41 = c.r; t.M42 = c.g; t.M43 = c.b; t.M44 = c.a;
        return t;
    }
}
