/*
 * Draws one opaque box and one world label through SceneRenderer into a small offscreen target
 * while a DrawLog records the commands, then checks the order of the recorded kinds. The drawing
 * runs inside the font fixture's Gl call, because the renderer and the target need its GL context.
 * The log is a plain object that outlives the GL resources, so the order is judged after
 * everything has been released.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Camera = ChartRunner.Platform.Rendering.Camera;
using Color = ChartRunner.Platform.Color;
using Material = ChartRunner.Platform.Rendering.Material;

namespace ChartRunner.Desktop.Tests;

/// <summary>The world is handed to the rasteriser before its labels and again before the interface, and the frame log says where.</summary>
[Collection("font")] // the hidden window's GL context
public class WorldHandOffTests
{
    readonly FontFixture fx;

    public WorldHandOffTests(FontFixture f) { fx = f; }

    [Fact]
    public void The_opaque_world_is_flushed_before_the_labels_and_the_whole_world_before_the_interface()
    {
        fx.Gl(() =>
        {
            Assert.True(GpuQueue.available, "glFlush was not found: the rasteriser would wait for the present");
            Engine.Reset();
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(20f, 0f, 0f);
            camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
            var box = new GameObject("box").AddComponent<MeshRenderer>();
            box.mesh = Primitives.Box;
            box.sharedMaterial = new Material(new Color(1f, 0f, 0f, 1f), "Box");
            var label = new GameObject("label").AddComponent<TextMesh>();
            label.text = "42";
            // At x = 2 the label stands between the box at the origin and the camera at x = 20.
            label.transform.position = new Vector3(2f, 0f, 0f);

            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            var rt = Raylib.LoadRenderTexture(64, 64);
            var log = new DrawLog();
            try
            {
                Raylib.BeginTextureMode(rt);
                // The recorder is a static, so it is on only around this one draw; the finally
                // clears it even when the draw throws, or later draws would land in this log.
                DrawLog.recording = log;
                renderer.Draw(cam, 64, 64);
            }
            finally
            {
                DrawLog.recording = null;
                Raylib.EndTextureMode();
                Raylib.UnloadRenderTexture(rt);
                renderer.Dispose();
                lib.Dispose();
                Engine.Reset();
            }
            var kinds = log.commands.Select(c => c.kind).ToList();
            // The last mesh is set against the first flush, so a mesh drawn after that flush fails
            // the test. Mesh, Flush, Vertices gives 0, 1 and 2, and the allowed range is 1 to 1. A
            // missing flush is -1, below any allowed range.
            int lastMesh = kinds.LastIndexOf(DrawLog.Kind.Mesh), firstFlush = kinds.IndexOf(DrawLog.Kind.Flush);
            int text = kinds.FindIndex(k => k == DrawLog.Kind.Vertices);
            Assert.True(lastMesh >= 0 && text >= 0, string.Join(",", kinds));
            Assert.InRange(firstFlush, lastMesh + 1, text - 1);
            // the last thing the world does: hand everything over, after its camera closes
            Assert.Equal(new[] { DrawLog.Kind.EndCamera, DrawLog.Kind.Flush }, kinds.TakeLast(2));
        });
    }
}
