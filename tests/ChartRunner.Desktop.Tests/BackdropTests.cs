using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using Camera = ChartRunner.Platform.Rendering.Camera;
using Material = ChartRunner.Platform.Rendering.Material;

namespace ChartRunner.Desktop.Tests;

[Collection("font")] // the hidden window's GL context
public class BackdropTests
{
    readonly FontFixture fx;

    public BackdropTests(FontFixture f) { fx = f; }

    /// <summary>A paper sheet of the given size behind a red box, seen from 100 units out, drawn into a texture.</summary>
    static unsafe (byte[] rgba, bool cleared) Draw(float sheetSize, bool unlit)
    {
        const int w = 160, h = 240;
        Engine.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.2f, 0.3f, 0.9f, 1f);
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 300f;
        RenderSettings.skyHorizonColor = RenderSettings.skyColor = new Color(1f, 1f, 0f, 1f);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(100f, 0f, 0f);
        camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
        new GameObject("sun").AddComponent<Light>().transform.rotation = QuaternionEx.Euler(50f, -60f, 0f);
        var paper = new GameObject("paper");
        var pr = paper.AddComponent<MeshRenderer>();
        pr.mesh = Primitives.SideQuad;
        pr.sharedMaterial = new Material(new Color(0.9f, 0.92f, 0.96f, 1f), "Paper") { unlit = unlit };
        paper.transform.position = new Vector3(-40f, 0f, 0f);
        paper.transform.localScale = new Vector3(1f, sheetSize, sheetSize);
        var box = new GameObject("box");
        var br = box.AddComponent<MeshRenderer>();
        br.mesh = Primitives.Box;
        br.sharedMaterial = new Material(new Color(1f, 0f, 0f, 1f), "Box") { unlit = true };
        box.transform.localScale = new Vector3(4f, 4f, 4f);

        var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
        var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            renderer.Draw(cam, w, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
            Raylib.UnloadImage(img);
            return (bytes, renderer.clearedToBackdrop);
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
            renderer.Dispose();
            lib.Dispose();
            Engine.Reset();
        }
    }

    static (int r, int g, int b) At(byte[] p, int x, int y) { int i = (y * 160 + x) * 4; return (p[i], p[i + 1], p[i + 2]); }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sheet_filling_the_view_becomes_the_clear_colour_the_shader_would_have_drawn(bool unlit)
    {
        fx.Gl(() =>
        {
            var drawn = Draw(400f, unlit);
            Assert.True(drawn.cleared);
            // the same sheet a touch smaller than the view is drawn as a quad: its middle is the reference
            var quad = Draw(60f, unlit);
            Assert.False(quad.cleared);
            var reference = At(quad.rgba, 80, 100);
            foreach (var (x, y) in new[] { (0, 0), (159, 239), (80, 40), (10, 200) })
            {
                var c = At(drawn.rgba, x, y);
                Assert.True(Math.Abs(c.r - reference.r) <= 3 && Math.Abs(c.g - reference.g) <= 3 && Math.Abs(c.b - reference.b) <= 3, $"{c} at {x},{y} against {reference}");
                Assert.InRange(c.g, reference.g - 3, reference.g + 3);
                Assert.InRange(c.b, reference.b - 3, reference.b + 3);
            }
            var box = At(drawn.rgba, 80, 120); // the box in front still draws (a little fogged)
            Assert.True(box.r > 150 && box.g < 90, $"box {box}");
            Assert.Equal((255, 255, 0), At(quad.rgba, 0, 0));  // beyond a small sheet: the sky
        });
    }
}
