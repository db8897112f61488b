/*
 * Measures the controls of each screen and checks that they stay inside the window, above the
 * banner and clear of one another. For each window shape the test builds one Screens object, which
 * holds the host, the interface and the banner height. It then passes each entry of ScreenNames to
 * Controls, which shows that screen alone, lets it settle and returns the rectangles to compare.
 * All rectangles are in window pixels with y growing upwards.
 */
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Platform.UI;
using ChartRunner.Scenes;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

/// <summary>Every screen of "Main" laid out at the three window shapes, with the stand-in's banner up.</summary>
public class LayoutTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 1280, 720 }, { 360, 640 } };

    sealed class Screens
    {
        public readonly HeadlessHost host;
        public UIManager ui = null!;
        public readonly float banner;

        public Screens(int w, int h)
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            host = new HeadlessHost(w, h);
            Prefs.OpenInMemory();
            var ads = new LocalPublisherServices(new RunEventLog(null), "");
            Publisher.current = ads;
            ads.ShowBanner();
            // The static instance can outlive the world its object belonged to. Clearing it lets
            // Ensure make one for the new world.
            if (CrossSceneData.Instance is { } stale && stale.gameObject == null) CrossSceneData.Instance = null;
            Engine.Build(() =>
            {
                CrossSceneData.Ensure();
                var gm = new GameObject("Game Manager").AddComponent<GameManager>();
                gm.enabled = false;
                ui = MainInterface.Build(gm);
            });
            host.RunFrame();
            banner = ads.GetBannerHeight(w, h);
            // A banner of zero height would let every control pass the banner check, so the setup
            // fails here instead.
            Assert.True(banner > 0f);
        }

        /// <summary>Shows one screen alone (plus the head-up row where the game shows it) and returns its controls' rectangles.</summary>
        public List<(string name, Rect r)> Controls(string screen)
        {
            var all = new GameObject?[] { ui.menuContainer, ui.settingsContainer, ui.winContainer, ui.gameOverContainer,
                ui.collectMultiplier?.gameObject, ui.collectNoThanksButton, ui.collectPlayButton, ui.leaderboard2?.gameObject,
                ui.leaderboard?.gameObject, ui.adMultiplier?.gameObject, ui.replayButton?.gameObject, ui.rockets?.gameObject };
            // The same interface serves one screen after another, so whatever the previous call
            // showed must be hidden first.
            foreach (var go in all) go?.SetActive(false);
            // These names must match ScreenNames, as an unknown one throws. The win screen appears
            // in three cases because its buttons or board are separate objects shown along with
            // it.
            GameObject?[] on = screen switch
            {
                "Menu" => new GameObject?[] { ui.menuContainer },
                "Playing" => new[] { ui.replayButton?.gameObject, ui.rockets?.gameObject },
                "Settings" => new[] { ui.settingsContainer },
                "Game Over" => new[] { ui.gameOverContainer },
                "Collect" => new[] { ui.winContainer, ui.collectMultiplier?.gameObject, ui.collectNoThanksButton },
                "Collect Plain" => new[] { ui.winContainer, ui.collectPlayButton },
                "Leaderboard" => new[] { ui.winContainer, ui.leaderboard2?.gameObject },
                "Offer" => new[] { ui.adMultiplier?.gameObject },
                _ => throw new ArgumentException(screen),
            };
            foreach (var go in on) go?.SetActive(true);
            host.RunSeconds(1.5f); // drop-ins and slides settle
            var list = new List<(string, Rect)>();
            var corners = new Vector3[4];
            foreach (var sel in ui.GetComponentsInChildren<Selectable>())
            {
                // Hidden or disabled controls are skipped, because screens may place theirs in the
                // same spot as long as they are not shown together.
                if (!sel.gameObject.activeInHierarchy || !sel.enabled) continue;
                var rt = (RectTransform)sel.transform;
                rt.GetWorldCorners(corners);
                // Taking the minimum and maximum over all four corners gives an upright box that
                // encloses the control even if it is rotated.
                float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
                list.Add((sel.gameObject.name, new Rect(x0, y0, x1 - x0, y1 - y0)));
            }
            return list;
        }
    }

    public static readonly string[] ScreenNames = { "Menu", "Playing", "Settings", "Game Over", "Collect", "Collect Plain", "Leaderboard", "Offer" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryControlSitsOnScreenAboveTheBannerAndClearOfTheOthers(int w, int h)
    {
        var s = new Screens(w, h);
        foreach (var screen in ScreenNames)
        {
            var controls = s.Controls(screen);
            // An empty list would pass the checks below unnoticed, so it is an error, except on
            // the leaderboard, which may have no controls.
            Assert.True(controls.Count > 0 || screen == "Leaderboard", $"{screen}: no controls found");
            foreach (var (name, r) in controls)
            {
                // The banner lies along the bottom edge, so a control's lower edge must be at or
                // above the banner's height, give or take half a pixel.
                Assert.True(r.y >= s.banner - 0.5f, $"{screen} at {w}x{h}: {name} reaches down to {r.y:0} px, under the {s.banner:0} px banner");
                Assert.True(r.x >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{screen} at {w}x{h}: {name} ({r.x:0},{r.y:0} {r.width:0}x{r.height:0}) leaves the screen");
            }
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var (a, ra) = controls[i];
                    var (b, rb) = controls[j];
                    // Two controls overlap only if they share more than one pixel on both axes.
                    // Spans 0 to 100 and 99 to 200 just touch and pass, while 0 to 100 and 98 to
                    // 200 count as shared.
                    bool overlap = ra.x < rb.xMax - 1f && rb.x < ra.xMax - 1f && ra.y < rb.yMax - 1f && rb.y < ra.yMax - 1f;
                    Assert.False(overlap, $"{screen} at {w}x{h}: {a} and {b} overlap");
                }
        }
    }
}
