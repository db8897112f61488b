/*
 * Draws interface labels and overlay pieces into an offscreen target and compares the vertices
 * recorded from one frame to the next. Each draw passes through a helper that points the static
 * DrawLog.recording at a fresh log, runs the drawing and returns the vertices as a list. An
 * unchanged input must give an equal list, and a changed one must show in the very next list. The
 * frames of a test go through the one renderer held by the fixture, so their order matters: a
 * repeat only means something after the draw it repeats.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.UI;
using ChartRunner.Platform.UI;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EText = ChartRunner.Platform.UI.Text;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// What the interface keeps between frames (each label's layout, the overlays' panels and captions)
/// is only ever the same drawing again: every change of what it was made from shows on the next frame.
/// </summary>
[Collection("font")]
public class InterfaceReuseTests
{
    const int Size = 200;
    readonly FontFixture fx;

    public InterfaceReuseTests(FontFixture f) { fx = f; }

    /// <summary>One frame's interface vertices, drawn by <paramref name="draw"/> into an offscreen target.</summary>
    static List<DrawLog.Vertex> Frame(Action draw)
    {
        // Recording is static, so it is cleared in the finally block even when the drawing throws;
        // otherwise later drawing would still be logged here. The target is unbound before it is
        // unloaded.
        var log = new DrawLog();
        var target = Raylib.LoadRenderTexture(Size, Size);
        try
        {
            Raylib.BeginTextureMode(target);
            DrawLog.recording = log;
            draw();
        }
        finally
        {
            DrawLog.recording = null;
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
        }
        return log.vertices.ToList();
    }

    /// <summary>
    /// Horizontal extent over all vertices. The empty case is handled first because Max and Min
    /// throw on an empty list of floats.
    /// </summary>
    static float Width(List<DrawLog.Vertex> v) => v.Count == 0 ? 0f : v.Max(p => p.position.X) - v.Min(p => p.position.X);

    [Fact]
    public void A_label_shows_each_change_of_its_text_size_colour_place_and_visibility_on_the_next_frame()
    {
        fx.Gl(() =>
        {
            Engine.Reset();
            Screen.width = Size; Screen.height = Size;
            var canvas = Canvas.Create("canvas");
            // Matching the reference resolution to the screen makes one canvas unit one pixel,
            // which the 30-pixel move further down relies on.
            canvas.referenceResolution = new Vector2(Size, Size);
            var rt = RectTransform.Create("label", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 60));
            var t = rt.gameObject.AddComponent<EText>();
            t.text = "ABC";
            t.fontSize = 24f;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleLeft;
            List<DrawLog.Vertex> Draw() => Frame(() => { fx.ui.Draw(Size, Size); fx.ui.Finish(); });
            try
            {
                var abc = Draw();
                // One quad of four vertices per glyph, with no outline or shadow yet: three
                // letters give 12.
                Assert.Equal(3 * 4, abc.Count);
                Assert.Equal(abc, Draw());
                // the same characters in a new string: the same picture
                t.text = new string("ABC".AsSpan());
                Assert.Equal(abc, Draw());

                t.text = "ABCDEF";
                var longer = Draw();
                Assert.Equal(6 * 4, longer.Count);

                t.fontSize = 40f;
                // The size grows by 40 / 24, about 1.67 times, so asking for 1.4 leaves slack for
                // widths that do not scale exactly.
                Assert.True(Width(Draw()) > Width(longer) * 1.4f, "a bigger size did not show");

                t.color = new Color(1f, 0f, 0f, 1f);
                Assert.All(Draw(), v => Assert.Equal(t.color, v.color));

                var before = Draw();
                rt.anchoredPosition = new Vector2(0f, 30f);
                var moved = Draw();
                // Vertices are paired by their order in the two lists. Moving up 30 units lowers
                // each Y by 30, compared to two decimals.
                Assert.All(moved.Zip(before), p => Assert.Equal(p.Second.position.Y - 30f, p.First.position.Y, 2)); // window rows run down

                rt.gameObject.SetActive(false);
                Assert.Empty(Draw());
                rt.gameObject.SetActive(true);
                Assert.Equal(moved, Draw());

                // outline and shadow: each change shows, and the label drawn again is the same
                t.outlineWidth = 2f;
                t.outlineColor = new Color(0f, 0f, 1f, 1f);
                var outlined = Draw();
                Assert.NotEqual(moved, outlined);
                Assert.Contains(outlined, v => v.color == t.outlineColor || v.style != moved[0].style); // copies or a distance-field band
                Assert.Equal(outlined, Draw());
                t.outlineColor = new Color(0f, 1f, 0f, 1f);
                Assert.NotEqual(outlined, Draw());
                t.outlineColor = new Color(0f, 0f, 1f, 1f);
                // Going back to the earlier colour must give the earlier vertices, not those of
                // the green outline drawn in between.
                Assert.Equal(outlined, Draw());
                t.shadowOffset = new Vector2(2f, -2f);
                t.shadowColor = new Color(0f, 0f, 0f, 0.5f);
                var shadowed = Draw();
                // The shadow adds one more set of glyph quads: six letters, so 24 vertices on top
                // of the outlined label.
                Assert.Equal(outlined.Count + moved.Count, shadowed.Count);
                t.shadowColor = new Color(0f, 0f, 0f, 0.25f);
                Assert.Contains(Draw(), v => v.color.a == 0.25f);
            }
            finally { Engine.Reset(); }
        });
    }

    public static TheoryData<string> Pieces => new() { "panel", "shadowed panel", "ring", "circle", "caption" };

    /// <summary>
    /// The size sets the rectangle or the radius: 120 gives a 120 by 60 rectangle or a radius of
    /// 36, and 160 gives 160 by 80 or 48. Both fit the 200-pixel target. An unknown name draws
    /// nothing, which the NotEmpty check would catch.
    /// </summary>
    static void DrawPiece(UiRenderer ui, string piece, Color color, float size)
    {
        var r = new Rect(20f, 30f, size, size * 0.5f);
        switch (piece)
        {
            case "panel": ui.FillRoundedRect(r, 12f, color); break;
            case "shadowed panel": ui.FillRoundedRect(r, 12f, color, 6f); break;
            case "ring": ui.StrokeRoundedRect(r, 12f, 5f, color); break;
            case "circle": ui.FillCircle(new Vector2(100f, 100f), size * 0.3f, color); break;
            case "caption": ui.DrawLabel("More games", r, 20f, color); break;
        }
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void An_overlay_piece_drawn_again_is_the_same_and_any_change_shows(string piece)
    {
        fx.Gl(() =>
        {
            var blue = new Color(0.2f, 0.4f, 0.9f, 1f);
            List<DrawLog.Vertex> Draw(Color c, float size) => Frame(() => { fx.ui.BeginOverlay(Size); DrawPiece(fx.ui, piece, c, size); fx.ui.Finish(); });
            // drawn plainly, then kept as it is drawn, then sent from what was kept: one picture
            var first = Draw(blue, 120f);
            Assert.NotEmpty(first);
            Assert.Equal(first, Draw(blue, 120f));
            Assert.Equal(first, Draw(blue, 120f));

            var red = new Color(0.9f, 0.1f, 0.1f, 1f);
            Assert.Contains(Draw(red, 120f), v => v.color == red);
            // This is a second red frame, so a repeat of the new colour is checked for leftover
            // blue too.
            Assert.DoesNotContain(Draw(red, 120f), v => v.color == blue);

            var wider = Draw(blue, 160f);
            Assert.NotEqual(first, wider);
            // Panels and the ring grow by about 40 pixels and the circle by 24, all past the
            // margin of 10. The caption is left out because its font size stays 20 and only its
            // rectangle grows.
            if (piece != "caption") Assert.True(Width(wider) > Width(first) + 10f, $"{piece}: {Width(first)} then {Width(wider)}");
            Assert.Equal(first, Draw(blue, 120f));
        });
    }

    [Fact]
    public void A_piece_that_changes_every_frame_keeps_nothing()
    {
        fx.Gl(() =>
        {
            // The renderer is shared and may already hold pieces from other tests, so the count is
            // compared with this starting value, not with zero.
            int kept = fx.ui.overlayPiecesKept;
            // Widths run from 100 to 119.5 in half-pixel steps, so no frame repeats an earlier
            // one.
            for (int i = 0; i < 40; i++)
                Frame(() => { fx.ui.BeginOverlay(Size); fx.ui.StrokeRoundedRect(new Rect(10f, 10f, 100f + i * 0.5f, 60f), 20f, 4f, Color.white); fx.ui.Finish(); });
            Assert.Equal(kept, fx.ui.overlayPiecesKept);
        });
    }
}
