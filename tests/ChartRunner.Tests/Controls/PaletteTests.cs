/*
 * Checks that the colour-blind switch is stored in Prefs and reaches the chart materials, the line
 * being drawn and the price text. It also compares how a long fall is laid in both palettes. The
 * stored key and the RunTemplates colours are static and outlive a fixture, so each test restores
 * them in a finally block.
 */
using System.Linq;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Controls;

public class PaletteTests
{
    [Fact]
    public void TheSwitchIsStoredAndRecoloursChartGatesAndPrice()
    {
        var f = new RunFixture();
        try
        {
            Assert.False(ChartPalette.colorBlind);
            Assert.Equal(ChartPalette.Rising, RunTemplates.ChartGreen.color);

            // The true argument also searches inactive objects, which is needed while the settings
            // panel is closed.
            var sw = f.Game.uiManager!.settingsContainer!.GetComponentInChildren<ChartRunner.UI.PaletteSwitch>(true)!;
            sw.Toggle();
            Assert.Equal(1, Prefs.GetInt(ChartPalette.StoredKey));
            Assert.Equal(ChartPalette.RisingBlind, RunTemplates.ChartGreen.color);
            Assert.Equal(ChartPalette.FallingBlind, RunTemplates.ChartRed.color);

            // a fresh scene keeps the stored choice
            var g = new RunFixture(beforeLoad: () => Prefs.SetInt(ChartPalette.StoredKey, 1));
            // The choice was written before this scene loaded, so the colours below come from
            // loading and not from a toggle.
            g.QuietCourse();
            g.Play();
            g.host.RunFrames(30);
            var lead = g.Lead;
            Assert.Equal(ChartPalette.RisingBlind, lead.chartLines[^1].GetColor());
            Assert.Equal(ChartPalette.RisingBlind, lead.priceText!.color);
        }
        finally { Prefs.SetInt(ChartPalette.StoredKey, 0); RunTemplates.ApplyPalette(); }
    }

    [Fact]
    public void AFallIsLaidAsEvenDashesOnlyInTheColourBlindPalette()
    {
        foreach (bool blind in new[] { false, true })
        {
            var f = new RunFixture(beforeLoad: () => Prefs.SetInt(ChartPalette.StoredKey, blind ? 1 : 0));
            try
            {
                f.QuietCourse();
                var lead = f.Lead;
                // Raised to 200 so the runner has room to fall for all the frames below.
                lead.transform.position = new System.Numerics.Vector3(0f, 200f, 0f);
                f.Play();
                f.host.RunFrames(10);
                f.host.TapGame(); // turn down and fall for a while
                int before = lead.chartLines.Count;
                f.host.RunFrames(120);
                // Starting at before - 1 keeps the segment that was last at the tap; the colour
                // filter then drops it if it was a rising one.
                var fall = lead.chartLines.Skip(before - 1).Where(l => l.GetColor().Equals(RunTemplates.ChartRed.color)).ToList();
                Assert.NotEmpty(fall);
                // the turn itself lays a few short segments; the fall after it is one line, or even dashes
                var dashes = fall.Where(l => MathF.Abs(l.length - ChartPalette.DashPeriod) < 0.6f).ToList();
                // With blind false this only says that not all segments are dashed; the branch
                // below tightens it to none.
                Assert.Equal(blind, fall.All(l => l.isDashed));
                if (!blind)
                {
                    Assert.DoesNotContain(fall, l => l.isDashed);
                    Assert.True(fall.Max(l => l.length) > 10f * ChartPalette.DashPeriod);
                }
                else
                {
                    Assert.True(dashes.Count > 10, $"a long fall makes many dashes ({dashes.Count})");
                    // The newest red segment is left out of the limit; each earlier one must end
                    // within 0.6 of a dash period.
                    Assert.True(fall.Take(fall.Count - 1).Max(l => l.length) < ChartPalette.DashPeriod + 0.6f);
                }
            }
            finally { Prefs.SetInt(ChartPalette.StoredKey, 0); RunTemplates.ApplyPalette(); }
        }
    }
}
