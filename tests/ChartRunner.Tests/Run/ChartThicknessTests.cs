using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Tests.Run;

public class ChartThicknessTests
{
    [Fact]
    public void Old_segments_are_left_alone_while_the_width_holds_and_all_follow_when_the_camera_pulls_away()
    {
        var f = new RunnerFixture(10f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = f.runner.transform.position + new Vector3(100f, 0f, 0f);
        for (int i = 0; i < 6; i++) { f.Steps(8); f.runner.FlipDirection(); } // a zig-zag lays a segment per turn
        var lines = f.runner.chartLines;
        Assert.True(lines.Count > 3);
        float Width() => 0.007f * Vector3.Distance(cam.transform.position, f.runner.transform.position) + 0.4f;

        // the camera keeps its distance: after one pass at it, segments laid earlier are not touched again
        cam.transform.position = f.runner.transform.position + new Vector3(100f, 0f, 0f);
        f.Steps(1);
        var old = lines.Take(lines.Count - 1).ToList();
        var stamps = old.Select(l => l.transform.changeStamp).ToList();
        f.Steps(1);
        Assert.Equal(stamps, old.Select(l => l.transform.changeStamp));
        Assert.All(lines, l => Assert.Equal(Width(), l.transform.localScale.X / l.scaler.X, 1));

        // three times as far: every segment, old and new, takes the new width
        cam.transform.position = f.runner.transform.position + new Vector3(300f, 0f, 0f);
        f.Steps(1);
        float w = Width();
        Assert.All(lines, l => Assert.Equal(w, l.transform.localScale.X / l.scaler.X, 2));
    }
}
