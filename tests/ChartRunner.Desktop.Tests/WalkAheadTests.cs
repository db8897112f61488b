using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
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

    /// <summary>A fresh world: a camera 60 units out on x looking back at the origin, and an unlit red box.</summary>
    static (Camera cam, GameObject box) CameraAndRedBox()
    {
        Engine.Reset();
        RenderSettings.fog = false;
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(60f, 0f, 0f);
        camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
        var box = new GameObject("box");
        var mr = box.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.sharedMaterial = new Material(new Color(1f, 0f, 0f, 1f), "Red") { unlit = true };
        box.transform.localScale = new Vector3(4f, 4f, 4f);
        return (cam, box);
    }

    [Fact]
    public void A_walk_made_ahead_draws_the_world_it_found_and_only_for_the_camera_and_size_it_was_made_for()
    {
        fx.Gl(() =>
        {
            var (cam, box) = CameraAndRedBox();
            var otherCam = new GameObject("other cam").AddComponent<Camera>();
            otherCam.transform.position = cam.transform.position;
            otherCam.transform.rotation = cam.transform.rotation;
            box.transform.position = new Vector3(0f, 0f, -8f); // left half (+z shows on the right)

            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            try
            {
                Assert.True(LeafCacheTests.RedHalves(renderer, cam).left > 20);

                // walked ahead, then drawn: the walk is used and the picture is the world it walked
                renderer.StartWalkAhead(cam, 160, 120);
                renderer.EndWalkAhead();
                int used = renderer.walksAheadUsed;
                var a = LeafCacheTests.RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);
                Assert.True(a.left > 20 && a.right == 0, $"from the walk made ahead {a}");

                // a walk is used once: the next picture walks the world again and sees the box moved
                box.transform.position = new Vector3(0f, 0f, 8f);
                var b = LeafCacheTests.RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);
                Assert.True(b.left == 0 && b.right > 20, $"the next picture {b}");

                // dropped (the world is about to change): the picture walks again
                renderer.StartWalkAhead(cam, 160, 120);
                renderer.DropWalkAhead();
                box.transform.position = new Vector3(0f, 0f, -8f);
                var c = LeafCacheTests.RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);
                Assert.True(c.left > 20 && c.right == 0, $"after a dropped walk {c}");

                // made for another camera or another size: not used (the draw would cull and thin for the wrong view)
                renderer.StartWalkAhead(otherCam, 160, 120);
                LeafCacheTests.RedHalves(renderer, cam);
                renderer.StartWalkAhead(cam, 200, 120);
                LeafCacheTests.RedHalves(renderer, cam);
                Assert.Equal(used + 1, renderer.walksAheadUsed);

                // still running when the picture asks for it: the draw waits for it and uses it
                renderer.StartWalkAhead(cam, 160, 120);
                var d = LeafCacheTests.RedHalves(renderer, cam);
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
    [Fact]
    public void The_passes_a_walk_made_ahead_readied_draw_the_same_picture_and_are_readied_again_when_a_label_needs_new_glyphs()
    {
        fx.Gl(() =>
        {
            var (cam, box) = CameraAndRedBox();
            box.transform.position = new Vector3(-5f, 0f, -8f);
            // a see-through pane and a world label: the transparent pass, sorted and placed ahead
            var pane = new GameObject("pane");
            var pr = pane.AddComponent<MeshRenderer>();
            pr.mesh = Primitives.Box;
            pr.sharedMaterial = new Material(new Color(0f, 0.4f, 1f, 0.5f), "Glass");
            pane.transform.localScale = new Vector3(1f, 6f, 6f);
            pane.transform.position = new Vector3(5f, 0f, 6f);
            var label = new GameObject("label").AddComponent<TextMesh>();
            label.text = "$123";
            label.characterSize = 3f;
            label.transform.position = new Vector3(10f, 3f, 0f);
            label.transform.rotation = QuaternionEx.LookRotation(new Vector3(1f, 0f, 0f), Vector3.UnitY);

            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            try
            {
                LeafCacheTests.Picture(renderer, cam);
                var plain = LeafCacheTests.Picture(renderer, cam); // the label's layout is kept from here on
                renderer.StartWalkAhead(cam, 160, 120);
                renderer.EndWalkAhead();
                int kept = renderer.passesKeptFrames;
                var ahead = LeafCacheTests.Picture(renderer, cam);
                Assert.Equal(kept + 1, renderer.passesKeptFrames);
                Assert.Equal(plain, ahead);

                // a label with characters the atlas does not hold yet: its glyphs are built at the
                // picture, so what the worker placed on the old atlas is placed again
                label.text = "$987";
                var changed = LeafCacheTests.Picture(renderer, cam);
                Assert.NotEqual(plain, changed);
                label.text = "$123";
                LeafCacheTests.Picture(renderer, cam);
                label.text = "₩ 45";
                renderer.StartWalkAhead(cam, 160, 120);
                renderer.EndWalkAhead();
                kept = renderer.passesKeptFrames;
                int walked = renderer.walksAheadUsed;
                var fresh = LeafCacheTests.Picture(renderer, cam);
                Assert.Equal(walked + 1, renderer.walksAheadUsed);
                Assert.Equal(kept, renderer.passesKeptFrames);
                Assert.Equal(fresh, LeafCacheTests.Picture(renderer, cam));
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
