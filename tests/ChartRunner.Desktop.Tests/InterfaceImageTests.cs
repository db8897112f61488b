/*
 * Checks how the interface renderer draws images: when it may repeat vertices, where nested images
 * land, and how pictures are uploaded ahead of use. Frame draws into an off-screen target and
 * returns the recorded vertices, while PixelAt draws the same way but reads back one colour.
 * UploadAll repeats UploadAhead until the background work has been uploaded. The tests share the
 * fixture's renderer and the engine's global state, so each one runs inside fx.Gl, resets the
 * engine first and resets it again in a finally block. Screen and target are both 200x200.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.UI;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EImage = ChartRunner.Platform.UI.Image;

namespace ChartRunner.Desktop.Tests;

/// <summary>An image whose inputs did not change sends last frame's vertices again; any change makes new ones.</summary>
[Collection("font")]
public class InterfaceImageTests
{
    readonly FontFixture fx;

    public InterfaceImageTests(FontFixture f) { fx = f; }

    /// <summary>
    /// Draws one interface frame and returns every vertex that was sent. The target is only there
    /// to receive the drawing; the tests look at the log.
    /// </summary>
    static List<DrawLog.Vertex> Frame(ChartRunner.Platform.Desktop.UI.UiRenderer ui)
    {
        var log = new DrawLog();
        var target = Raylib.LoadRenderTexture(200, 200);
        try
        {
            Raylib.BeginTextureMode(target);
            // The recorder is a static field, so it is set just before the drawing and cleared in
            // the finally block. Left set, it would go on collecting the vertices of later
            // drawing.
            DrawLog.recording = log;
            ui.Draw(200, 200);
            ui.Finish();
        }
        finally
        {
            DrawLog.recording = null;
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
        }
        return log.vertices.ToList();
    }

    [Fact]
    public void Unchanged_images_repeat_their_vertices_and_every_change_shows()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            Screen.width = 200; Screen.height = 200;
            var canvas = Canvas.Create("canvas");
            // The reference resolution equals the screen size, so one canvas unit is one pixel and
            // the offsets below can be compared directly with vertex positions.
            canvas.referenceResolution = new Vector2(200, 200);
            var panel = RectTransform.Create("panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60));
            var img = panel.gameObject.AddComponent<EImage>();
            img.sprite = Sprite.Rounded(20f);
            img.color = new Color(0.2f, 0.6f, 0.9f, 1f);
            img.shadowOffset = 6f;
            img.shadowColor = new Color(0f, 0f, 0f, 0.4f);
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Horizontal;
            img.fillAmount = 0.5f;
            try
            {
                var first = Frame(fx.ui);
                // A plain rectangle needs far fewer vertices. More than 12 shows that the rounded
                // shape and its shadow were really drawn, so the comparison that follows is not
                // made on an empty or trivial list.
                Assert.True(first.Count > 12, $"{first.Count} vertices");
                Assert.Equal(first, Frame(fx.ui)); // the same inputs: the very same vertices, sent again

                img.fillAmount = 0.8f;
                var fuller = Frame(fx.ui);
                // The panel is 120 wide, so going from 0.5 to 0.8 should move the right edge by
                // 0.3 * 120 = 36 pixels. Asking for more than 20 leaves room for the rounded edge.
                Assert.True(fuller.Max(v => v.position.X) > first.Max(v => v.position.X) + 20f, "the fill did not grow");

                img.color = new Color(1f, 0f, 0f, 1f);
                // Only some vertices can have the new colour, because the shadow keeps its own, so
                // the test looks for one match and not for all.
                Assert.Contains(Frame(fx.ui), v => v.color == img.color);

                panel.anchoredPosition = new Vector2(30f, 0f); // moving the rect moves every vertex
                var moved = Frame(fx.ui);
                // The list from before the colour change still serves here, since only the count
                // and the positions are compared. Equal counts also matter because Zip would
                // silently ignore the longer list's tail.
                Assert.Equal(fuller.Count, moved.Count);
                Assert.All(moved.Zip(fuller), p => Assert.Equal(p.Second.position.X + 30f, p.First.position.X, 2));

                canvas.gameObject.SetActive(false);
                // A hidden canvas must send nothing, not even the vertices kept from the frame
                // before.
                Assert.Empty(Frame(fx.ui));
            }
            finally { Engine.Reset(); }
        });
    }

    /// <summary>The four corners of a rect as the window's vertices should hold them (y from the top).</summary>
    static Vector2[] Corners(RectTransform rt)
    {
        // The corners are worked out from the transform itself, apart from the renderer. The
        // matrix takes them to world space, where y grows upwards, and 200 - y turns that into the
        // window's y from the top.
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        return new[] { new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.xMax, r.yMax), new Vector2(r.x, r.yMax) }
            .Select(p => { var w = Vector3.Transform(new Vector3(p, 0f), m); return new Vector2(w.X, 200f - w.Y); }).ToArray();
    }

    /// <summary>
    /// Each corner needs a vertex within a thousandth of a pixel on both axes. Other vertices are
    /// ignored, so the check does not depend on how the image is cut into triangles.
    /// </summary>
    static void AssertHasCorners(List<DrawLog.Vertex> verts, RectTransform rt)
    {
        foreach (var c in Corners(rt))
            Assert.Contains(verts, v => MathF.Abs(v.position.X - c.X) < 1e-3f && MathF.Abs(v.position.Y - c.Y) < 1e-3f);
    }

    [Fact]
    public void Nested_images_sit_where_their_transforms_say_and_follow_a_moved_or_resized_ancestor_the_next_frame()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            Screen.width = 200; Screen.height = 200;
            var canvas = Canvas.Create("canvas");
            canvas.referenceResolution = new Vector2(200, 200);
            // a stretched panel, a scaled and turned group in it, and a square anchored in the group's corner
            var panel = RectTransform.Create("panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            panel.anchorMin = new Vector2(0.1f, 0.2f); panel.anchorMax = new Vector2(0.9f, 0.7f); panel.sizeDelta = new Vector2(-10f, 4f);
            // Pivots off the centre, uneven scale and a turn are combined so that a mistake in the
            // order of the transforms moves the corners. With centred, unscaled rects many such
            // mistakes would cancel out.
            panel.pivot = new Vector2(0.3f, 0.6f);
            var group = RectTransform.Create("group", panel, new Vector2(0.25f, 0.75f), new Vector2(6f, -3f), new Vector2(80, 40));
            group.localScale = new Vector3(0.8f, 1.2f, 1f);
            group.localRotation = QuaternionEx.Euler(0f, 0f, 12f);
            var square = RectTransform.Create("square", group, new Vector2(1f, 0f), new Vector2(-5f, 5f), new Vector2(20, 20));
            square.pivot = new Vector2(1f, 0f);
            var img = square.gameObject.AddComponent<EImage>();
            img.color = new Color(1f, 0f, 0f, 1f);
            try
            {
                // The first frame also gives the renderer something to remember. Each later step
                // changes only an ancestor, never the square, so a renderer that watched the
                // image's own values alone would send old corners and fail.
                AssertHasCorners(Frame(fx.ui), square);

                panel.anchoredPosition = new Vector2(7f, -9f);   // an ancestor moves
                AssertHasCorners(Frame(fx.ui), square);
                panel.sizeDelta = new Vector2(30f, -12f);         // an ancestor's size moves its anchors
                AssertHasCorners(Frame(fx.ui), square);
                group.localRotation = QuaternionEx.Euler(0f, 0f, -30f);
                AssertHasCorners(Frame(fx.ui), square);
            }
            finally { Engine.Reset(); }
        });
    }
    [Fact]
    public void A_scenes_pictures_go_to_the_gpu_ahead_hidden_ones_too_and_only_within_the_budget()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            Screen.width = 200; Screen.height = 200;
            var canvas = Canvas.Create("canvas");
            // Makes a new 8x8 white sprite on each call, 64 pixels in all, so the two images need
            // a texture each although they look the same.
            Sprite Picture(string name) => Sprite.FromPixels(name, 8, 8, Enumerable.Repeat(Color.white, 64).ToArray());
            var shown = RectTransform.Create("shown", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            shown.gameObject.AddComponent<EImage>().sprite = Picture("a");
            var hidden = RectTransform.Create("hidden", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            hidden.gameObject.AddComponent<EImage>().sprite = Picture("b");
            hidden.gameObject.SetActive(false);
            // This image has no sprite, so it has no picture to upload and must not raise the
            // count.
            RectTransform.Create("plain", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)).gameObject.AddComponent<EImage>();
            try
            {
                // The renderer is shared with other tests and may already hold textures, so only
                // the growth is checked.
                int before = fx.ui.textureCount;
                var roots = new[] { canvas.transform };
                // a spent budget uploads nothing and says there is more to do
                Assert.False(fx.ui.UploadAhead(roots, 0));
                Assert.Equal(before, fx.ui.textureCount);
                // the pixels are made ready on a worker first: until they are uploaded there is more to do
                Assert.True(UploadAll(fx.ui, roots), "the pictures never finished going up");
                Assert.Equal(before + 2, fx.ui.textureCount); // both pictures, not the plain shape
                // done already: nothing more, however small the budget
                Assert.True(fx.ui.UploadAhead(roots, 0));
                Assert.Equal(before + 2, fx.ui.textureCount);
            }
            finally { Engine.Reset(); }
        });
    }

    /// <summary>
    /// Tries up to 400 times with a pause of 5 ms, which gives the worker about two seconds or more
    /// to prepare the pixels. UploadAhead returns true once nothing is left; giving up with false
    /// makes a stuck upload a failed test and not a hang.
    /// </summary>
    static bool UploadAll(ChartRunner.Platform.Desktop.UI.UiRenderer ui, ChartRunner.Platform.Transform[] roots)
    {
        for (int i = 0; i < 400; i++)
        {
            if (ui.UploadAhead(roots, 1000)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>The colour at a point of a 200x200 interface frame, y measured from the top.</summary>
    static Raylib_cs.Color PixelAt(ChartRunner.Platform.Desktop.UI.UiRenderer ui, int x, int yFromTop)
    {
        var target = Raylib.LoadRenderTexture(200, 200);
        try
        {
            Raylib.BeginTextureMode(target);
            // Starts from opaque black, so a spot the interface leaves uncovered reads as black
            // and fails the colour checks, where leftover contents might pass them.
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            ui.Draw(200, 200);
            ui.Finish();
            // Ending the texture mode sends the batched drawing to the target, so it has to come
            // before the image is read back.
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            // For yFromTop = 40 the row read is 199 - 40 = 159. The finally block frees the image
            // after the colour has been copied out.
            try { return Raylib.GetImageColor(img, x, 199 - yFromTop); } // a render texture's rows run bottom to top
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    [Fact]
    public void A_picture_made_ready_ahead_shows_the_right_way_up_and_a_change_meanwhile_shows_instead()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            Screen.width = 200; Screen.height = 200;
            var canvas = Canvas.Create("canvas");
            canvas.referenceResolution = new Vector2(200, 200);
            // a picture's rows run bottom to top: red below, blue above
            var px = new Color[16 * 16];
            // i / 16 is the row, so rows 0 to 7 are red and 8 to 15 blue. The two halves differ so
            // that a vertical flip can be seen.
            for (int i = 0; i < px.Length; i++) px[i] = i / 16 < 8 ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 0f, 1f, 1f);
            var sprite = Sprite.FromPixels("halves", 16, 16, px);
            var rt = RectTransform.Create("picture", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
            rt.gameObject.AddComponent<EImage>().sprite = sprite;
            var roots = new[] { canvas.transform };
            try
            {
                Assert.True(UploadAll(fx.ui, roots));
                // The picture is 160 high and centred in 200, so it covers 20 to 180 from the top
                // and changes colour at 100. The samples at 40 and 160 lie well inside the two
                // halves, away from any blended edge.
                var top = PixelAt(fx.ui, 100, 40);
                var bottom = PixelAt(fx.ui, 100, 160);
                Assert.True(top.B > 200 && top.R < 50, $"top {top.R},{top.G},{top.B}: the picture is upside down");
                Assert.True(bottom.R > 200 && bottom.B < 50, $"bottom {bottom.R},{bottom.G},{bottom.B}");

                // new pixels while the old ones were being made ready: the frame shows the new ones
                var other = Sprite.FromPixels("other", 16, 16, Enumerable.Repeat(new Color(1f, 0f, 0f, 1f), 256).ToArray());
                rt.gameObject.GetComponent<EImage>()!.sprite = other;
                // False means the new sprite is not uploaded yet: this call only gets its red
                // pixels under way. The change below therefore falls between preparing them and
                // using them.
                Assert.False(fx.ui.UploadAhead(roots, 1000));
                Thread.Sleep(300); // the worker has long made the old pixels ready
                other.pixels = Enumerable.Repeat(new Color(0f, 1f, 0f, 1f), 256).ToArray();
                // The new array goes with a raised version, which marks the pixels prepared
                // earlier as out of date. Both are set before the next draw.
                other.version++;
                // No further UploadAhead is made, so the draw itself has to pass over the prepared
                // red pixels and show the green ones. The sprite is a single colour, so any point
                // inside it would do.
                var now = PixelAt(fx.ui, 100, 100);
                Assert.True(now.G > 200 && now.R < 50, $"{now.R},{now.G},{now.B}: the pixels made before the change were shown");
            }
            finally { Engine.Reset(); }
        });
    }
}
