/*
 * Runs the game as a separate process and judges it from outside by exit code, output text,
 * screenshots and the files it leaves behind. WindowRun.Start launches the shipped executable,
 * while StartFixture launches one that also knows the smoke scene. Tests that need a real window
 * call WindowRun.RequireDisplay first. Settings reach the child through arguments and environment
 * variables, with temporary folders standing in for its data, assets or home, so a run does not
 * depend on what another one saved.
 */
using ChartRunner.Platform.Desktop;

namespace ChartRunner.Desktop.Tests;

/// <summary>The executable's behaviour at its edges: no display, bad arguments, recording.</summary>
public class ExecutableTests
{
    [Fact]
    public void Without_a_display_it_exits_with_a_clear_message_not_a_crash()
    {
        // Both variables have to go, as either X11 or Wayland could otherwise supply a display on
        // the machine running the test.
        var run = WindowRun.Start(new[] { "--frames", "2" }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, run.exitCode);
        Assert.Contains("no display", run.stderr);
        Assert.DoesNotContain("Unhandled exception", run.stderr);
    }

    [Fact]
    public void A_display_name_with_no_server_behind_it_is_refused_before_opening_a_window()
    {
        // The child's DISPLAY is replaced whatever the machine has, so this test needs no display
        // of its own.
        var run = WindowRun.Start(new[] { "--frames", "2" }, psi => psi.Environment["DISPLAY"] = ":987");
        Assert.NotEqual(0, run.exitCode);
        Assert.Contains("no X server", run.stderr);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("127.0.0.1:57")]
    [InlineData("screen 7 of this display")]
    public void A_display_that_cannot_be_opened_gives_the_no_display_message_not_a_crash(string display)
    {
        WindowRun.RequireDisplay();
        // Attribute arguments must be constants, so the third case is a phrase swapped here for a
        // value built from the real display: ":1.0" becomes ":1.7". That names a server that
        // answers but a screen it does not offer, unlike the other two cases.
        if (display.StartsWith("screen")) display = Environment.GetEnvironmentVariable("DISPLAY")!.Split('.')[0] + ".7";
        var run = WindowRun.Start(new[] { "--frames", "2" }, psi => psi.Environment["DISPLAY"] = display);
        // Assert.True is used with a message so that a failure shows the child's own error text,
        // which a plain comparison of codes would hide.
        Assert.True(run.exitCode == DisplayProbe.NoDisplayExitCode, $"exit {run.exitCode}: {run.stderr}");
        Assert.Contains("no display", run.stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_already_running_and_leaves_the_save_alone()
    {
        WindowRun.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("chartrunner-data-").FullName;
        // the first copy, as far as the second can tell: it holds the folder's lock
        using (var first = ChartRunner.Platform.Storage.InstanceLock.TryAcquire(data))
        {
            // The lock lasts until the using block ends, so the launch below meets a folder that
            // is taken. A null here would mean the lock was never held and the test proved
            // nothing.
            Assert.NotNull(first);
            var run = WindowRun.Start(new[] { "--frames", "30" }, psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data);
            Assert.Equal(5, run.exitCode);
            Assert.Contains("already running", run.stderr);
            Assert.Contains(data, run.stderr);
            // The refusal has to come before the save is opened, since opening it would already
            // leave this file in the empty folder.
            Assert.False(File.Exists(Path.Combine(data, "settings.db")), "the second copy touched the save");
        }
        // once the first has gone, a launch plays
        var again = WindowRun.Start(new[] { "--frames", "5" }, psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data);
        Assert.True(again.exitCode == 0, again.stderr);
        Directory.Delete(data, true);
    }

    [Fact]
    public void Frames_are_paced_at_sixty_a_second_once_the_loading_screen_has_gone()
    {
        // the loading screen's building frames follow each other at once; the rest keep the pace.
        // 300 frames are about 270 paced ones, 4.5 s at the least; unpaced they take about 2 s
        WindowRun.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("chartrunner-pace-").FullName;
        // The clock also covers process start and loading, which can only lengthen the time, so
        // the test sets a lower limit and no upper one. 270 frames at 60 a second take 4.5 s; 4.2
        // leaves some slack and is still well above an unpaced run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var run = WindowRun.Start(new[] { "--frames", "300", "--size", "180x320" }, psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data);
        clock.Stop();
        Assert.True(run.exitCode == 0, run.stderr);
        Assert.True(clock.Elapsed.TotalSeconds >= 4.2, $"300 frames took only {clock.Elapsed.TotalSeconds:F2} s");
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_missing_assets_folder_is_named_in_one_clear_message()
    {
        // The random name is never created, so the folder is sure to be missing, and the message
        // can be searched for this exact path.
        var nowhere = Path.Combine(Path.GetTempPath(), "chartrunner-no-assets-" + Guid.NewGuid().ToString("N"));
        var run = WindowRun.Start(new[] { "--frames", "2" }, psi => psi.Environment["CHARTRUNNER_ASSETS"] = nowhere);
        Assert.Equal(6, run.exitCode);
        Assert.Contains(nowhere, run.stderr);
        Assert.DoesNotContain("Unhandled exception", run.stderr);
    }

    [Theory]
    [InlineData("shaders", "missing")]
    [InlineData("shaders", "damaged")]
    [InlineData("fonts", "missing")]
    public void Missing_or_damaged_shaders_and_fonts_fall_back_and_the_game_still_draws(string folder, string how)
    {
        WindowRun.RequireDisplay();
        var assets = Directory.CreateTempSubdirectory("chartrunner-assets-").FullName;
        // The damage is done to a copy, because the assets beside the test binaries are shared
        // with the other tests.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        var target = Path.Combine(assets, folder);
        if (how == "missing") Directory.Delete(target, true);
        else foreach (var f in Directory.GetFiles(target)) File.WriteAllText(f, "not a shader {");
        var shot = Path.Combine(assets, "shot.png");
        var run = WindowRun.Start(new[] { "--frames", "60", "--screenshot", shot }, psi => psi.Environment["CHARTRUNNER_ASSETS"] = assets);
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}");
        // Shaders and fonts report their fallback in different words, and on standard output, as
        // the run counts as a success.
        Assert.Contains(folder == "shaders" ? "using the built-in one" : "built-in font", run.stdout);
        var s = Shot.Load(shot);
        // An exit code of 0 would also come from a blank window, so the picture must hold more
        // than 20 different colours.
        Assert.True(s.DistinctColours(0, 0, s.width, s.height) > 20, "the window shows next to nothing");
        Directory.Delete(assets, true);
    }

    static void CopyTree(string from, string to)
    {
        // Folders are made before files because File.Copy does not create missing ones. It also
        // throws when a file already exists, so the target must not hold any of the same files.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void A_remembered_window_larger_than_the_monitor_opens_fitted_and_is_saved_fitted()
    {
        WindowRun.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("chartrunner-data-").FullName;
        // The saved size is far beyond the monitor on both axes, so width and height both have to
        // be fitted.
        new WindowState { x = 0, y = 0, width = 16384, height = 16384 }.Save(Path.Combine(data, WindowState.FileName));
        var shot = Path.Combine(data, "shot.png");
        var run = WindowRun.StartFixture(new[] { "--scene", SmokeScene.Name, "--frames", "5", "--screenshot", shot }, psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data);
        Assert.True(run.exitCode == 0, run.stderr);
        var s = Shot.Load(shot);
        Assert.InRange(s.width, WindowState.MinSize, 1280); // the test display is 1280 × 1024
        Assert.InRange(s.height, WindowState.MinSize, 1024);
        var saved = WindowState.Load(Path.Combine(data, WindowState.FileName));
        // Comparing the file with the screenshot shows that the fitted size replaced the 16384
        // written above; the next launch then starts from a size that fits.
        Assert.Equal((s.width, s.height), (saved.width, saved.height));
        Directory.Delete(data, true);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "10x10")]
    [InlineData("--every", "-3")]
    [InlineData("--bogus", "1")]
    public void Bad_arguments_print_usage_and_exit_2(string option, string value)
    {
        // No display is required here, so bad arguments must be turned down with usage and code 2
        // even on a machine without one.
        var run = WindowRun.Start(new[] { option, value });
        Assert.Equal(2, run.exitCode);
        Assert.Contains("usage:", run.stderr);
    }

    [Fact]
    public void An_unknown_scene_is_named_in_the_error()
    {
        WindowRun.RequireDisplay();
        // Start rather than StartFixture matters here: the list of scenes in the error is that of
        // the shipped executable.
        var run = WindowRun.Start(new[] { "--scene", "NoSuchScene", "--frames", "1" });
        Assert.Equal(2, run.exitCode);
        Assert.Contains("NoSuchScene", run.stderr);
        // the shipped executable lists the game's scenes and none of the test fixtures
        Assert.Contains(ChartRunner.Scenes.MainScene.Name, run.stderr);
        Assert.DoesNotContain(SmokeScene.Name, run.stderr);
    }

    [Fact]
    public void Record_saves_every_kth_frame_and_the_run_still_exits_0()
    {
        WindowRun.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("chartrunner-rec-").FullName;
        var run = WindowRun.StartFixture(new[] { "--scene", SmokeScene.Name, "--frames", "9", "--record", dir, "--every", "3", "--size", "270x480" });
        Assert.True(run.exitCode == 0, run.stderr);
        var files = Directory.GetFiles(dir, "*.png").Select(Path.GetFileName).OrderBy(f => f).ToArray();
        // Frames count from 1, so nine frames with a step of 3 save 3, 6 and 9, the last one
        // included. The padded numbers make sorting by name the same as sorting by frame.
        Assert.Equal(new[] { "frame_000003.png", "frame_000006.png", "frame_000009.png" }, files);
        var shot = Shot.Load(Path.Combine(dir, files[^1]!));
        Assert.Equal((270, 480), (shot.width, shot.height));
        Directory.Delete(dir, true);
    }

    [Theory]
    // a null sound card: the smoke scene's music and blips go through the whole audio path
    [InlineData("pcm.!default { type null }\nctl.!default { type hw card 0 }\n", false)]
    // an ALSA default that cannot open: no device at all, and the game runs silent
    [InlineData("pcm.!default { type hw card 99 }\n", true)]
    public void With_or_without_a_sound_card_the_window_runs_and_exits_cleanly(string asoundrc, bool silent)
    {
        WindowRun.RequireDisplay();
        var home = Directory.CreateTempSubdirectory("chartrunner-home-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
        // ALSA reads .asoundrc from the home folder, so moving HOME changes the sound setup for
        // this child alone.
        var run = WindowRun.StartFixture(new[] { "--scene", SmokeScene.Name, "--frames", "90", "--size", "270x480" }, psi => psi.Environment["HOME"] = home);
        Assert.True(run.exitCode == 0, run.stderr + run.stdout);
        // The message is checked both ways: it must appear when no device opens and must be absent
        // with the null card.
        Assert.Equal(silent, run.stdout.Contains("no audio device"));
        Assert.DoesNotContain("exception", run.stdout);
        Directory.Delete(home, true);
    }

    [Fact]
    public void The_window_opens_at_540_by_960_and_remembers_its_placement_in_the_data_folder()
    {
        WindowRun.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("chartrunner-data-").FullName;
        var shot = Path.Combine(data, "first.png");
        var run = WindowRun.StartFixture(new[] { "--scene", SmokeScene.Name, "--frames", "5", "--screenshot", shot }, psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data);
        Assert.True(run.exitCode == 0, run.stderr);
        var first = Shot.Load(shot);
        Assert.Equal((WindowState.DefaultWidth, WindowState.DefaultHeight), (first.width, first.height));
        var saved = WindowState.Load(Path.Combine(data, WindowState.FileName));
        // The literal numbers pin the defaults down; the screenshot check above would follow if
        // the constants changed.
        Assert.Equal((540, 960), (saved.width, saved.height));
        Assert.True(saved.hasPosition);

        // a placement written by an earlier session is where the next one opens
        new WindowState { x = 40, y = 30, width = 400, height = 700 }.Save(Path.Combine(data, WindowState.FileName));
        run = WindowRun.StartFixture(new[] { "--scene", SmokeScene.Name, "--frames", "5", "--screenshot", shot }, psi => psi.Environment["CHARTRUNNER_DATA_DIR"] = data);
        Assert.True(run.exitCode == 0, run.stderr);
        var second = Shot.Load(shot);
        // The size differs from the default and from the one just saved, so it can only have come
        // from the file written between the runs.
        Assert.Equal((400, 700), (second.width, second.height));
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_scripted_click_reaches_the_interface_in_the_real_window_at_bottom_left_coordinates()
    {
        WindowRun.RequireDisplay();
        // The smoke scene's positions are scaled from a width of 1080 to the 540 of the window, so
        // k is 0.5 and a point at (200, 600) would be clicked at (100, 300).
        float k = 540f / 1080f;
        var toggle = SmokeScene.TogglePosition * k;
        var knob = (SmokeScene.TogglePosition + SmokeScene.KnobOffset) * k;
        // Every call starts a fresh process, so a toggle switched in one run does not carry over
        // to the next. The picture goes to a unique file that is deleted once loaded.
        Shot Run(params string[] extra)
        {
            var path = Path.Combine(Path.GetTempPath(), $"chartrunner-click-{Guid.NewGuid():N}.png");
            var run = WindowRun.StartFixture(new[] { "--scene", SmokeScene.Name, "--frames", "12", "--screenshot", path, "--size", "540x960" }.Concat(extra));
            Assert.True(run.exitCode == 0, run.stderr);
            var shot = Shot.Load(path);
            File.Delete(path);
            return shot;
        }
        var before = Run();
        // White at the knob's place means on. The limits leave a gap: up to 10 counts as white and
        // more than 40 as gone, so a slight colour shift cannot pass for a switched toggle.
        Assert.True(Shot.Distance(before.AtEngine(knob.X, knob.Y), (255, 255, 255)) <= 10, "the knob shows while the toggle is on");
        // Invariant formatting keeps a decimal point in every culture; a decimal comma would run
        // into the comma that separates X from Y.
        var after = Run("--tap", FormattableString.Invariant($"5@{toggle.X},{toggle.Y}"));
        Assert.True(Shot.Distance(after.AtEngine(knob.X, knob.Y), (255, 255, 255)) > 40, "the toggle did not switch off");
        // the same click mirrored top to bottom lands on nothing that reacts
        var mirrored = Run("--tap", FormattableString.Invariant($"5@{toggle.X},{960 - toggle.Y}"));
        Assert.True(Shot.Distance(mirrored.AtEngine(knob.X, knob.Y), (255, 255, 255)) <= 10, "a click at the mirrored height switched the toggle");
    }
}
