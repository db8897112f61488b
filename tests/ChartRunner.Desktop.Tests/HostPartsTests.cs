/*
 * Checks the parts of the desktop host that work without opening a window: command line options,
 * scripted taps and drags, the saved window placement, and the flip from window to engine
 * coordinates. Most tests pass plain values in and compare the result. The placement test writes
 * real files in a temporary folder, and one test changes a process-wide environment variable and
 * puts it back. The second class checks that the window file shares the save's folder and that a
 * remembered size is fitted to the monitor.
 */
using System.Numerics;
using ChartRunner.Platform.Desktop;

namespace ChartRunner.Desktop.Tests;

/// <summary>The host's pure parts: options, remembered placement, pointer coordinates.</summary>
public class HostPartsTests
{
    /// <summary>
    /// A screenshot without --frames still needs a frame to show, so the count becomes 1; with
    /// neither option it stays 0. Width and height stay null unless --size is given, and
    /// recordEvery is 1 by default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.png" }, 5, "a.png", null, null, false, 1)]
    [InlineData(new[] { "--screenshot", "b.png" }, 1, "b.png", null, null, false, 1)]
    [InlineData(new[] { "--scene", "Smoke", "--size", "800x600" }, 0, null, 800, 600, false, 1)]
    [InlineData(new[] { "--uncapped", "--every", "4" }, 0, null, null, null, true, 4)]
    public void Options_parse(string[] args, int frames, string? shot, int? w, int? h, bool uncapped, int every)
    {
        var o = HostOptions.Parse(args);
        Assert.Null(o.error);
        Assert.Equal(frames, o.frames);
        Assert.Equal(shot, o.screenshot);
        Assert.Equal(w, o.width);
        Assert.Equal(h, o.height);
        Assert.Equal(uncapped, o.uncapped);
        Assert.Equal(every, o.recordEvery);
    }

    [Fact]
    public void Scripted_taps_parse_with_and_without_a_point()
    {
        // Entries are split at the semicolon and the space after it is accepted. A tap without a
        // point keeps null. Frame 0 and a point with one coordinate are errors.
        var o = HostOptions.Parse(new[] { "--tap", "5; 7@10.5,20" });
        Assert.Null(o.error);
        Assert.Equal(new (int, Vector2?)[] { (5, null), (7, new Vector2(10.5f, 20f)) }, o.taps.ToArray());
        Assert.NotNull(HostOptions.Parse(new[] { "--tap", "0" }).error);
        Assert.NotNull(HostOptions.Parse(new[] { "--tap", "3@1" }).error);
    }

    [Fact]
    public void Scripted_drags_press_move_evenly_and_let_go()
    {
        var o = HostOptions.Parse(new[] { "--drag", "10@100,50>200,50:4; 30@1,2>3,4" });
        Assert.Null(o.error);
        Assert.Equal(2, o.drags.Count);
        // At gives an action and a point for a frame: 0 nothing, 1 press, 2 move, 3 let go. This
        // drag starts at frame 10 and takes 4 frames over 100 pixels, so frame 11 is at 100 + 100
        // / 4 = 125, frame 14 is at the end, and the release comes one frame later, at 15.
        var d = o.drags[0];
        Assert.Equal((0, default(Vector2)), d.At(9));
        Assert.Equal((1, new Vector2(100f, 50f)), d.At(10));
        Assert.Equal((2, new Vector2(125f, 50f)), d.At(11));
        Assert.Equal((2, new Vector2(200f, 50f)), d.At(14));
        Assert.Equal((3, new Vector2(200f, 50f)), d.At(15));
        Assert.Equal(0, d.At(16).action);
        Assert.Equal(ScriptedDrag.DefaultFrames, o.drags[1].frames);
        // In order: frame zero, no end point, an end point with one coordinate, a length of zero
        // frames, and a start that is not a number.
        foreach (var bad in new[] { "0@1,1>2,2", "5@1,1", "5@1,1>2", "5@1,1>2,2:0", "x@1,1>2,2" })
            Assert.NotNull(HostOptions.Parse(new[] { "--drag", bad }).error);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--scene")]
    [InlineData("--record")]
    [InlineData("--tap")]
    public void An_option_missing_its_value_is_an_error(string option)
    {
        Assert.NotNull(HostOptions.Parse(new[] { option }).error);
    }

    [Fact]
    public void Window_placement_round_trips_and_a_damaged_file_gives_the_default()
    {
        var dir = Directory.CreateTempSubdirectory("chartrunner-ws-").FullName;
        // The "sub" folder does not exist yet, so Save has to create it.
        var path = Path.Combine(dir, "sub", WindowState.FileName);
        new WindowState { x = 100, y = 50, width = 600, height = 1000 }.Save(path);
        var back = WindowState.Load(path);
        Assert.Equal((100, 50, 600, 1000), (back.x, back.y, back.width, back.height));

        // Neither line holds a usable value, so Load must fall back to the default size and report
        // no position instead of throwing.
        File.WriteAllText(path, "\0\u0001garbage=\nwidth=wide");
        var bad = WindowState.Load(path);
        Assert.Equal((WindowState.DefaultWidth, WindowState.DefaultHeight), (bad.width, bad.height));
        Assert.False(bad.hasPosition);

        // Both numbers parse but are out of range, so being readable is not enough for a size to
        // be accepted.
        File.WriteAllText(path, "x=1\ny=2\nwidth=-5\nheight=99999\n");
        var silly = WindowState.Load(path);
        Assert.Equal((WindowState.DefaultWidth, WindowState.DefaultHeight), (silly.width, silly.height));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The monitor is 1920x1080 and the window 540x960, so centring gives x = (1920 - 540) / 2 =
    /// 690 and y = (1080 - 960) / 2 = 60. Each axis is handled alone: the second row keeps its y
    /// and the third its x.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 100)]       // on screen: kept
    [InlineData(5000, 100, 690, 100)]      // far right of the monitor: centred
    [InlineData(100, -400, 100, 60)]       // title bar above the top: centred vertically
    public void A_remembered_position_off_the_monitor_comes_back_onto_it(int x, int y, int ex, int ey)
    {
        var s = new WindowState { x = x, y = y, width = 540, height = 960 };
        Assert.Equal((ex, ey), s.FitTo(0, 0, 1920, 1080));
    }

    [Fact]
    public void The_data_folder_follows_the_override()
    {
        // The variable belongs to the whole process, so the old value is put back even when the
        // assertion fails.
        var old = Environment.GetEnvironmentVariable("CHARTRUNNER_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("CHARTRUNNER_DATA_DIR", "/tmp/cr-here");
            Assert.Equal(Path.Combine("/tmp/cr-here", WindowState.FileName), WindowState.DefaultPath);
        }
        finally { Environment.SetEnvironmentVariable("CHARTRUNNER_DATA_DIR", old); }
    }

    /// <summary>
    /// x is kept and y becomes the height minus y: 960 - 959 = 1 in the last row, and the top edge,
    /// y = 0, becomes 960.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 960, 10f, 960f)]
    [InlineData(270f, 480f, 960, 270f, 480f)]
    [InlineData(539f, 959f, 960, 539f, 1f)]
    public void Window_pixels_become_engine_pixels_with_the_origin_at_the_bottom(float x, float y, int h, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), DesktopHost.ToEngine(new Vector2(x, y), h));
    }
}

/// <summary>Where the window's file goes and what size it opens at, against the machine it runs on.</summary>
public class WindowPlacementRulesTests
{
    [Theory]
    [InlineData("   ", null)]          // a blank override means none, for both
    [InlineData("", "relative/xdg")]   // a relative XDG home is ignored, for both
    [InlineData(null, "/xdg")]
    [InlineData("/custom", "/xdg")]
    public void The_window_file_and_the_save_share_one_data_folder(string? overrideDir, string? xdg)
    {
        // Both lookups read from this table, so the real environment plays no part. HOME and
        // APPDATA are there for the rows whose override and XDG values are not usable.
        var vars = new Dictionary<string, string?> { ["CHARTRUNNER_DATA_DIR"] = overrideDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/p", ["APPDATA"] = "/appdata" };
        string? Env(string k) => vars.GetValueOrDefault(k);
        var saveFolder = ChartRunner.Platform.Storage.DataPaths.ResolveDataDirectory(Env);
        Assert.Equal(Path.Combine(saveFolder, WindowState.FileName), WindowState.PathFor(Env));
        Assert.True(Path.IsPathRooted(saveFolder));
        Assert.DoesNotContain("   ", saveFolder);
    }

    /// <summary>
    /// The expected sizes leave 48 pixels of the monitor's height free: 1080 gives 1032 and 1024
    /// gives 976. The tighter side sets the scale for both, so 1080x1920 becomes 976 high and 1080
    /// * 976 / 1920 = 549 wide, while 3000x500 is held by the width and gets 500 * 1280 / 3000, cut
    /// to 213.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]       // fits: kept
    [InlineData(16384, 16384, 1920, 1080, 1032, 1032)]  // a huge square shrinks to the height left
    [InlineData(1080, 1920, 1280, 1024, 549, 976)]     // portrait keeps its shape
    [InlineData(3000, 500, 1280, 1024, 1280, 213)]     // too wide: to the width
    [InlineData(800, 600, 0, 0, 800, 600)]             // no monitor answer: left alone
    public void A_remembered_size_is_fitted_to_the_monitor_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowFit.Fit(w, h, mw, mh));
    }
}
