/*
 * Quick check that a started run works at all: 120 frames must move the lead runner on and draw
 * its chart.
 */
namespace ChartRunner.Tests.Run;

public class SmokeTests
{
    [Fact]
    public void RunnerMovesAndChartDraws()
    {
        var f = new RunFixture();
        var start = f.Lead.transform.position;
        f.Play();
        f.host.RunFrames(120);
        var now = f.Lead.transform.position;
        Assert.True(now.Z > start.Z + 20f, $"runner at {now}");
        Assert.NotEmpty(f.Lead.chartLines);
    }
}
