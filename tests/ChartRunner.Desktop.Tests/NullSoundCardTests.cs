using System.Diagnostics;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;
using ChartRunner.Platform.Desktop.Audio;
using ChartRunner.Services;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// The sound card here is a null one (CI writes `pcm.!default { type null }` to ~/.asoundrc): it
/// takes samples as fast as they come, which kept raylib's mixing thread spinning a core.
/// </summary>
public class NullSoundCardTests
{
    [Theory]
    [InlineData(1.0, 1.0, false)]   // a real card plays at the clock's pace
    [InlineData(1.2, 1.0, false)]   // ... with some slack for its buffer and a clock that drifts
    [InlineData(60.0, 0.5, true)]   // a null card takes everything at once
    [InlineData(0.0, 0.0, false)]   // nothing measured yet
    public void A_card_is_a_null_one_only_when_it_runs_far_ahead_of_the_clock(double mixed, double wall, bool unpaced) =>
        Assert.Equal(unpaced, NullDeviceProbe.IsUnpaced(mixed, wall));

    [Fact]
    public void On_a_null_card_the_game_goes_silent_the_mixing_thread_stops_and_play_state_is_kept()
    {
        Assert.True(OperatingSystem.IsLinux(), "reads thread times from /proc");
        var before = Threads();
        var audio = RaylibAudio.TryCreate();
        Assert.True(audio != null, "no sound device: CI sets a null one in ~/.asoundrc");
        var mixer = Threads().Except(before).ToArray();
        Assert.NotEmpty(mixer);
        Engine.Reset();
        AudioSource.backend = audio;
        try
        {
            var music = new GameObject("music").AddComponent<AudioSource>();
            music.clip = new AudioClip("loop", Enumerable.Range(0, 22050).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray(), 22050);
            music.loop = true;
            music.Play();
            var sfx = new GameObject("sfx").AddComponent<AudioSource>();

            // frames as the game plays them, until the card is found out; the calls stay quick meanwhile
            var wall = Stopwatch.StartNew();
            var inCalls = new Stopwatch();
            int frames = 0;
            while (AudioSource.backend != null && wall.Elapsed.TotalSeconds < 5)
            {
                inCalls.Start();
                if (frames++ % 3 == 0) sfx.PlayOneShot(SynthClips.ButtonClick);
                Assert.True(music.isPlaying);
                audio!.Update();
                inCalls.Stop();
                Thread.Sleep(16);
            }
            Assert.True(audio!.silenced, $"still playing to the card after {wall.Elapsed.TotalSeconds:F1} s");
            Assert.Null(AudioSource.backend);
            Assert.True(inCalls.Elapsed.TotalMilliseconds < 500, $"{frames} frames spent {inCalls.Elapsed.TotalMilliseconds:F0} ms in audio calls");
            // the engine keeps what plays: the loop still reads as playing, and stops when told
            Assert.True(music.isPlaying);
            music.Stop();
            Assert.False(music.isPlaying);
            audio.Update(); // after closing, a frame's update is a no-op
            Assert.True(audio.WaitClosed(TimeSpan.FromSeconds(5)), "the device was not closed");

            long cpu0 = Ticks(mixer);
            var idle = Stopwatch.StartNew();
            Thread.Sleep(600);
            double share = (Ticks(mixer) - cpu0) / 100.0 / idle.Elapsed.TotalSeconds;
            Assert.True(share < 0.05, $"the mixing thread still used {share:P0} of a core");
        }
        finally
        {
            AudioSource.backend = null;
            audio?.Dispose();
            Engine.Reset();
        }
    }

    static HashSet<int> Threads() =>
        Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d))).ToHashSet();

    /// <summary>User plus system clock ticks (1/100 s) the threads have run; a thread that ended adds none.</summary>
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
