/*
 * Builds a short chime in code: Blip calls Chime on its first read, keeps the clip in a static
 * field and returns that same instance on later reads.
 */
using ChartRunner.Platform.Audio;

namespace ChartRunner.Services;

/// <summary>Short effects synthesised once per process.</summary>
public static class SoundClips
{
    const int Rate = 22050;
    static AudioClip? blip;

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip Blip => blip ??= Chime("blip", new[] { 880f, 1318.5f }, 0.07f, 0.22f);

    static AudioClip Chime(string name, float[] notes, float noteLength, float tail)
    {
        int n = (int)((noteLength * notes.Length + tail) * Rate);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(k * noteLength * Rate);
            // Each note rings on to the end of the buffer and adds to the earlier ones; for two
            // notes the sum stays within 2 × 0.3 × 1.3 = 0.78, inside ±1.
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1f, t * 600f) * MathF.Exp(-9f * t);
                s[i] += 0.3f * env * (MathF.Sin(MathF.Tau * notes[k] * t) + 0.3f * MathF.Sin(MathF.Tau * notes[k] * 2f * t));
            }
        }
        return new AudioClip(name, s, Rate);
    }
}
