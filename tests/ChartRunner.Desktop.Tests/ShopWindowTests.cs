using ChartRunner.Platform;

namespace ChartRunner.Desktop.Tests;

/// <summary>The shop and the footage panel as a player and an operator reach them in the real window.</summary>
public class ShopWindowTests
{
    // taps in window pixels from the bottom left of a 540 × 960 window
    const string DeclineConsent = "80@155,73"; // once the menu has faded in, with room for a slow debug start
    const string ShopEntry = "130@475,835";

    static Shot Run(int frames, string taps, Action<System.Diagnostics.ProcessStartInfo>? env = null)
    {
        WindowRun.RequireDisplay();
        var path = Path.Combine(Path.GetTempPath(), $"chartrunner-shop-{Guid.NewGuid():N}.png");
        var run = WindowRun.Start(new[] { "--frames", frames.ToString(), "--tap", taps, "--screenshot", path, "--size", "540x960", "--no-window-state" }, env);
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}{run.stdout}");
        try { return Shot.Load(path); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_shop_entry_opens_the_showroom_on_the_first_skin()
    {
        var shot = Run(260, DeclineConsent + ";" + ShopEntry);
        // the gold top of the skin's stand in the upper middle, where the camera framed it
        var gold = Shot.Rgb(Color.FromBytes(250, 204, 21));
        Assert.True(shot.CountNear(150, 450, 390, 620, gold, 60) > 300, "no stand in the middle of the shop");
        // the first skin is owned and chosen: the green select button over the banner
        var green = Shot.Rgb(new Color(0.16f, 0.80f, 0.42f, 1f));
        Assert.True(shot.CountNear(120, 230, 420, 320, green, 50) > 3000, "no select button on the shop screen");
    }

    [Fact]
    public void The_footage_panel_slides_up_from_its_tab_in_a_marketing_build()
    {
        // the red tab at the right edge, then the sheet over the lower screen
        var shot = Run(260, DeclineConsent + ";140@495,490", psi => psi.Environment["CHARTRUNNER_MARKETING"] = "1");
        var sheet = Shot.Rgb(new Color(0.07f, 0.08f, 0.16f, 1f));
        Assert.True(shot.CountNear(40, 120, 500, 300, sheet, 45) > 8000, "the footage sheet did not slide up");
        // the chart colour swatches: green and red rounds in the colour row
        var red = Shot.Rgb(Color.FromBytes(239, 68, 68));
        Assert.True(shot.CountNear(420, 470, 490, 540, red, 40) > 500, "no colour swatches on the sheet");
    }
}
