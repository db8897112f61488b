/*
 * Checks the haptic, music, sound and ad services inside an interface built by InterfaceFixture.
 * The switches are stored in Prefs, so a test either toggles one and reads the store, or presets
 * the store in the fixture's callback and looks at the scene built from it. Pulses and played
 * sounds are kept in static records, which are cleared before a test counts them.
 */
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Services;

namespace ChartRunner.Tests.Money;

public class ServicesTests
{
    /// <summary>
    /// Keeps just the strengths from the pulse record, so a test can compare the whole list in one
    /// assertion.
    /// </summary>
    static List<HapticStrength> Pulses() => Haptics.recent.Select(p => p.strength).ToList();

    [Fact]
    public void FirstLaunchHasHapticsOnAndMusicOff()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        Assert.True(HapticManager.Instance!.hapticEnabled);
        Assert.Equal("HAPTIC ENABLED", f.ui.hapticButtonText!.text);
        var music = f.gm.music!;
        Assert.False(music.isPlaying);
        Assert.Same(music.musicOffSprite, music.musicImage!.sprite);
    }

    [Fact]
    public void HapticsOffGiveNoPulseAndSwitchingOnGivesOneMedium()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        // Drops whatever the scene's start recorded, so that only the pulses caused below are
        // counted.
        Haptics.ClearRecord();
        {
            f.ui.ToggleHaptic();
            // The fallback is 1, so reading 0 proves the switch was written and not merely
            // missing.
            Assert.Equal(0, Prefs.GetInt("haptic", 1));
            Assert.Same(f.ui.hapticDisabledSprite, f.ui.hapticImage!.sprite);
            // All three strengths and the opening of the settings are tried, as each could cause a
            // pulse.
            HapticManager.Light(); HapticManager.Medium(); HapticManager.Heavy();
            f.ui.ShowSettingsContainer();
            Assert.Empty(Pulses());

            f.ui.ToggleHaptic();
            // Exactly one pulse: switching on gives a sample of the effect, while switching off
            // gave none.
            Assert.Equal(new[] { HapticStrength.Medium }, Pulses());
            Assert.Equal(1, Prefs.GetInt("haptic", 1));
            Assert.Same(f.ui.hapticEnabledSprite, f.ui.hapticImage.sprite);
            // the label keeps what it said when the screen was made
            Assert.Equal("HAPTIC ENABLED", f.ui.hapticButtonText!.text);
        }

    }

    [Fact]
    public void StoredHapticSwitchIsReadAtStartAndNamedOnTheLabel()
    {
        // The callback stores the value before the interface is made, as if an earlier launch had
        // left it.
        var f = InterfaceFixture.Create(() => Prefs.SetInt("haptic", 0));
        f.host.RunFrame();
        Assert.False(HapticManager.Instance!.hapticEnabled);
        Assert.Equal("HAPTIC DISABLED", f.ui.hapticButtonText!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MusicSwitchIsRememberedForTheNextScene(bool switchOn)
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        if (switchOn) f.gm.music!.Toggle();
        // Without a toggle nothing needs to be stored, as a missing "music" value reads as 0,
        // which means off.
        Assert.Equal(switchOn ? 1 : 0, Prefs.GetInt("music"));

        // a fresh scene with the same store
        var g = InterfaceFixture.Create(() => Prefs.SetInt("music", switchOn ? 1 : 0));
        g.host.RunFrame();
        Assert.Equal(switchOn, g.gm.music!.isPlaying);
        Assert.Same(switchOn ? g.gm.music.musicOnSprite : g.gm.music.musicOffSprite, g.gm.music.musicImage!.sprite);
        // Toggling from the restored state covers the other direction, so each case checks both a
        // load and a change.
        g.gm.music.Toggle();
        Assert.Equal(!switchOn, g.gm.music.isPlaying);
        Assert.Equal(switchOn ? 0 : 1, Prefs.GetInt("music"));
    }

    [Fact]
    public void SoundPlaysOnlyWhileItsSwitchIsZero()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        var sound = Sound.Instance!;
        Platform.Audio.AudioSource.playLog.Clear();
        sound.Play();
        sound.PlayAtVolume(0.3f);
        Assert.Equal(2, Platform.Audio.AudioSource.playLog.Count);
        // The volume given for one sound stays on the source afterwards.
        Assert.Equal(0.3f, sound.audioSource!.volume);
        // This switch runs opposite to the haptic and music ones: 1 silences and 0 plays. No frame
        // runs before the next Play, so the value must be read at each call.
        Prefs.SetInt("Sound", 1);
        sound.Play();
        Assert.Equal(2, Platform.Audio.AudioSource.playLog.Count);
    }

    [Fact]
    public void ServicesSurviveAReloadAsOneInstance()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        var haptics = HapticManager.Instance;
        var ads = MyAdsManager.Instance;
        // Asks for the services a second time, as a reload does. The ones already there must be
        // kept.
        Engine.Build(() => Scenes.MainInterface.EnsureServices());
        f.host.RunFrame();
        Assert.Same(haptics, HapticManager.Instance);
        Assert.Same(ads, MyAdsManager.Instance);
        // Comparing Instance alone would miss a second manager left in the scene, so the objects
        // are counted as well.
        Assert.Single(EngineObject.FindObjectsOfType<HapticManager>());
    }

    [Fact]
    public void MusicLoopIsARealLoopingTrack()
    {
        var clip = MusicTrack.Clip;
        Assert.InRange(clip.length, 6f, 12f);
        float peak = clip.samples.Max(MathF.Abs);
        // Loud enough to hear, and within full scale, as samples beyond 1 would clip.
        Assert.InRange(peak, 0.2f, 1f);
        // not silent anywhere for long: every quarter second carries sound
        int q = clip.frequency / 4;
        // Goes through whole quarter seconds. A shorter rest at the end of the clip is not
        // checked.
        for (int i = 0; i + q <= clip.samples.Length; i += q)
            Assert.True(clip.samples.Skip(i).Take(q).Max(MathF.Abs) > 0.02f);
    }

    [Fact]
    public void PulsesShowAsABriefEdgeFlashScaledByStrength()
    {
        var f = InterfaceFixture.Create();
        f.host.RunFrame();
        var flash = EngineObject.FindObjectOfType<UI.HapticFlash>()!;
        Assert.Equal(0f, flash.intensity);
        HapticManager.Light();
        f.host.RunFrame();
        // Taken one frame after the pulse, as the heavy one is below, so both flashes are compared
        // at the same age.
        float light = flash.intensity;
        f.host.RunFrames(30);
        Assert.Equal(0f, flash.intensity);
        HapticManager.Heavy();
        f.host.RunFrame();
        Assert.True(flash.intensity > light * 2f);
        f.host.RunFrames(60);
        Assert.Equal(0f, flash.intensity);

        f.ui.ToggleHaptic(); // off: nothing shows
        HapticManager.Heavy();
        f.host.RunFrame();
        Assert.Equal(0f, flash.intensity);
    }
}
