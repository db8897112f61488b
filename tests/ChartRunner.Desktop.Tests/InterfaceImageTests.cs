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

    static List<DrawLog.Vertex> Frame(ChartRunner.Platform.Desktop.UI.UiRenderer ui)
    {
        var log = new DrawLog();
        var target = Raylib.LoadRenderTexture(200, 200);
        try
        {
            Raylib.BeginTextureMode(target);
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
                Assert.True(first.Count > 12, $"{first.Count} vertices");
                Assert.Equal(first, Frame(fx.ui)); // the same inputs: the very same vertices, sent again

                img.fillAmount = 0.8f;
                var fuller = Frame(fx.ui);
                Assert.True(fuller.Max(v => v.position.X) > first.Max(v => v.position.X) + 20f, "the fill did not grow");

                img.color = new Color(1f, 0f, 0f, 1f);
                Assert.Contains(Frame(fx.ui), v => v.color == img.color);

                panel.anchoredPosition = new Vector2(30f, 0f); // moving the rect moves every vertex
                var moved = Frame(fx.ui);
                Assert.Equal(fuller.Count, moved.Count);
                Assert.All(moved.Zip(fuller), p => Assert.Equal(p.Second.position.X + 30f, p.First.position.X, 2));

                canvas.gameObject.SetActive(false);
                Assert.Empty(Frame(fx.ui));
            }
            finally { Engine.Reset(); }
        });
    }
}
