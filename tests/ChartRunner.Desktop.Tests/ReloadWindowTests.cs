namespace ChartRunner.Desktop.Tests;

/// <summary>
/// A load of "Main" in the real window, every frame recorded: the old scene fades under a paper
/// cover, the screen shows only the cover while one scene goes and the other comes, then the new
/// scene appears from under it.
/// </summary>
public class ReloadWindowTests
{
    const int W = 270, H = 480;
    static readonly (int, int, int) Paper = (248, 250, 253);

    /// <summary>True when the screen above the banner strip is one flat colour (sampled on a grid).</summary>
    static bool Flat(Shot s, out (int r, int g, int b) colour)
    {
        colour = s.At(W / 2, H / 4);
        for (int y = 4; y < H * 0.85f; y += 12)
            for (int x = 4; x < W - 4; x += 12)
                if (Shot.Distance(s.At(x, y), colour) > 3) return false;
        return true;
    }

    /// <summary>How far, on average, the screen above the banner is from the paper colour.</summary>
    static double FromPaper(Shot s)
    {
        double sum = 0; int n = 0;
        for (int y = 4; y < H * 0.85f; y += 6)
            for (int x = 4; x < W - 4; x += 6) { sum += Shot.Distance(s.At(x, y), Paper); n++; }
        return sum / n;
    }

    [Fact]
    public void The_rivals_screen_goes_into_the_run_through_a_paper_cover()
    {
        WindowRun.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("chartrunner-reload-").FullName;
        try
        {
            // the rivals screen goes into "Main" by itself a few seconds in
            // consent already answered, as on any later launch: a first launch's consent card and its dim
            // come up as the cover lifts and would darken the very frames that show the fade
            var run = WindowRun.Start(new[] { "--scene", "FindingPlayers", "--frames", "420", "--size", $"{W}x{H}", "--record", dir, "--every", "1" }, psi =>
            {
                using var services = new ChartRunner.Platform.Services.RunEventLog(Path.Combine(psi.Environment["CHARTRUNNER_DATA_DIR"]!, ChartRunner.Platform.Services.RunEventLog.FileName));
                services.SetMeta("consent", "0");
            });
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}{run.stdout}");
            var frames = Directory.GetFiles(dir, "frame_*.png").OrderBy(f => f, StringComparer.Ordinal).Select(Shot.Load).ToList();
            Assert.True(frames.Count >= 400);
            var flat = frames.Select(f => Flat(f, out var c) && Shot.Distance(c, Paper) <= 3).ToList();
            int first = flat.IndexOf(true), last = flat.LastIndexOf(true);
            Assert.True(first > 12, "the rivals screen shows first, then the cover");
            // one unbroken stretch of cover: the scenes change behind it, never in sight
            Assert.All(flat.GetRange(first, last - first + 1), Assert.True);
            Assert.InRange(last - first + 1, 2, 40);
            // it fades in over the old scene and out over the new one: frames part way, not a cut
            Assert.False(Flat(frames[first - 1], out _));
            Assert.InRange(FromPaper(frames[first - 1]), 0.01, 0.8 * FromPaper(frames[first - 12]));
            Assert.False(Flat(frames[last + 1], out _));
            Assert.InRange(FromPaper(frames[last + 1]), 0.01, 0.8 * FromPaper(frames[last + 20]));
            // the run's scene is there once the cover is gone
            Assert.True(frames[^1].DistinctColours(0, 0, W, H * 85 / 100) > 40, "the game scene shows after the cover");
        }
        finally { Directory.Delete(dir, true); }
    }
}
