/*
 * Checks what a player sees of the chart through numbers instead of pixels. The segment and fog
 * tests play a real run, place the main camera at a chosen distance from the lead runner, trigger
 * one update and read back thickness, scale or the fog settings. The backdrop tests build only a
 * camera and the graph paper, run a frame, and compare the resulting objects with the view
 * computed from the camera's field of view. The last tests feed the price helpers directly,
 * without a host.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

/// <summary>What keeps the chart readable from any distance: segment width, fog and the graph paper behind it.</summary>
public class ChartViewTests
{
    /// <summary>
    /// Plays for 90 frames on a quiet course and insists that segments exist, because a loop over
    /// an empty list would let the width test pass without checking anything.
    /// </summary>
    static RunFixture PlayedRun()
    {
        var f = new RunFixture();
        f.QuietCourse();
        f.Play();
        f.host.RunFrames(90); // lay a stretch of chart
        Assert.NotEmpty(f.Lead.chartLines);
        return f;
    }

    /// <summary>
    /// Offsets the camera along X only, so the distance passed in is exactly its distance from the
    /// runner. That lets callers divide by it directly.
    /// </summary>
    static void CameraAt(Player lead, float distance) =>
        Camera.main!.transform.position = lead.transform.position + new Vector3(distance, 0f, 0f);

    [Theory]
    [InlineData(20f)]
    [InlineData(120f)]
    [InlineData(600f)]
    public void Chart_segments_stay_readable_from_close_up_and_far_back(float distance)
    {
        var f = PlayedRun();
        CameraAt(f.Lead, distance);
        f.Lead.ScaleChartLines();
        // The allowed width scales with distance: 0.12 to 0.6 at 20, but 3.6 to 18 at 600.
        foreach (var line in f.Lead.chartLines)
        {
            // width as a share of the distance: never a hairline when pulled back, never a band close up
            Assert.InRange(line.thickness / distance, 0.006f, 0.03f);
        }
    }

    [Fact]
    public void A_small_camera_drift_leaves_drawn_segments_alone_and_a_real_change_redraws_them()
    {
        var f = PlayedRun();
        var line = f.Lead.chartLines[0];
        CameraAt(f.Lead, 100f);
        f.Lead.ScaleChartLines();
        var drawn = line.transform.localScale;

        // By the width formula used below, moving from 100 to 100.5 changes the width from 1.1 to
        // 1.1035, about 0.3 %, so the scale must stay exactly equal.
        CameraAt(f.Lead, 100.5f); // well under a hundredth of the width
        f.Lead.ScaleChartLines();
        Assert.Equal(drawn, line.transform.localScale);

        CameraAt(f.Lead, 300f);
        f.Lead.ScaleChartLines();
        float grown = line.transform.localScale.X / drawn.X;
        // The width drawn at distance 100 is 0.007 * 100 + 0.4 = 1.1, so the scale must have grown
        // by the present thickness divided by 1.1.
        Assert.Equal(line.thickness / (0.007f * 100f + 0.4f), grown, 3);
        Assert.Equal(drawn.Y, line.transform.localScale.Y, 4); // the length does not depend on the camera
    }

    [Theory]
    // close in: the least fog keeps the near course clear
    [InlineData(30f, 160f, 900f)]
    // pulled back for the win view: the fog moves out with the camera
    [InlineData(400f, 640f, 2800f)]
    public void The_fog_follows_the_camera_distance_and_never_reaches_the_lead_runner(float distance, float start, float end)
    {
        var f = PlayedRun();
        CameraAt(f.Lead, distance);
        // LateUpdate is called directly so the fog is worked out from the position just set, with
        // no frame in between that could move the camera.
        Camera.main!.GetComponent<FogRig>()!.LateUpdate();
        Assert.Equal(start, RenderSettings.fogStartDistance, 2);
        Assert.Equal(end, RenderSettings.fogEndDistance, 2);
        Assert.True(distance < RenderSettings.fogStartDistance);
    }

    /// <summary>
    /// The host must exist before this builds into it. The camera looks along negative X, which
    /// makes Y the height and Z the width of the picture, and one frame runs before the objects are
    /// handed back.
    /// </summary>
    static (GraphBackdrop backdrop, Camera cam) Backdrop(HeadlessHost host, Vector3 cameraAt)
    {
        GraphBackdrop backdrop = null!;
        Camera cam = null!;
        Engine.Build(() =>
        {
            var camGo = new GameObject("Main Camera");
            cam = camGo.AddComponent<Camera>();
            camGo.transform.position = cameraAt;
            camGo.transform.rotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
            backdrop = new GameObject("Graph").AddComponent<GraphBackdrop>();
        });
        host.RunFrame();
        return (backdrop, cam);
    }

    /// <summary>
    /// Passing true includes switched-off objects, so a caller that wants only the visible ones has
    /// to filter by activeSelf.
    /// </summary>
    static List<Transform> Named(GraphBackdrop b, string name) =>
        b.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.transform).Where(t => t.gameObject.name == name).ToList();

    [Theory]
    [InlineData(60f)]
    [InlineData(2000f)]
    public void The_graph_paper_fills_the_view_with_grid_lines_a_fixed_cell_apart(float cameraX)
    {
        var host = new HeadlessHost(540, 960);
        var at = new Vector3(cameraX, 80f, 300f);
        var (b, cam) = Backdrop(host, at);
        // Half the view height at the paper's plane is the distance times the tangent of half the
        // field of view; the aspect of 540 / 960 = 0.5625 turns that into half the width.
        float distance = cameraX - b.depth;
        float viewHalfH = distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float viewHalfW = viewHalfH * cam.aspect;

        var paper = Named(b, "Paper").Single();
        Assert.Equal(at.Y, paper.position.Y, 2);
        Assert.Equal(at.Z, paper.position.Z, 2);
        Assert.True(paper.localScale.Y >= 2f * viewHalfH && paper.localScale.Z >= 2f * viewHalfW, "the paper does not cover the view");

        // vertical lines: evenly spaced on whole cells, spanning the view, never so many that they grey the paper
        var zs = Named(b, "Grid V").Select(t => t.position.Z).OrderBy(z => z).ToList();
        float cell = zs[1] - zs[0];
        Assert.True(cell >= b.cellSize - 1e-3f);
        // IEEERemainder measures the signed gap to the nearest multiple, so a cell of two or three
        // base cells passes, and rounding just below a multiple still gives nearly 0.
        Assert.Equal(0f, MathF.IEEERemainder(cell, b.cellSize), 2);
        Assert.All(zs.Zip(zs.Skip(1)), p => Assert.Equal(cell, p.Second - p.First, 2));
        Assert.True(zs[0] < at.Z - viewHalfW && zs[^1] > at.Z + viewHalfW, "the grid does not span the view");
        Assert.True(2f * viewHalfW / cell < zs.Count, "more cells across the view than lines");
    }

    [Fact]
    public void Price_lines_sit_at_the_heights_of_round_prices_with_their_labels()
    {
        var host = new HeadlessHost(540, 960);
        var (b, _) = Backdrop(host, new Vector3(200f, 120f, 0f));
        var lines = Named(b, "Price Line").Where(t => t.gameObject.activeSelf).ToList();
        var labels = b.GetComponentsInChildren<TextMesh>(true).Where(t => t.gameObject.activeSelf).ToList();
        Assert.NotEmpty(lines);
        // Lines and labels are matched by index below, which relies on equal counts and on both
        // lists coming out in the same order.
        Assert.Equal(lines.Count, labels.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float h = lines[i].position.Y;
            // Price grows with the square of the height. Turning the height back into a price
            // leaves a small float error, hence the rounding before the lookup.
            float price = b.priceMultiplier * h * h;
            Assert.Contains((int)MathF.Round(price), GraphBackdrop.RoundPricesBetween(1f, 1e9f));
            Assert.Equal(GraphBackdrop.ShortMoney((long)MathF.Round(price)), labels[i].text);
        }
    }

    /// <summary>
    /// Between 3 and 600 the list starts at 5, since 2 is too low, and ends at 500, since 1000 is
    /// too high. No such price lies between 40 and 45, so the result is empty rather than the
    /// nearest one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30f, new[] { 1, 2, 5, 10, 20 })]
    [InlineData(3f, 600f, new[] { 5, 10, 20, 50, 100, 200, 500 })]
    [InlineData(40f, 45f, new int[0])]
    public void Round_prices_step_one_two_five(float lo, float hi, int[] expected) =>
        Assert.Equal(expected, GraphBackdrop.RoundPricesBetween(lo, hi));

    [Theory]
    [InlineData(500L, "$500")]
    [InlineData(2_000L, "$2K")]
    [InlineData(5_000_000L, "$5M")]
    [InlineData(2_000_000_000L, "$2B")]
    public void Price_labels_are_short(long price, string text) => Assert.Equal(text, GraphBackdrop.ShortMoney(price));
}
