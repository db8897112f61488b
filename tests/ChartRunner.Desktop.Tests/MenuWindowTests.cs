using ChartRunner.Scenes;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// The menu scenes in the real window at 540 × 960, driven by scripted clicks and drags: every scene
/// is reached from the game's interface and leads back, the ring turns under a dragged mouse, and a
/// character chosen in the collection rides the run.
/// </summary>
public class MenuWindowTests
{
    const int W = 540, H = 960;
    // the interface is laid out on 1080 × 1920, so a 540 × 960 window halves every position;
    // engine pixels run from the bottom left
    static readonly (int, int, int) Selected = Shot.Rgb(MainInterface.Sky), Select = Shot.Rgb(MainInterface.Gain);
    static readonly (int, int, int) TraderShirt = (59, 139, 235);

    static Dictionary<int, Shot> Record(string scene, int frames, string taps, string drags)
    {
        WindowRun.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("chartrunner-menus-").FullName;
        try
        {
            var args = new List<string> { "--scene", scene, "--frames", frames.ToString(), "--size", $"{W}x{H}", "--record", dir, "--every", "10", "--tap", taps };
            if (drags.Length > 0) args.AddRange(new[] { "--drag", drags });
            var run = WindowRun.Start(args);
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}{run.stdout}");
            var shots = new Dictionary<int, Shot>();
            foreach (var f in Directory.GetFiles(dir, "frame_*.png"))
                shots[int.Parse(Path.GetFileNameWithoutExtension(f)[6..])] = Shot.Load(f);
            return shots;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Pixels of a colour on the collection's big button (bottom middle).</summary>
    static int OnSelectButton(Shot s, (int, int, int) colour) => s.CountNear(120, 115, 420, 185, colour, 24);

    static int OnTitleMenuPlay(Shot s) => s.CountNear(160, 200, 380, 260, Select, 24);

    [Fact]
    public void Clicks_go_from_the_run_to_the_collection_and_the_title_menu_and_a_drag_turns_the_ring()
    {
        // accept the consent card, click the collection button, drag the ring left, click back (title
        // menu), click the collection tab and its button, drag the ring right, click back again
        var shots = Record("Main", 760, "30@387,73;60@55,835;340@55,905;430@105,130;480@270,240;700@55,905",
            "200@420,300>120,300:12;560@150,300>450,300:12");

        Assert.True(OnSelectButton(shots[190], Selected) > 4000, "the collection facing the chosen character shows \"Selected\"");
        Assert.True(OnSelectButton(shots[330], Selected) < 500, "after the drag the ring faces another character");
        Assert.True(OnSelectButton(shots[330], Select) < 500, "that one is locked: no green \"Select\"");
        Assert.True(OnTitleMenuPlay(shots[420]) > 3000, "the back button leads to the title menu");
        Assert.True(OnSelectButton(shots[650], Select) > 4000, "the tab and its button lead to the collection; dragged right it faces the unlocked first character");
        Assert.True(OnTitleMenuPlay(shots[750]) > 3000, "and back to the title menu");
    }

    /// <summary>Where the player's rider waits in the menu of a 540 × 960 window, left of the hint's hand.</summary>
    static readonly (float x0, float y0, float x1, float y1) LeadRider = (150, 420, 250, 575);

    [Fact]
    public void A_character_selected_in_the_collection_rides_the_run()
    {
        // drag the ring to the first character, select it (the start line), ride (finding players), then
        // the run, where the consent card is accepted
        var shots = Record("Characters", 700, "300@270,150;360@270,250;640@387,73", "150@150,300>450,300:12");
        var game = shots[340];
        Assert.True(game.CountNear(150, 230, 390, 290, Select, 24) > 3000, "the start line's RIDE button");
        Assert.True(game.CountNear(200, 500, 340, 700, TraderShirt, 30) > 400, "the chosen character waits on the start line");

        var run = shots[690];
        int riderBlue = run.CountNear(LeadRider.x0, LeadRider.y0, LeadRider.x1, LeadRider.y1, TraderShirt, 30);
        Assert.True(riderBlue > 150, $"the runner carries the chosen character ({riderBlue} shirt pixels)");

        // a run nobody chose for keeps the first-launch character, who wears white
        var plain = Record("Main", 130, "60@387,73", "")[130];
        int plainBlue = plain.CountNear(LeadRider.x0, LeadRider.y0, LeadRider.x1, LeadRider.y1, TraderShirt, 30);
        Assert.True(plainBlue < riderBlue / 3, $"without the choice the rider is another ({plainBlue} vs {riderBlue})");
    }
}
