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

/// <summary>
/// The next picture's walk made ahead of it (after a frame's logic, while the present waits): the
/// picture drawn from it is the world as it was walked, and it is only used by the draw it was made for.
/// </summary>
[Collection("font")] // the hidden window's GL context
public class WalkAheadTests
{
    readonly FontFixture fx;

    public WalkAheadTests(FontFixture f) { fx = f; }

    /// <summary>Red pixels in the left and right halves of a frame drawn into a texture of the given size.</summary>
    static unsafe (int left, int right) RedHalves(SceneRenderer renderer, Camera cam, int w = 160, int h = 120)
    {
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            renderer.Draw(cam, w, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var p = (byte*)img.Data;
            int left = 0, right = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (p[i] > 200 && p[i + 1] < 60 && p[i + 2] < 60) { if (x < w / 2) left++; else right++; }
                }
            Raylib.UnloadImage(img);
            return (left, right);
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    [Fact]
    public void A_walk_made_ahead_draws_the_world_it_found_and_only_for_the_camera_and_size_it_was_made_for()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            RenderSettings.fog = false;
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(60f, 0f, 0f);
            camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
            var otherCam = new GameObject("other cam").AddComponent<Camera>();
            otherCam.transform.position = camGo.transform.position;
            otherCam.transform.rotation = camGo.transform.rotation;
            var box = new GameObject("box");
            var mr = box.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.Box;
            mr.sharedMaterial = new Material(new Color(1f, 0f, 0f, 1f), "Red") { unlit = true };
            box.transform.localScale = new Vector3(4f, 4f, 4f);
            box.transform.position = new Vector3(0f, 0f, -8f); // left half (+z shows on the right)

            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            try
            {
                Assert.True(RedHalves(renderer, cam).left > 20);

                // walked ahead, then drawn: the walk is used and the picture is the world it walked
                renderer.StartWalkAhead(cam, 160, 120);
                renderer.EndWalkAhead();
                int used = renderer.walksAheadUsed;
                var a = RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);
                Assert.True(a.left > 20 && a.right == 0, $"from the walk made ahead {a}");

                // a walk is used once: the next picture walks the world again and sees the box moved
                box.transform.position = new Vector3(0f, 0f, 8f);
                var b = RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);
                Assert.True(b.left == 0 && b.right > 20, $"the next picture {b}");

                // dropped (the world is about to change): the picture walks again
                renderer.StartWalkAhead(cam, 160, 120);
                renderer.DropWalkAhead();
                box.transform.position = new Vector3(0f, 0f, -8f);
                var c = RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);
                Assert.True(c.left > 20 && c.right == 0, $"after a dropped walk {c}");

                // made for another camera or another size: not used (the draw would cull and thin for the wrong view)
                renderer.StartWalkAhead(otherCam, 160, 120);
                RedHalves(renderer, cam);
                renderer.StartWalkAhead(cam, 200, 120);
                RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);

                // still running when the picture asks for it: the draw waits for it and uses it
                renderer.StartWalkAhead(cam, 160, 120);
                var d = RedHalves(renderer, cam);
                Assert.Equal(used + 2, renderer.walksAheadUsed);
                Assert.True(d.left > 20 && d.right == 0, $"from a walk still running {d}");
            }
            finally
            {
                renderer.Dispose();
                lib.Dispose();
                Engine.Reset();
            }
        });
    }
}
