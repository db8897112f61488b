/*
 * Builds a short music loop as raw mono samples, without loading an audio asset. The first read of
 * Clip runs Build, which walks the bars and has AddTone, AddNoise and AddKick each add their sound
 * onto one shared float buffer. Since they add rather than overwrite, voices overlap freely, and
 * the level is checked only once everything is mixed.
 */
using ChartRunner.Platform.Audio;

namespace ChartRunner.Services;

/// <summary>
/// The game's background loop, synthesised once per process: four bars at 118 bpm over a
/// I–V–vi–IV progression, plucked bass, soft chord stabs, a kick and off-beat hats.
/// </summary>
public static class MusicTrack
{
    const int Rate = 22050;
    const float Bpm = 118f;
    static AudioClip? clip;

    public static AudioClip Clip => clip ??= Build();

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: 12 notes up doubles the frequency, so 57 gives
    /// 220 Hz.
    /// </summary>
    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static AudioClip Build()
    {
        float beat = 60f / Bpm;
        int bars = 4, beatsPerBar = 4;
        // 16 beats of about 0.508 s give roughly 179,389 samples.
        int total = (int)(bars * beatsPerBar * beat * Rate);
        var s = new float[total];
        // C, G, Am, F — root notes and triads
        int[] roots = { 48, 43, 45, 41 };
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 } };
        // Read as bar * 4 + b, so bar 2, beat 1 takes entry 9 (74). More bars need longer roots,
        // chords and lead arrays.
        int[] lead = { 72, 74, 76, 79, 76, 74, 72, 71, 72, 74, 76, 74, 72, 69, 72, 74 };
        // The fixed seed gives the same hat noise on each run.
        var rng = new Random(7);
        var noise = new float[Rate / 10];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);

        for (int bar = 0; bar < bars; bar++)
        {
            for (int eighth = 0; eighth < 8; eighth++)
            {
                float t0 = (bar * beatsPerBar + eighth * 0.5f) * beat;
                int start = (int)(t0 * Rate);
                // bass: octave-jumping plucks
                int bassNote = roots[bar] + (eighth % 2 == 1 ? 12 : 0);
                AddTone(s, start, 0.5f * beat, Midi(bassNote), 0.22f, 14f, Wave.Triangle);
                // hats on the off-beats
                if (eighth % 2 == 1) AddNoise(s, start, 0.06f, noise, 0.05f);
                // kick on every beat
                if (eighth % 2 == 0) AddKick(s, start);
            }
            // chord stabs on beats 2 and 4
            foreach (int b in new[] { 1, 3 })
            {
                int start = (int)((bar * beatsPerBar + b) * beat * Rate);
                foreach (int n in chords[bar]) AddTone(s, start, 0.4f * beat, Midi(n), 0.06f, 7f, Wave.Square);
            }
            // a light bell lead, one note per beat
            for (int b = 0; b < beatsPerBar; b++)
            {
                int start = (int)((bar * beatsPerBar + b) * beat * Rate);
                AddTone(s, start, 0.9f * beat, Midi(lead[bar * 4 + b]), 0.07f, 5f, Wave.Sine);
            }
        }
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // Scales the whole mix down only when it would pass 0.95; a peak of 1.9 halves every
        // sample, while a quieter mix stays as it is.
        if (peak > 0.95f) for (int i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return new AudioClip("music-loop", s, Rate);
    }

    enum Wave { Sine, Triangle, Square }

    static void AddTone(float[] s, int start, float seconds, float freq, float amp, float decay, Wave wave)
    {
        // Clamped to the buffer's end, so a late note is cut short instead of writing past the
        // array.
        int n = Math.Min((int)(seconds * Rate), s.Length - start);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float ph = t * freq;
            ph -= MathF.Floor(ph);
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(ph * MathF.Tau),
                Wave.Triangle => 4f * MathF.Abs(ph - 0.5f) - 1f,
                _ => ph < 0.5f ? 0.6f : -0.6f,
            };
            // A 2.5 ms rise and a 10 ms fall keep the note's edges from clicking. The fall counts
            // back from n, so a clamped note fades too.
            float attack = MathF.Min(1f, t * 400f);
            float release = MathF.Min(1f, (n - i) / (Rate * 0.01f));
            s[start + i] += v * amp * attack * release * MathF.Exp(-decay * t);
        }
    }

    static void AddNoise(float[] s, int start, float seconds, float[] noise, float amp)
    {
        int n = Math.Min((int)(seconds * Rate), s.Length - start);
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float raw = noise[i % noise.Length];
            float hp = raw - prev; // crude high-pass keeps it crisp
            prev = raw;
            s[start + i] += hp * amp * MathF.Exp(-60f * i / Rate);
        }
    }

    static void AddKick(float[] s, int start)
    {
        int n = Math.Min((int)(0.18f * Rate), s.Length - start);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 50f + 90f * MathF.Exp(-30f * t);
            // Phase is accumulated because the pitch drops from 140 Hz towards 50 Hz; multiplying
            // time by the current frequency would bend the sweep.
            phase += f / Rate;
            s[start + i] += MathF.Sin(phase * MathF.Tau) * 0.35f * MathF.Exp(-14f * t);
        }
    }
}
