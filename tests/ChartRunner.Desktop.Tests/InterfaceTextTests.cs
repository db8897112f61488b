using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Desktop.UI;
using ChartRunner.Platform.UI;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EText = ChartRunner.Platform.UI.Text;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// Interface labels drawn from distance-field glyphs through the interface shader (one quad per
/// glyph, the outline in the shader) against the same label drawn the older way, from coverage
/// glyphs with the outline as copies around each glyph.
/// </summary>
[Collection("font")]
public class InterfaceTextTests
{
    const int W = 480, H = 160;
    readonly FontFixture fx;

    public InterfaceTextTests(FontFixture f) { fx = f; }

    /// <summary>White text, ink outline, on grey; returns the pixels, the interface vertices sent and the area of their quads.</summary>
    static unsafe (byte[] rgba, int vertices, float quadArea) Draw(UiRenderer ui, string text, float size, float outline, float scale)
    {
        Engine.Reset();
        Screen.width = W; Screen.height = H;
        var canvas = Canvas.Create("canvas");
        canvas.referenceResolution = new Vector2(W, H) / scale; // a canvas unit is `scale` pixels
        var rt = RectTransform.Create("label", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W - 20, H - 20) / scale);
        var t = rt.gameObject.AddComponent<EText>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        t.outlineWidth = outline;
        t.outlineColor = new Color(0.1f, 0.11f, 0.2f, 1f); // the game's ink: a colour the style must carry
        t.alignment = TextAnchor.MiddleCenter;
        t.bestFit = true;
        t.minFontSize = size * 0.5f;
        // the game's labels: a soft drop shadow under the outline
        t.shadowOffset = new Vector2(0f, -outline * 1.2f);
        t.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        var target = Raylib.LoadRenderTexture(W, H);
        var log = new DrawLog();
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 128, 255));
            DrawLog.recording = log;
            ui.Draw(W, H);
            ui.Finish();
            DrawLog.recording = null;
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(img.Data, W * H * 4).ToArray();
            Raylib.UnloadImage(img);
            float area = 0f;
            for (int i = 0; i + 3 < log.vertices.Count; i += 4)
            {
                var a = log.vertices[i].position; var c = log.vertices[i + 2].position;
                area += MathF.Abs((c.X - a.X) * (c.Y - a.Y));
            }
            return (bytes, log.screenVertices, area);
        }
        finally
        {
            DrawLog.recording = null;
            Raylib.UnloadRenderTexture(target);
            Engine.Reset();
        }
    }

    static (int fill, int outline) Count(byte[] p)
    {
        int fill = 0, outline = 0;
        for (int i = 0; i < p.Length; i += 4)
        {
            int r = p[i], g = p[i + 1], b = p[i + 2];
            if (r > 225 && g > 225 && b > 225) fill++;
            else if (r < 50 && g < 50 && b < 75 && b > r) outline++;
        }
        return (fill, outline);
    }

    [Theory]
    [InlineData("PLAY $13,116", 64f, 5f, 1f)]
    [InlineData("SHOP", 30f, 3f, 1f)]
    [InlineData("開始 スタート 开始", 48f, 4f, 1f)]
    [InlineData("LEVEL 1", 16f, 2f, 1f)]
    [InlineData("TAP TO ZIG-ZAG", 70f, 6f, 0.5f)]
    [InlineData("SHOP", 44f, 4f, 0.4609375f)]
    public void A_label_keeps_its_fill_and_outline_from_one_quad_per_glyph(string text, float size, float outline, float scale)
    {
        fx.Gl(() =>
        {
            var fonts = Path.Combine(Application.assetsPath, "fonts");
            var sdf = FontLibrary.Prepare(fonts, true).Upload();
            var shaders = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), sdf);
            var fieldUi = new UiRenderer(sdf, shaders.interfaceShader);
            try
            {
                var (copies, copyVertices, _) = Draw(fx.ui, text, size, outline, scale);
                var (field, fieldVertices, quadArea) = Draw(fieldUi, text, size, outline, scale);
                var (cf, co) = Count(copies);
                var (ff, fo) = Count(field);
                int glyphs = text.Count(c => c != ' ');
                // one quad per glyph and one for its shadow, where the copies drew ten
                Assert.Equal(glyphs * 4 * 2, fieldVertices);
                Assert.True(copyVertices >= glyphs * 4 * 10, $"copies sent {copyVertices} vertices");
                // never lighter than the copies: as much fill, as much outline in the label's own ink
                Assert.True(ff >= cf * 0.8 && ff > 20, $"fill {ff} pixels, the copies {cf}");
                Assert.True(fo >= co * 0.8 && fo > ff * 0.25, $"outline {fo} pixels, the copies {co}, fill {ff}");
                // and letters, not the glyph boxes (half of the quads drawn are shadows)
                Assert.True(ff + fo < quadArea * 0.5f * 0.7f, $"fill {ff} + outline {fo} of {quadArea * 0.5f:F0} box pixels");
            }
            finally
            {
                fieldUi.Dispose();
                shaders.Dispose();
                sdf.Dispose();
            }
        });
    }
}
