namespace ChartRunner.Desktop.Tests;

/// <summary>The game as it starts: the loading screen, then the menu, and nothing in between.</summary>
public class BootWindowTests
{
    static readonly (int, int, int) Paper = (236, 242, 250); // the loading screen's background

    /// <summary>Share of the pixels outside the loading bar's middle band that are the loading screen's paper.</summary>
    static double PaperOutsideBand(Shot s)
    {
        int paper = 0, all = 0;
        for (int y = 0; y < s.height; y++)
        {
            if (y > s.height * 0.4 && y < s.height * 0.6) continue; // the label and the bar
            for (int x = 0; x < s.width; x++, all++)
                if (Shot.Distance(s.At(x, y), Paper) <= 6) paper++;
        }
        return paper / (double)all;
    }

    [Fact]
    public void Every_frame_is_the_loading_screen_or_the_menu_and_the_draws_that_warm_the_gpu_never_show()
    {
        WindowRun.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("chartrunner-boot-").FullName;
        var data = Directory.CreateTempSubdirectory("chartrunner-data-").FullName;
        try
        {
            var run = WindowRun.Start(new[] { "--frames", "90", "--record", dir, "--every", "1", "--size", "270x480" },
                psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data, timeoutMs: 120000);
            Assert.True(run.exitCode == 0, run.stderr + run.stdout);
            var shares = Directory.GetFiles(dir, "*.png").OrderBy(f => f).Select(f => PaperOutsideBand(Shot.Load(f))).ToArray();
            Assert.Equal(90, shares.Length);
            // the loading screen is paper all round its bar; the menu is not paper anywhere near as much
            bool Loading(double share) => share > 0.999;
            int loading = shares.TakeWhile(Loading).Count();
            Assert.True(loading >= 3, $"the loading screen showed for {loading} frames");
            Assert.True(loading < shares.Length, "the menu never came");
            var after = shares.Skip(loading).ToArray();
            Assert.True(after.All(s => s < 0.9), "after the menu came, a frame looked like the loading screen again, or like neither: " + string.Join(" ", after.Select(s => s.ToString("F3"))));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(data, true);
        }
    }
}
