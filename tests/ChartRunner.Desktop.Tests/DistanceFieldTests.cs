/*
 * Tests distance-field text from the bottom up. DistanceFieldTests feeds plain byte bitmaps to
 * DistanceField.Make and needs no GL context. WorldFontTests runs inside the fixture's Gl call and
 * checks the glyph atlas, the vertices recorded through DrawLog, and the pixels of world text.
 * DrawWorldText sets up the scene for the two pixel tests, and IsFill, IsOutline and IsBackground
 * sort its pixels by the colours it chose, so those colours and limits must change together.
 * DrawLog.recording and the engine's scene are global, so they are put back in finally blocks.
 */
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Text;
using Raylib_cs;

namespace ChartRunner.Desktop.Tests;

public class DistanceFieldTests
{
    /// <summary>A filled disc of radius r, anti-aliased by area, centred in an n × n bitmap.</summary>
    static byte[] Disc(int n, float r)
    {
        var b = new byte[n * n];
        float c = n * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                // Coverage falls from full to none over one pixel centred on the edge: with r =
                // 10, a pixel centre 9.5 away gives 255, one at 10 gives 128 and one at 10.5 gives
                // 0.
                b[y * n + x] = (byte)Math.Clamp((int)MathF.Round((r - d + 0.5f) * 255f), 0, 255);
            }
        return b;
    }

    /// <summary>
    /// The cases cover both clamped ends and the slope between them. With a spread of 6, each pixel
    /// of distance is worth 21.25 steps.
    /// </summary>
    [Theory]
    [InlineData(0f)]   // the centre
    [InlineData(6f)]   // inside, near the edge
    [InlineData(10f)]  // on the edge
    [InlineData(14f)]  // outside, within reach
    [InlineData(19f)]  // outside, past the reach: clamps to 0
    public void The_field_holds_the_signed_distance_to_the_edge_scaled_by_the_spread(float fromCentre)
    {
        const int n = 32, pad = 6; const float r = 10f, spread = 6f;
        var field = DistanceField.Make(Disc(n, r), n, n, pad, spread);
        // The field is larger than the bitmap by the pad on each side: 32 + 2 × 6 = 44.
        int w = n + 2 * pad;
        Assert.Equal(w * w, field.Length);
        // sample along the row through the centre, at a pixel centre fromCentre away
        float c = w * 0.5f;
        // The small 0.01 keeps a float that falls just short of a whole number from being floored
        // to the pixel before.
        int x = (int)MathF.Floor(c + fromCentre - 0.5f + 0.01f), y = (int)(c - 0.5f);
        // The sample sits on a pixel centre, not exactly fromCentre away, so the distance is
        // measured again from there. For 10, x is 31 and px is 9.5; with py = -0.5 the distance is
        // about 9.51, signed is 0.49 and the expected value is about 138.
        float px = x + 0.5f - c, py = y + 0.5f - c;
        float signed = r - MathF.Sqrt(px * px + py * py); // positive inside
        float expected = Math.Clamp(127.5f + signed * 127.5f / spread, 0f, 255f);
        // A tolerance of 14 is about two thirds of a pixel here, room for the error of finding an
        // edge from anti-aliased coverage.
        Assert.InRange(field[y * w + x], expected - 14f, expected + 14f);
    }

    [Fact]
    public void An_empty_bitmap_is_all_outside_and_a_full_one_all_inside_but_its_margin()
    {
        var empty = DistanceField.Make(new byte[16], 4, 4, 2, 4f);
        Assert.All(empty, v => Assert.True(v < 128));
        var full = new byte[16 * 16];
        Array.Fill(full, (byte)255);
        var f = DistanceField.Make(full, 16, 16, 3, 3f);
        // 16 + 2 × 3 = 22, so columns 3 to 18 hold the bitmap and the edge runs between columns 2
        // and 3.
        int w = 22;
        Assert.True(f[11 * w + 11] > 250, "deep inside saturates");
        Assert.True(f[0] < 10, "the corner of the margin is three pixels out: fully outside");
        // This pixel's centre is half a pixel inside, and a spread of 3 makes a pixel worth 42.5
        // steps, so the ideal value is about 149; its neighbour outside, checked next, is about
        // 106.
        Assert.InRange(f[11 * w + 3], 128, 200); // the first pixel inside the edge
        Assert.InRange(f[11 * w + 2], 60, 127);  // the last pixel outside it
    }
}

[Collection("font")]
public class WorldFontTests
{
    readonly FontFixture fx;

    public WorldFontTests(FontFixture f) { fx = f; }

    [Fact]
    public unsafe void Distance_field_glyphs_sit_in_their_own_atlas_with_an_edge_inside_each_box()
    {
        fx.Gl(() =>
        {
            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            try
            {
                Assert.True(lib.sdf);
                var a = lib.Get('A');
                Assert.True(a.visible);
                // The glyph must not point at raylib's built-in default texture, which holds no
                // letter shapes.
                Assert.NotEqual(Rlgl.GetTextureIdDefault(), a.texture);
                // the box carries the field's margin: it is wider than the letter's advance
                Assert.True(a.size.X > a.advance);
                // This is only a handle describing the atlas so that raylib can read it back. It
                // is not unloaded here, because the texture belongs to the library. One grey byte
                // a texel is what makes the index below y × width + x.
                var tex = new Texture2D { Id = a.texture, Width = (int)a.atlasSize.X, Height = (int)a.atlasSize.Y, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                var img = Raylib.LoadImageFromTexture(tex);
                var px = (byte*)img.Data;
                int inside = 0, outside = 0;
                for (int y = (int)a.src.Y; y < a.src.Y + a.src.W; y++)
                    for (int x = (int)a.src.X; x < a.src.X + a.src.Z; x++)
                    {
                        byte v = px[y * img.Width + x];
                        // The edge is at about 127.5. Texels from 96 to 136 are too close to it to
                        // call and count for neither side.
                        if (v > 136) inside++; else if (v < 96) outside++;
                    }
                Raylib.UnloadImage(img);
                Assert.True(inside > 50, $"inside texels {inside}");
                Assert.True(outside > inside, $"outside texels {outside}");
                // A width measured at size 1 must equal the raw advance, which holds only while
                // advances are stored as fractions of the text size.
                Assert.Equal(lib.Get(' ').advance, TextWidthOfSpace(lib), 3);
            }
            finally { lib.Dispose(); }
        });
    }

    static float TextWidthOfSpace(FontLibrary lib) => lib.MeasureWidth(" ", 1f);

    /// <summary>World text "808" drawn through the scene renderer into a texture, fill pure green, outline black.</summary>
    static unsafe (byte[] rgba, int w, int h) DrawWorldText(float pixelsTall)
    {
        const int w = 400, h = 200;
        Engine.Reset();
        ChartRunner.Platform.Rendering.RenderSettings.fog = false;
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<ChartRunner.Platform.Rendering.Camera>();
        cam.fieldOfView = 40f;
        camGo.transform.position = new System.Numerics.Vector3(20f, 0f, 0f);
        camGo.transform.rotation = QuaternionEx.LookRotation(new System.Numerics.Vector3(-1f, 0f, 0f), System.Numerics.Vector3.UnitY);
        var textGo = new GameObject("label");
        var tm = textGo.AddComponent<ChartRunner.Platform.Rendering.TextMesh>();
        tm.text = "808";
        tm.billboard = true;
        tm.color = new ChartRunner.Platform.Color(0f, 1f, 0f, 1f);
        tm.outlineColor = new ChartRunner.Platform.Color(0f, 0f, 0f, 1f);
        tm.outlineWidth = 0.12f;
        // a label of another style drawn first (farther away), off screen: the style change between them must not lose the glyph texture
        var decoy = new GameObject("decoy").AddComponent<ChartRunner.Platform.Rendering.TextMesh>();
        decoy.text = "1";
        decoy.outlineColor = new ChartRunner.Platform.Color(0.5f, 0f, 0f, 1f);
        // At x = -30 the decoy is 50 units from the camera, where the view reaches only about 18
        // units up, so a height of 200 keeps it well out of the picture.
        decoy.transform.position = new System.Numerics.Vector3(-30f, 200f, 0f);
        // world units per pixel at the text's distance
        float unitsPerPixel = 2f * 20f * MathF.Tan(20f * MathF.PI / 180f) / h;
        // The text is 20 units away, where 200 rows span about 14.6 units, or 0.073 a pixel.
        // Asking for 120 pixels gives a character size of about 8.7, and 11 gives about 0.8.
        tm.characterSize = pixelsTall * unitsPerPixel;

        var fonts = Path.Combine(Application.assetsPath, "fonts");
        var lib = FontLibrary.Prepare(fonts, true).Upload();
        var renderer = new ChartRunner.Platform.Desktop.Rendering.SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            // This mid grey is the one IsBackground looks for, well apart from both the green fill
            // and the black outline.
            Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 128, 255));
            renderer.Draw(cam, w, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
            Raylib.UnloadImage(img);
            return (bytes, w, h);
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
            renderer.Dispose();
            lib.Dispose();
            Engine.Reset();
        }
    }

    [Fact]
    public void Fading_world_text_sends_its_own_alpha_once_and_keeps_its_layout_while_the_colour_changes()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            ChartRunner.Platform.Rendering.RenderSettings.fog = false;
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<ChartRunner.Platform.Rendering.Camera>();
            camGo.transform.position = new System.Numerics.Vector3(20f, 0f, 0f);
            camGo.transform.rotation = QuaternionEx.LookRotation(new System.Numerics.Vector3(-1f, 0f, 0f), System.Numerics.Vector3.UnitY);
            var tm = new GameObject("label").AddComponent<ChartRunner.Platform.Rendering.TextMesh>();
            tm.text = "+500";
            tm.billboard = true;
            tm.characterSize = 2f;
            var lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            var renderer = new ChartRunner.Platform.Desktop.Rendering.SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            var rt = Raylib.LoadRenderTexture(200, 100);
            try
            {
                // Renders one frame in the given colour with the same label and renderer, so
                // anything kept from the frame before is in play, and returns a copy of the
                // vertices it sent.
                List<ChartRunner.Platform.Desktop.Rendering.DrawLog.Vertex> Frame(ChartRunner.Platform.Color c)
                {
                    tm.color = c;
                    var log = new ChartRunner.Platform.Desktop.Rendering.DrawLog();
                    ChartRunner.Platform.Desktop.Rendering.DrawLog.recording = log;
                    Raylib.BeginTextureMode(rt);
                    renderer.Draw(cam, 200, 100);
                    Raylib.EndTextureMode();
                    ChartRunner.Platform.Desktop.Rendering.DrawLog.recording = null;
                    return log.vertices.ToList();
                }
                var half = Frame(new ChartRunner.Platform.Color(0.2f, 0.9f, 0.3f, 0.5f));
                // Four characters at four corners each, drawn once. An extra pass or a glyph sent
                // twice would raise the count.
                Assert.Equal(4 * 4, half.Count);
                // half faded is half faded: the alpha is not applied twice
                Assert.All(half, v => Assert.Equal(0.5f, v.color.a, 3));
                // Green stays at 0.9 at half alpha, so the colour is sent as it is and not
                // multiplied by the alpha, which would give 0.45.
                Assert.All(half, v => Assert.Equal(0.9f, v.color.g, 3));
                var quarter = Frame(new ChartRunner.Platform.Color(0.2f, 0.9f, 0.3f, 0.25f));
                Assert.All(quarter, v => Assert.Equal(0.25f, v.color.a, 3));
                // the same glyphs in the same places: only the colour moved
                Assert.Equal(half.Select(v => v.position), quarter.Select(v => v.position));
            }
            finally
            {
                // Frame clears this itself, but not if the draw throws; left set, later draws
                // would go on being recorded into this log.
                ChartRunner.Platform.Desktop.Rendering.DrawLog.recording = null;
                Raylib.UnloadRenderTexture(rt);
                renderer.Dispose();
                lib.Dispose();
                Engine.Reset();
            }
        });
    }

    /// <summary>
    /// The index i counts pixels, not bytes. The three tests cannot overlap, and blended pixels
    /// along an edge may match none of them.
    /// </summary>
    static bool IsFill(byte[] p, int i) => p[i * 4 + 1] > 200 && p[i * 4] < 60 && p[i * 4 + 2] < 60;
    static bool IsOutline(byte[] p, int i) => p[i * 4] < 40 && p[i * 4 + 1] < 40 && p[i * 4 + 2] < 40;
    static bool IsBackground(byte[] p, int i) => Math.Abs(p[i * 4] - 128) < 8 && Math.Abs(p[i * 4 + 1] - 128) < 8 && Math.Abs(p[i * 4 + 2] - 128) < 8;

    [Fact]
    public void Big_world_text_is_a_solid_fill_inside_a_dark_outline_that_never_crosses_it()
    {
        fx.Gl(() =>
        {
            var (p, w, h) = DrawWorldText(120f);
            // The bounds start inside out so that the first fill pixel sets all four. With no fill
            // they would stay that way, so the fill count is asserted before the box is measured.
            int fill = 0, outline = 0, minX = w, maxX = 0, minY = h, maxY = 0, streaks = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (IsFill(p, i)) { fill++; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
                    else if (IsOutline(p, i))
                    {
                        outline++;
                        // a dark pixel with fill two pixels to each side is outline showing through a stroke
                        if (x >= 2 && x < w - 2 && IsFill(p, i - 2) && IsFill(p, i + 2)) streaks++;
                    }
                }
            Assert.True(fill > 3000, $"fill pixels {fill}");
            Assert.True(outline > 1000, $"outline pixels {outline}");
            Assert.Equal(0, streaks);
            // glyph shapes, not solid boxes: the digits' holes leave much of the box unfilled
            float boxFill = fill / (float)((maxX - minX + 1) * (maxY - minY + 1));
            Assert.InRange(boxFill, 0.15f, 0.6f);
            // every fill pixel on the box's edge rows touches outline or fill, never bare paper
            for (int x = minX; x <= maxX; x++)
            {
                // Checks the top row of the fill against the row before it, so minY must be at
                // least 1 for i - w to stay inside the array.
                int i = minY * w + x;
                if (IsFill(p, i)) Assert.False(IsBackground(p, i - w), $"fill meets paper with no outline at {x},{minY}");
            }
        });
    }

    [Fact]
    public void Small_world_text_stays_whole_rather_than_breaking_into_specks()
    {
        fx.Gl(() =>
        {
            var (p, w, h) = DrawWorldText(11f);
            // everything that is not paper, grouped into 4-connected pieces
            var seen = new bool[w * h];
            int total = 0, largest = 0, pieces = 0;
            var stack = new Stack<int>();
            for (int s = 0; s < w * h; s++)
            {
                if (seen[s] || IsBackground(p, s)) continue;
                pieces++;
                int size = 0;
                // A pixel is marked when pushed, not when popped, so it enters the stack once and
                // size counts it once.
                stack.Push(s); seen[s] = true;
                while (stack.Count > 0)
                {
                    int i = stack.Pop(); size++;
                    int x = i % w, y = i / w;
                    // A neighbour past the picture's edge becomes -1 and is skipped. Without the x
                    // tests, i - 1 in column 0 would be the last pixel of the row before, joining
                    // pieces that do not touch.
                    foreach (var j in new[] { x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1 })
                        if (j >= 0 && !seen[j] && !IsBackground(p, j)) { seen[j] = true; stack.Push(j); }
                }
                total += size;
                largest = Math.Max(largest, size);
            }
            Assert.True(total > 120, $"text pixels {total}");
            // outlined digits this small merge into one blob (or one per digit), with no loose dots
            Assert.InRange(pieces, 1, 3);
            // This rules out a text split into small even parts: of 200 pixels, the largest piece
            // must hold more than 66, as the division is a whole-number one.
            Assert.True(largest > total / 3, $"largest piece {largest} of {total}");
        });
    }
}
