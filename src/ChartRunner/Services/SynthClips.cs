using ChartRunner.Platform.Audio;

namespace ChartRunner.Services;

/// <summary>
/// The game's short sound effects, synthesised once on first use (the music is <see cref="MusicTrack"/>).
/// Mono, 44.1 kHz, peaks kept under 0.9.
/// </summary>
public static class SynthClips
{
    public const int Rate = 44100;

    static readonly Lazy<AudioClip> click = new(() => Make("ButtonClick", 0.05f, (t, d) => MathF.Sin(2 * MathF.PI * 1200f * t) * Env(t, 0.002f, 0.04f) * 0.5f));

    public static AudioClip ButtonClick => click.Value;

    public static IReadOnlyList<AudioClip> All => new[] { ButtonClick };

    static AudioClip Make(string name, float seconds, Func<float, float, float> f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = f(i / (float)Rate, seconds);
        Normalise(s, 0.85f);
        return new AudioClip(name, s, Rate);
    }

    static void Normalise(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 1e-6f) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Attack-decay envelope: linear rise, exponential fall.</summary>
    static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
}
