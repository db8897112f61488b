using System.Numerics;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// A copy of everything one frame hands to raylib, in order: the camera and its frame uniforms,
/// each mesh draw (single or instanced, with its material state, culling and depth writes), the
/// sky, and the immediate-mode vertices (world text, particles, trails in world space; interface
/// and overlays in window pixels) with the texture, primitive and shader of each run.
/// The render bench records a game frame and sends the very same calls to raylib without the
/// engine (<see cref="SceneRenderer.Replay"/>), so its reference draws exactly what the game drew.
/// </summary>
public sealed class DrawLog
{
    /// <summary>Set while a frame is being recorded; null the rest of the time (then nothing is copied).</summary>
    public static DrawLog? recording;

    /// <summary>Which shader an immediate run is drawn under.</summary>
    public enum Pass { Screen, World, Text }

    public enum Kind { Clear, Camera, EndCamera, Mesh, Sky, Vertices, TextStyle }

    /// <summary>One vertex; <c>style</c> is the interface shader's per-vertex normal (how a shape or glyph is drawn).</summary>
    public struct Vertex { public Vector3 position; public Vector2 uv; public Color color; public Vector3 style; }

    /// <summary>The interface style of a plain shape (texture times colour).</summary>
    public static readonly Vector3 PlainStyle = new(-1f, 0f, 0f);

    /// <summary>The uniforms a camera sets once per frame on each scene shader.</summary>
    public struct FrameState
    {
        public Matrix4x4 proj, view;
        public Vector3 lightDir, lightColor, ambient, camPos, camForward;
        public Vector4 fogColor;
        public Vector2 fogRange;
    }

    /// <summary>One mesh draw as the renderer issued it.</summary>
    public struct MeshDraw
    {
        public Raylib_cs.Mesh mesh;
        public bool instanced, frontCull, backfaceCulling, depthMask;
        public Raylib_cs.Color color;
        public Raylib_cs.Texture2D texture;
        public float outlineWidth, unlit;
        public Vector4 tint;
        public Vector2 texOffset, texScale;
        /// <summary>Two-tone surfaces and rim highlight (zero = none).</summary>
        public Vector4 tint1, highlight;
        public float twoTone;
        /// <summary>Raylib's layout (what <c>DrawMesh</c> takes), when not instanced.</summary>
        public Matrix4x4 model;
        public int instanceStart, instanceCount;
    }

    public struct Command
    {
        public Kind kind;
        public int index;      // into frames, meshes, runs or styles
    }

    public struct Run { public Pass pass; public uint texture; public int mode; public int start, count; }

    public readonly List<Command> commands = new();
    public readonly List<FrameState> frames = new();
    public readonly List<MeshDraw> meshes = new();
    public readonly List<Run> runs = new();
    public readonly List<(Color color, float width)> styles = new();
    public readonly List<(Color top, Color bottom)> skies = new();
    public readonly List<Vertex> vertices = new();
    public Matrix4x4[] instances = new Matrix4x4[1024];
    public int instanceCount;

    public int worldVertices { get { int n = 0; foreach (var r in runs) if (r.pass != Pass.Screen) n += r.count; return n; } }
    public int screenVertices { get { int n = 0; foreach (var r in runs) if (r.pass == Pass.Screen) n += r.count; return n; } }
    public int meshDraws => meshes.Count;
    public int instancesLogged => instanceCount;

    /// <summary>Empties the log, keeping its storage for the next frame.</summary>
    public void Clear()
    {
        commands.Clear(); frames.Clear(); meshes.Clear(); runs.Clear(); styles.Clear(); skies.Clear(); vertices.Clear();
        instanceCount = 0;
    }

    public void Camera(FrameState f)
    {
        frames.Add(f);
        commands.Add(new Command { kind = Kind.Camera, index = frames.Count - 1 });
    }

    public void EndCamera() => commands.Add(new Command { kind = Kind.EndCamera });

    public void Sky(Color top, Color bottom)
    {
        skies.Add((top, bottom));
        commands.Add(new Command { kind = Kind.Sky, index = skies.Count - 1 });
    }

    /// <summary>The colour the frame cleared to (the sky's, or a sheet's that fills the view).</summary>
    public void Clear(Color color)
    {
        skies.Add((color, color));
        commands.Add(new Command { kind = Kind.Clear, index = skies.Count - 1 });
    }

    public void TextStyle(Color outline, float width)
    {
        styles.Add((outline, width));
        commands.Add(new Command { kind = Kind.TextStyle, index = styles.Count - 1 });
    }

    public unsafe void Mesh(MeshDraw d, Matrix4x4* inst, int count)
    {
        if (d.instanced)
        {
            if (instances.Length < instanceCount + count) Array.Resize(ref instances, Math.Max(instanceCount + count, instances.Length * 2));
            new Span<Matrix4x4>(inst, count).CopyTo(instances.AsSpan(instanceCount));
            d.instanceStart = instanceCount; d.instanceCount = count;
            instanceCount += count;
        }
        meshes.Add(d);
        commands.Add(new Command { kind = Kind.Mesh, index = meshes.Count - 1 });
    }

    /// <summary>Starts a primitive run; consecutive runs of the same pass, texture and primitive merge, as rlgl merges them.</summary>
    public void Begin(Pass pass, uint texture, int mode)
    {
        if (commands.Count > 0 && commands[^1].kind == Kind.Vertices)
        {
            var last = runs[^1];
            if (last.pass == pass && last.texture == texture && last.mode == mode) return;
        }
        runs.Add(new Run { pass = pass, texture = texture, mode = mode, start = vertices.Count });
        commands.Add(new Command { kind = Kind.Vertices, index = runs.Count - 1 });
    }

    public void Add(Vector3 position, Vector2 uv, Color color) => Add(position, uv, color, PlainStyle);

    public void Add(Vector3 position, Vector2 uv, Color color, Vector3 style)
    {
        vertices.Add(new Vertex { position = position, uv = uv, color = color, style = style });
        // in place: the recording runs inside the game's timed frame, once per vertex
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs)[^1].count++;
    }

    /// <summary>A run of vertices sent as they were kept (a copy in one piece: the recording runs inside the game's timed frame).</summary>
    public void AddRun(Pass pass, uint texture, int mode, ReadOnlySpan<Vertex> run)
    {
        Begin(pass, texture, mode);
        vertices.AddRange(run);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs)[^1].count += run.Length;
    }

    /// <summary>
    /// Sends one recorded run to rlgl under whatever shader and matrices are current. Interface runs
    /// also send each vertex's style, when it differs from the last one sent (<paramref name="style"/>).
    /// </summary>
    public void SendRun(Run r, ref Vector3 style)
    {
        if (r.count == 0) return;
        bool screen = r.pass == Pass.Screen;
        Rlgl.SetTexture(r.texture);
        Rlgl.Begin(r.mode);
        for (int i = r.start; i < r.start + r.count; i++)
        {
            var v = vertices[i];
            if (screen && v.style != style) { style = v.style; Rlgl.Normal3f(style.X, style.Y, style.Z); }
            Rlgl.Color4f(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
        }
        Rlgl.End();
    }
}
