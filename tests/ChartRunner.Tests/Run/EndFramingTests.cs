using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Tests.Run;

/// <summary>The finish and the crash as the end screens frame them, at the three window shapes.</summary>
public class EndFramingTests
{
    public static readonly TheoryData<int, int> Shapes = GateFramingTests.Shapes;

    static List<(string name, Rect r)> ShownPanels(GateFramingTests.PlayedLevel run)
    {
        var list = new List<(string, Rect)>();
        foreach (var k in run.gm.uiManager!.cameraKeepOut)
            if (k.shownBy != null && k.shownBy.activeInHierarchy && k.shownBy.transform is RectTransform rt)
                list.Add((k.shownBy.name, run.ScreenRect(rt)));
        return list;
    }

    static void AssertClear(string what, Vector3 screen, List<(string name, Rect r)> panels, float margin, int w, int h, float banner)
    {
        Assert.True(screen.Z > 0f, $"{what} is behind the camera");
        Assert.True(screen.X >= margin && screen.X <= w - margin && screen.Y >= banner + margin && screen.Y <= h - margin,
            $"{what} at ({screen.X:0},{screen.Y:0}) is off the screen above the {banner:0} px banner");
        foreach (var (name, r) in panels)
            Assert.False(screen.X > r.x - margin && screen.X < r.xMax + margin && screen.Y > r.y - margin && screen.Y < r.yMax + margin,
                $"{what} at ({screen.X:0},{screen.Y:0}) lies under the {name} ({r.x:0},{r.y:0} {r.width:0}x{r.height:0})");
    }

    /// <summary>
    /// From the win on, the dancing runner and its price are framed clear of the ribbon, and later
    /// of the leaderboard and the collect card: on screen, above the banner, never under a panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_finish_shows_the_runner_and_its_price_clear_of_every_end_panel(int w, int h)
    {
        var run = new GateFramingTests.PlayedLevel(w, h, 0, 21);
        run.publisher.autoInterstitialResult = null; // the advertisement takes a while, as a real one does
        Assert.True(run.host.RunUntil(() => run.gm.state is GameManager.State.Won or GameManager.State.GameOver, 6000));
        Assert.Equal(GameManager.State.Won, run.gm.state);
        var lead = run.gm.LeadRunner!;
        var ui = run.gm.uiManager!;
        float banner = ScreenLayout.BannerPixels;
        var phases = new List<string>();
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            run.host.RunFrame();
            if (frame == 240 && run.publisher.PendingInterstitialCount > 0) run.publisher.CompleteInterstitial(true);
            // the camera needs a moment to swing out from the run; the ribbon drops in at 2 s
            if (frame < 100 || frame % 10 != 0) continue;
            string phase = ui.collectPanel != null && ui.collectPanel.activeInHierarchy ? "collect"
                : ui.leaderboard2 != null && ui.leaderboard2.gameObject.activeInHierarchy ? "leaderboard"
                : ui.winContainer != null && ui.winContainer.activeInHierarchy ? "ribbon" : "finish";
            if (!phases.Contains(phase)) phases.Add(phase);
            // on a narrow screen the board covers the middle for its few seconds; on a wide one the finish stays beside it
            var panels = ShownPanels(run).Where(p => w > h || phase != "leaderboard" || !p.name.StartsWith("Leaderboard")).ToList();
            var area = ui.EndScreenFocus(true, 1f);
            string at = $"{w}x{h} {phase} frame {frame} (framed in {area.x:0},{area.y:0} {area.width:0}x{area.height:0}):";
            var feet = lead.transform.position;
            AssertClear($"{at} the runner's feet", run.cam.WorldToScreenPoint(feet), panels, 4f, w, h, banner);
            AssertClear($"{at} the runner's head", run.cam.WorldToScreenPoint(feet + new Vector3(0f, 2.4f, 0f)), panels, 4f, w, h, banner);
            Assert.True(lead.priceText != null && lead.priceText.enabled && lead.priceText.text.Length > 0, $"{at} no price shown");
            AssertClear($"{at} the price label", run.cam.WorldToScreenPoint(lead.priceText!.transform.position), panels, 12f, w, h, banner);
        }
        Assert.Equal(new[] { "ribbon", "leaderboard", "collect" }, phases.Where(p => p != "finish"));
    }

    /// <summary>Once the game-over screen is up, the ragdoll lies in view between its texts and "TRY AGAIN", touching none.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_crash_stays_in_view_clear_of_the_game_over_texts_and_button(int w, int h)
    {
        var run = new GateFramingTests.PlayedLevel(w, h, 0, 21);
        Assert.True(run.host.RunUntil(() => run.gm.state == GameManager.State.Playing && run.gm.LeadRunner!.transform.position.Z > 80f, 2000));
        var lead = run.gm.LeadRunner!;
        Assert.True(lead.Crash(ChartRunner.Course.CrashCause.Obstacle));
        var ui = run.gm.uiManager!;
        float banner = ScreenLayout.BannerPixels;
        var bones = lead.skin!.character!.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(bones);
        int checkedFrames = 0;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            run.host.RunFrame();
            if (ui.gameOverContainer == null || !ui.gameOverContainer.activeInHierarchy || frame < 90 || frame % 10 != 0) continue;
            checkedFrames++;
            var panels = ShownPanels(run);
            Assert.Contains(panels, p => p.name == "Replay");
            foreach (var bone in bones)
                AssertClear($"{w}x{h} frame {frame}: the ragdoll's {bone.gameObject.name}", run.cam.WorldToScreenPoint(bone.transform.position), panels, 10f, w, h, banner);
        }
        Assert.True(checkedFrames > 10);
    }

    [Fact]
    public void The_free_area_is_the_largest_gap_the_panels_leave()
    {
        var screen = new Rect(0f, 100f, 540f, 860f);
        // nothing shown: the whole area
        Assert.Equal(screen, FocusArea.Largest(screen, ReadOnlySpan<Rect>.Empty, 2f));
        // a ribbon at the top and a card below: the band between them
        var ribbon = new Rect(20f, 800f, 500f, 120f);
        var card = new Rect(24f, 110f, 492f, 520f);
        var band = FocusArea.Largest(screen, new[] { ribbon, card }, 2f);
        Assert.Equal(630f, band.y, 1);
        Assert.Equal(800f, band.yMax, 1);
        Assert.Equal(540f, band.width, 1);
        // a landscape screen with the panels in a middle column: a whole side beside them
        var wide = new Rect(0f, 100f, 1280f, 620f);
        var column = new Rect(480f, 120f, 320f, 580f);
        var top = new Rect(470f, 640f, 340f, 80f);
        var side = FocusArea.Largest(wide, new[] { column, top }, 2f);
        Assert.True(side.xMax <= 480.5f || side.x >= 799.5f, $"{side.x},{side.y} {side.width}x{side.height} runs into the column");
        Assert.False(side.x < top.xMax && top.x < side.xMax && side.y < top.yMax && top.y < side.yMax, "the side runs into the ribbon");
        Assert.True(MathF.Min(side.width / 2f, side.height) >= 239.5f, $"{side.x},{side.y} {side.width}x{side.height} is not the widest side");
        // a small subject fits the gap between the panels too, and there it sits nearer the middle
        var small = FocusArea.Largest(wide, new[] { column, top }, 2f, enough: 15f);
        Assert.Equal(100f, small.y, 1);
        Assert.Equal(120f, small.yMax, 1);
        // a tall subject prefers the side strip, a wide one the band, on the same screen
        var gap = new[] { new Rect(0f, 800f, 540f, 160f), new Rect(100f, 100f, 440f, 560f) };
        Assert.Equal(0f, FocusArea.Largest(screen, gap, 0.3f).x, 1);
        Assert.Equal(660f, FocusArea.Largest(screen, gap, 4f).y, 1);
    }
}
