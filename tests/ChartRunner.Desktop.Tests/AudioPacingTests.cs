using System.Diagnostics;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;
using ChartRunner.Platform.Desktop.Audio;
using ChartRunner.Services;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// The sound card here is a null one (CI writes `pcm.!default { type null }` to ~/.asoundrc): it
/// takes samples as fast as they come, which used to keep raylib's mixing thread spinning a core.
/// </summary>
public class AudioPacingTests
{
    [Fact]
    public void The_mixer_idles_on_a_card_that_never_blocks_and_the_games_audio_calls_stay_quick()
    {
        Assert.True(OperatingSystem.IsLinux(), "reads thread times from /proc");
        var before = Threads();
        using var audio = RaylibAudio.TryCreate();
        Assert.True(audio != null, "no sound device: CI sets a null one in ~/.asoundrc");
        var mixer = Threads().Except(before).ToArray();
        Assert.NotEmpty(mixer);

        Engine.Reset();
        var music = new GameObject("music").AddComponent<AudioSource>();
        var sfx = new GameObject("sfx").AddComponent<AudioSource>();
        var loop = new AudioClip("loop", Enumerable.Range(0, 22050).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray(), 22050);
        audio!.Play(music, loop, 0.5f, 1f, true);

        // music keeps playing while the thread is measured: pacing must not need silence
        Thread.Sleep(400); // past the lead the device may take ahead of the clock
        long waits0 = AudioPacer.waits;
        long cpu0 = Ticks(mixer);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(1000);
        double share = (Ticks(mixer) - cpu0) / 100.0 / wall.Elapsed.TotalSeconds;
        Assert.True(share < 0.25, $"the mixing thread used {share:P0} of a core on a looping track");
        Assert.True(AudioPacer.waits > waits0, "the mixer never waited");

        // 90 frames of what the game does, with the gaps between frames the mixer waits in
        var inCalls = new Stopwatch();
        for (int frame = 0; frame < 90; frame++)
        {
            inCalls.Start();
            if (frame % 3 == 0) audio.Play(sfx, SynthClips.ButtonClick, 0.6f, 1f, false);
            audio.SetVolume(music, 0.4f + frame % 2 * 0.1f);
            Assert.True(audio.IsPlaying(music));
            audio.Update();
            inCalls.Stop();
            Thread.Sleep(12);
        }
        Assert.True(inCalls.Elapsed.TotalMilliseconds < 500, $"90 frames spent {inCalls.Elapsed.TotalMilliseconds:F0} ms in audio calls");
        audio.Stop(music);
        audio.Stop(sfx);
    }

    static HashSet<int> Threads() =>
        Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d))).ToHashSet();

    /// <summary>User plus system clock ticks (1/100 s) the threads have run, 0 for one that ended.</summary>
    static long Ticks(IEnumerable<int> tids)
    {
        long sum = 0;
        foreach (int tid in tids)
        {
            string stat;
            try { stat = File.ReadAllText($"/proc/self/task/{tid}/stat"); }
            catch (IOException) { continue; }
            // fields after the command name, which sits in brackets and may hold spaces
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            sum += long.Parse(f[11]) + long.Parse(f[12]);
        }
        return sum;
    }
}
