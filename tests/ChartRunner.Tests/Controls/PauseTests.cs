/*
 * Checks that losing window focus during a run freezes it, and that only a tap on the pause screen
 * resumes it. The test sets GamePause.windowFocused by hand, runs a frame so RunPause can react,
 * and compares the runner with a snapshot. A second test ticks the publisher services directly to
 * show that their clock obeys GamePause.active.
 */
using System.Linq;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Controls;

public class PauseTests
{
    [Fact]
    public void LosingTheWindowFreezesTheRunUntilATapOnThePauseScreen()
    {
        var f = new RunFixture();
        var pause = EngineObject.FindObjectOfType<RunPause>()!;
        f.host.RunFrames(30);
        GamePause.windowFocused = false; // in the menu nothing pauses
        f.host.RunFrames(5);
        Assert.False(pause.paused);
        GamePause.windowFocused = true;

        f.Play();
        f.host.RunFrames(60);
        // Remembered before the pause, since resuming must bring back this scale and not simply 1.
        float scale = Time.timeScale;
        GamePause.windowFocused = false;
        f.host.RunFrame();
        Assert.True(pause.paused);
        Assert.True(GamePause.active);
        Assert.True(pause.pauseScreen!.activeInHierarchy);

        var lead = f.Lead;
        var pos = lead.transform.position;
        // Taken once the pause is in force, so any later difference is movement that leaked
        // through it.
        float price = lead.GetPrice(), t = Time.time, dir = lead.direction;
        int segments = lead.chartLines.Count;
        GamePause.windowFocused = true; // coming back does not resume by itself: the player taps
        f.host.RunFrames(120);
        f.host.PressKey(KeyCode.Space); // a steering key while paused changes nothing
        Assert.Equal(pos, lead.transform.position);
        Assert.Equal(price, lead.GetPrice());
        // Game time itself stands still, so anything timed by Time.time waits as well.
        Assert.Equal(t, Time.time);
        Assert.Equal(dir, lead.direction);
        Assert.Equal(segments, lead.chartLines.Count);
        Assert.Equal(GameManager.State.Playing, f.Game.state);

        f.host.TapGame(); // the tap lands on the pause screen
        Assert.False(pause.paused);
        Assert.False(GamePause.active);
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(dir, lead.direction); // the resuming tap steered nothing
        f.host.RunFrames(30);
        Assert.True(lead.transform.position.Z > pos.Z);
    }

    [Fact]
    public void AdvertisementTimersWaitWhileThePauseLasts()
    {
        var services = new LocalPublisherServices(new RunEventLog(null), "");
        services.Tick(1f);
        double before = services.clockSeconds;
        GamePause.active = true;
        // GamePause.active is static; without the finally a failing tick would leave later tests
        // paused.
        try { services.Tick(5f); }
        finally { GamePause.active = false; }
        Assert.Equal(before, services.clockSeconds);
        services.Tick(1f);
        // Only the tick after the pause counts: 1 s, then 5 s ignored, then 1 s more.
        Assert.Equal(before + 1, services.clockSeconds, 6);
    }
}
