/*
 * Draws small scenes through a real SceneRenderer into off-screen textures and judges the pixels
 * read back. BackdropTests checks that a sheet covering the view is swapped for a clear colour
 * that matches what the quad would have shown. LeafCacheTests keeps one renderer alive over
 * several frames and checks that moves, additions, mesh edits and removals show in the next frame.
 * The renderer is handed just the camera and finds the scene through global engine state, so each
 * scene is built after Engine.Reset and torn down with it in a finally block. RedHalves reduces a
 * Picture to two counts, which is why red is kept for the objects under test.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using Camera = ChartRunner.Platform.Rendering.Camera;
using Material = ChartRunner.Platform.Rendering.Material;
using Mesh = ChartRunner.Platform.Rendering.Mesh;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// Sharing the "font" collection also keeps xUnit from running these tests in parallel with the
/// other classes in it, which matters because the scene and RenderSettings are global.
/// </summary>
[Collection("font")] // the hidden window's GL context
public class BackdropTests
{
    readonly FontFixture fx;

    /// <summary>
    /// xUnit builds a new instance for each test case and passes in the collection's one fixture,
    /// so the GL context outlives the tests.
    /// </summary>
    public BackdropTests(FontFixture f) { fx = f; }

    /// <summary>A paper sheet of the given size behind a red box, seen from 100 units out, drawn into a texture.</summary>
    static unsafe (byte[] rgba, bool cleared) Draw(float sheetSize, bool unlit)
    {
        const int w = 160, h = 240;
        Engine.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.2f, 0.3f, 0.9f, 1f);
        // The sheet is 140 units from the camera, between the fog's start and end, so the clear
        // colour can match the drawn quad only if it takes the fog into account.
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 300f;
        // Horizon and sky get the same yellow, so the sky is one flat colour with no gradient, and
        // far enough from the bluish paper that a pixel shows plainly which of the two it is.
        RenderSettings.skyHorizonColor = RenderSettings.skyColor = new Color(1f, 1f, 0f, 1f);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(100f, 0f, 0f);
        camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
        // The light matters for the case where the paper is not unlit: its shade then has to be
        // matched as well as its colour and fog.
        new GameObject("sun").AddComponent<Light>().transform.rotation = QuaternionEx.Euler(50f, -60f, 0f);
        var paper = new GameObject("paper");
        var pr = paper.AddComponent<MeshRenderer>();
        pr.mesh = Primitives.SideQuad;
        pr.sharedMaterial = new Material(new Color(0.9f, 0.92f, 0.96f, 1f), "Paper") { unlit = unlit };
        paper.transform.position = new Vector3(-40f, 0f, 0f);
        // At 140 units a 40 degree vertical view is about 102 units tall (280 × tan 20°) and, in a
        // 160 by 240 picture, about 68 wide. A sheet of 400 therefore covers the whole view, while
        // one of 60 leaves a rim of sky on all sides.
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
            // The pixels sit in native memory owned by the image, so they are copied to a managed
            // array before UnloadImage frees them. The conversion to RGBA above is what makes the
            // length four bytes a pixel.
            var bytes = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
            Raylib.UnloadImage(img);
            // The flag is read here, before the finally block disposes the renderer.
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

    /// <summary>
    /// The row stride of 160 is the width Draw renders at; change one and the other must follow.
    /// Pixel (80, 100) starts at byte (100 × 160 + 80) × 4 = 64320.
    /// </summary>
    static (int r, int g, int b) At(byte[] p, int x, int y) { int i = (y * 160 + x) * 4; return (p[i], p[i + 1], p[i + 2]); }

    /// <summary>
    /// Both kinds of material run, since the colour comes about differently with and without the
    /// light.
    /// </summary>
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
            // The box is about 13 pixels across round the centre (80, 120), so a sample 20 rows
            // away misses it but still lands on the small sheet, which is about 141 pixels across.
            var reference = At(quad.rgba, 80, 100);
            // Two opposite corners and two points between. The corners lie beyond the small sheet,
            // so they show paper only if the backdrop really fills the picture.
            foreach (var (x, y) in new[] { (0, 0), (159, 239), (80, 40), (10, 200) })
            {
                var c = At(drawn.rgba, x, y);
                // Three steps of 255 per channel are allowed, for rounding between a colour worked
                // out for the clear and one worked out in the shader.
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

[Collection("font")] // the hidden window's GL context
public class LeafCacheTests
{
    readonly FontFixture fx;

    public LeafCacheTests(FontFixture f) { fx = f; }

    /// <summary>The pixels (RGBA, top row first) of a frame drawn into a texture.</summary>
    internal static unsafe byte[] Picture(SceneRenderer renderer, Camera cam, int w = 160, int h = 120)
    {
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
            return bytes;
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    /// <summary>Red pixels in the left and right halves of a frame drawn into a texture.</summary>
    internal static (int left, int right) RedHalves(SceneRenderer renderer, Camera cam, int w = 160, int h = 120)
    {
        var p = Picture(renderer, cam, w, h);
        int left = 0, right = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The limits leave room for slightly blended edge pixels. They work because the
                // materials are unlit pure red and the fog is off, so neither light nor distance
                // shifts the colour.
                if (p[i] > 200 && p[i + 1] < 60 && p[i + 2] < 60) { if (x < w / 2) left++; else right++; }
            }
        return (left, right);
    }

    [Fact]
    public void Many_children_under_one_parent_follow_moves_hiding_and_additions_from_frame_to_frame()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            RenderSettings.fog = false;
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(60f, 0f, 0f);
            camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
            var parent = new GameObject("map");
            var red = new Material(new Color(1f, 0f, 0f, 1f), "Red") { unlit = true };
            // 400 pieces far behind the camera, one red box in view on the left
            for (int i = 0; i < 400; i++)
            {
                var go = new GameObject("piece " + i);
                go.transform.SetParent(parent.transform, false);
                // The camera stands at x = 60 and looks towards -x, so pieces at x = 200 are 140
                // units behind it and add no red. They are there to make the parent large.
                go.transform.localPosition = new Vector3(200f, 0f, i);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = Primitives.Box;
                mr.sharedMaterial = red;
            }
            var mover = parent.transform.GetChild(399);
            mover.localPosition = new Vector3(0f, 0f, -8f); // on screen, left half (+z shows on the right)
            mover.localScale = new Vector3(4f, 4f, 4f);

            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            // One renderer serves all four frames below. A new one for each frame would have no
            // earlier state to get wrong, and the test would prove nothing.
            var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            try
            {
                var a = RedHalves(renderer, cam);
                Assert.True(a.left > 20 && a.right == 0, $"first frame {a}");
                // Zero on the left matters as much as red on the right: a stale pose would leave
                // the box in its old half.
                mover.localPosition = new Vector3(0f, 0f, 8f); // moved to the right half
                var b = RedHalves(renderer, cam);
                Assert.True(b.left == 0 && b.right > 20, $"after the move {b}");
                mover.gameObject.SetActive(false);
                var c = RedHalves(renderer, cam);
                Assert.Equal((0, 0), c);
                // a piece laid later, and one from behind the camera brought into view
                var added = new GameObject("added");
                added.transform.SetParent(parent.transform, false);
                added.transform.localPosition = new Vector3(0f, 0f, -8f);
                added.transform.localScale = new Vector3(4f, 4f, 4f);
                added.AddComponent<MeshRenderer>().mesh = Primitives.Box;
                added.GetComponent<MeshRenderer>()!.sharedMaterial = red;
                var back = parent.transform.GetChild(5);
                back.localPosition = new Vector3(0f, 0f, 8f);
                back.localScale = new Vector3(4f, 4f, 4f);
                // The hidden mover adds nothing, so each half proves one change: left is the piece
                // added after earlier frames, right is the old piece brought round from behind the
                // camera.
                var d = RedHalves(renderer, cam);
                Assert.True(d.left > 20 && d.right > 20, $"after adding and bringing one back {d}");
            }
            finally
            {
                renderer.Dispose();
                lib.Dispose();
                Engine.Reset();
            }
        });
    }

    static Mesh FreshBox()
    {
        var b = Primitives.Box;
        // The arrays are cloned so that the test can edit vertices without touching those of
        // Primitives.Box, which the 300 background pieces use.
        return new Mesh { name = "fresh box", vertices = (Vector3[])b.vertices.Clone(), normals = (Vector3[])b.normals.Clone(), uv = (Vector2[])b.uv.Clone(), triangles = (int[])b.triangles.Clone() };
    }

    [Fact]
    public void Meshes_new_to_the_gpu_or_changed_in_place_show_on_the_next_frame_and_destroyed_ones_go()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            RenderSettings.fog = false;
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            // looking away from the origin, so nothing is drawn for lack of a place to cull it by
            camGo.transform.position = new Vector3(60f, 0f, 100f);
            // The view is centred on z = 100, which is why Piece adds 100 to its z: -8 lands in
            // the left half and 8 in the right. A mesh wrongly placed at the origin would be far
            // off to the side.
            camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
            var red = new Material(new Color(1f, 0f, 0f, 1f), "Red") { unlit = true };
            // a parent with many pieces (the walk keeps their poses between frames), all behind the camera
            var parent = new GameObject("map");
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("piece " + i);
                go.transform.SetParent(parent.transform, false);
                go.transform.localPosition = new Vector3(200f, 0f, 100f + i);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = Primitives.Box;
                mr.sharedMaterial = red;
            }
            GameObject Piece(string name, ChartRunner.Platform.Transform? under, float z)
            {
                var go = new GameObject(name);
                if (under != null) go.transform.SetParent(under, false);
                go.transform.localPosition = new Vector3(0f, 0f, 100f + z);
                go.transform.localScale = new Vector3(4f, 4f, 4f);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = FreshBox(); // never uploaded yet
                mr.sharedMaterial = red;
                return go;
            }

            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            var renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            try
            {
                // This empty frame is a baseline, and it also lets the renderer walk the big
                // parent once before a new piece joins it.
                Assert.Equal((0, 0), RedHalves(renderer, cam));
                var loose = Piece("loose", null, -8f);
                var a = RedHalves(renderer, cam);
                Assert.True(a.left > 20 && a.right == 0, $"a new mesh on its own {a}");
                var late = Piece("late piece", parent.transform, 8f);
                var b = RedHalves(renderer, cam);
                Assert.True(b.left > 20 && b.right > 20, $"a new mesh under the big parent {b}");

                // changed in place: twice as tall
                var mesh = loose.GetComponent<MeshRenderer>()!.mesh!;
                // The array object stays the same and only its contents change, so MarkChanged has
                // to follow to announce the edit.
                for (int i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] *= new Vector3(1f, 2f, 1f);
                mesh.MarkChanged();
                var c = RedHalves(renderer, cam);
                // Doubling the height should about double the red area; 1.6 leaves slack for edge
                // pixels. From 100 pixels, more than 160 are needed. The right piece has its own
                // arrays and must still be there.
                Assert.True(c.left > a.left * 1.6f && c.right > 20, $"after the change {c}, before {a}");

                GameObject.DestroyImmediate(loose);
                GameObject.DestroyImmediate(late);
                Assert.Equal((0, 0), RedHalves(renderer, cam));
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
