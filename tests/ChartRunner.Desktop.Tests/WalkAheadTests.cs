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
}
