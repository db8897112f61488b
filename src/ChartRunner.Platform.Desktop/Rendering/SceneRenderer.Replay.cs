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

/// <summary>The render bench's reference: a recorded frame sent to raylib again without the engine.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// The reference the render bench compares against: a recorded frame's calls sent to raylib
    /// again as they were (same meshes, matrices, instances, material state, vertices and shaders),
    /// with no scene walk, culling, thinning, sorting or layout. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public unsafe void Replay(DrawLog log)
    {
        replayWorldDone = 0;
        bool screen = false;
        var style = new Vector3(float.NaN); // unknown: the first interface vertex sends its own
        foreach (var cmd in log.commands)
        {
            if (screen && cmd.kind != DrawLog.Kind.Vertices) { EndInterface(); screen = false; }
            switch (cmd.kind)
            {
                case DrawLog.Kind.Clear:
                    var (clearColor, _) = log.skies[cmd.index];
                    Raylib.ClearBackground(ToRl(clearColor));
                    break;
                case DrawLog.Kind.Camera:
                    frame = log.frames[cmd.index];
                    proj = frame.proj; view = frame.view;
                    ApplyCamera();
                    break;
                case DrawLog.Kind.EndCamera:
                    EndWorld();
                    Rlgl.DrawRenderBatchActive();
                    replayWorldDone = System.Diagnostics.Stopwatch.GetTimestamp();
                    Rlgl.SetCullFace(RL_CULL_FACE_BACK);
                    Rlgl.MatrixMode(0x1701);
                    Rlgl.PopMatrix();
                    Rlgl.MatrixMode(0x1700);
                    Rlgl.LoadIdentity();
                    Rlgl.DisableDepthTest();
                    break;
                case DrawLog.Kind.Sky:
                    EndWorld();
                    var (top, bottom) = log.skies[cmd.index];
                    DrawSkyQuad(top, bottom);
                    break;
                case DrawLog.Kind.TextStyle:
                    var (outline, edge) = log.styles[cmd.index];
                    TextStyle(outline, edge);
                    break;
                case DrawLog.Kind.Mesh:
                {
                    EndWorld();
                    var d = log.meshes[cmd.index];
                    if (d.depthMask != depthMask) { Rlgl.DrawRenderBatchActive(); SetDepthMask(d.depthMask); }
                    if (d.backfaceCulling != backfaceCulling) SetBackfaceCulling(d.backfaceCulling);
                    if (d.frontCull != cullFront) SetCullFront(d.frontCull);
                    var s = d.instanced ? litInstanced : lit;
                    SetMaterial(s, d);
                    if (d.instanced)
                        fixed (Matrix4x4* ptr = &log.instances[d.instanceStart]) Raylib.DrawMeshInstanced(d.mesh, s.material, ptr, d.instanceCount);
                    else Raylib.DrawMesh(d.mesh, s.material, d.model);
                    break;
                }
                case DrawLog.Kind.Vertices:
                {
                    var r = log.runs[cmd.index];
                    if (r.pass == DrawLog.Pass.Screen)
                    {
                        EndWorld();
                        if (!screen) { BeginInterface(); screen = true; }
                    }
                    else BeginWorld(r.pass);
                    log.SendRun(r, ref style);
                    break;
                }
            }
        }
        EndWorld();
        if (screen) EndInterface();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (!depthMask) SetDepthMask(true);
    }

    /// <summary>When the last replay finished its world pass (a timestamp; 0 when it drew none), for the bench's split of the frame.</summary>
    public long replayWorldDone { get; private set; }

    /// <summary>The interface's shader (plain shapes and distance-field glyphs, told apart per vertex).</summary>
    public Shader interfaceShader => ui.shader;

    /// <summary>The interface's drawing state: window pixels, no culling or depth, its own shader.</summary>
    public void BeginInterface()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(ui.shader);
    }

    public void EndInterface()
    {
        Raylib.EndShaderMode(); // draws what is queued under the interface shader first
        Rlgl.EnableBackfaceCulling();
    }
}
