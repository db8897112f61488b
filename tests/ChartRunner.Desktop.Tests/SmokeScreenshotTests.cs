using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Desktop.Tests;

/// <summary>Opens the real window on the smoke scene and checks what a person would see.</summary>
public class SmokeScreenshotTests
{
    /// <summary>The engine's own projection of a world point for a window of this size, with the smoke scene's camera.</summary>
    static Vector3 Project(Vector3 world, int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = SmokeScene.FieldOfView;
        go.transform.position = SmokeScene.CameraPosition;
        go.transform.rotation = QuaternionEx.LookRotation(SmokeScene.CameraTarget - SmokeScene.CameraPosition, Vector3.UnitY);
        var p = cam.WorldToScreenPoint(world);
        Engine.Reset();
        GC.KeepAlive(host);
        return p;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(720, 720)]
    public void Smoke_scene_shows_world_chart_button_and_text_where_the_engine_puts_them(int width, int height)
    {
        var shot = WindowRun.Screenshot(SmokeScene.Name, 20, width, height);
        Assert.Equal(width, shot.width);
        Assert.Equal(height, shot.height);

        // the 3D scene is not one colour
        Assert.True(shot.DistinctColours(0, height / 4, width, height * 3 / 4) > 40, "the world looks flat");

        // the probe block lands where Camera.WorldToScreenPoint says (same handedness as drawn)
        var probe = Project(SmokeScene.ProbePosition, width, height);
        Assert.InRange(probe.X, 0, width - 1);
        var seen = shot.AtEngine(probe.X, probe.Y);
        Assert.True(Shot.Distance(seen, Shot.Rgb(SmokeScene.ProbeColor)) <= 14, $"probe pixel {seen} at {probe}");
        // and a mirrored projection would not: the mirror point shows something else
        var mirror = shot.AtEngine(width - probe.X, probe.Y);
        Assert.True(Shot.Distance(mirror, Shot.Rgb(SmokeScene.ProbeColor)) > 30, "the scene is drawn mirrored");

        // the chart's green segments exist
        Assert.True(shot.CountNear(0, 0, width, height, Shot.Rgb(SmokeScene.ChartGreen), 20) > 150, "no chart drawn");

        // the button region has the button colour (left part of the button, away from its label)
        float scale = Math.Min(width, height) / 1080f;
        var bc = new Vector2(width * 0.5f, SmokeScene.ButtonPosition.Y * scale);
        var inButton = shot.AtEngine(bc.X - SmokeScene.ButtonSize.X * scale * 0.38f, bc.Y);
        Assert.True(Shot.Distance(inButton, Shot.Rgb(SmokeScene.ButtonColor)) <= 12, $"button pixel {inButton}");
        // and its label draws white pixels in the middle of it
        float hw = SmokeScene.ButtonSize.X * scale * 0.25f, hh = SmokeScene.ButtonSize.Y * scale * 0.3f;
        int labelPixels = shot.CountNear(bc.X - hw, bc.Y - hh, bc.X + hw, bc.Y + hh, (255, 255, 255), 40);
        Assert.True(labelPixels > 40, $"the button label has {labelPixels} white pixels");

        // the money text: white glyph pixels inside its rectangle, but far from all of it
        var mc = new Vector2(width * 0.5f + 40f * scale, height + SmokeScene.MoneyPosition.Y * scale);
        float mw = (SmokeScene.MoneySize.X - 80f) * scale * 0.5f, mh = SmokeScene.MoneySize.Y * scale * 0.5f;
        int text = shot.CountNear(mc.X - mw, mc.Y - mh, mc.X + mw, mc.Y + mh, Shot.Rgb(SmokeScene.MoneyTextColor), 30);
        float area = 4 * mw * mh;
        Assert.True(text > 80 && text < area * 0.6f, $"money text pixels {text} of {area}");
    }

    [Fact]
    public void Pulled_back_over_thousands_of_sub_pixel_segments_the_whole_chart_still_shows()
    {
        var shot = WindowRun.Screenshot(SmokeScene.WideName, 10, 540, 960);
        var green = Shot.Rgb(SmokeScene.ChartGreen);
        var red = Shot.Rgb(SmokeScene.ChartRed);
        int columns = 0, greenPixels = 0, redPixels = 0, span = 0;
        // the chart runs along the middle row band from the left edge to the runner at the right
        for (int x = 40; x < 470; x++)
        {
            span++;
            bool hit = false;
            for (int y = 440; y < 520; y++)
            {
                var p = shot.At(x, y);
                if (Shot.Distance(p, green) <= 40) { greenPixels++; hit = true; }
                else if (Shot.Distance(p, red) <= 40) { redPixels++; hit = true; }
            }
            if (hit) columns++;
        }
        Assert.True(columns > span * 0.6f, $"the chart covers only {columns} of {span} columns");
        Assert.True(greenPixels > 50 && redPixels > 50, $"green {greenPixels}, red {redPixels}");
    }

    [Theory]
    [InlineData(0.01f, 0.002f, 5f, 100f)]   // a far thin strip: both short axes grow to the minimum
    [InlineData(2f, 2f, 2f, 100f)]          // already big: untouched
    public void A_thinned_piece_grows_each_axis_to_a_visible_size(float sx, float sy, float sz, float pixelsPerUnit)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(QuaternionEx.Euler(0, 30, 10)) * Matrix4x4.CreateTranslation(3, 4, 5);
        var g = ChartRunner.Platform.Desktop.Rendering.SceneRenderer.AtLeastPixels(m, pixelsPerUnit);
        float Len(float a, float b, float c) => MathF.Sqrt(a * a + b * b + c * c);
        float[] before = { Len(m.M11, m.M12, m.M13), Len(m.M21, m.M22, m.M23), Len(m.M31, m.M32, m.M33) };
        float[] after = { Len(g.M11, g.M12, g.M13), Len(g.M21, g.M22, g.M23), Len(g.M31, g.M32, g.M33) };
        for (int i = 0; i < 3; i++)
        {
            float want = MathF.Max(before[i], ChartRunner.Platform.Desktop.Rendering.SceneRenderer.MinThinnedPixels / pixelsPerUnit);
            Assert.Equal(want, after[i], 4);
        }
        Assert.Equal(m.Translation, g.Translation);
    }
}
