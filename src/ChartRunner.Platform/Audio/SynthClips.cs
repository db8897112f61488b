namespace ChartRunner.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised once on first use: tap blip, gate chime, coin, crash, win
/// jingle and a seamless music loop. Mono, 44.1 kHz, peaks kept under 0.9.
/// </summary>
public static class SynthClips
{
    public const int Rate = 44100;

    // made once, on first use; a host may make them early on a worker thread (Prepare), which is
    // why these are thread-safe lazies: a clip asked for while it is being made waits for it
    static readonly Lazy<AudioClip> tap = new(() => Make("TapBlip", 0.09f, TapSample));
    static readonly Lazy<AudioClip> gate = new(() => Make("GateChime", 0.55f, (t, d) => Chime(t, new[] { 880f, 1318.5f, 1760f })));
    static readonly Lazy<AudioClip> gateDown = new(() => Make("GateDown", 0.45f, (t, d) => Chime(t, new[] { 659.3f, 440f })));
    static readonly Lazy<AudioClip> coin = new(() => Make("Coin", 0.32f, CoinSample));
    static readonly Lazy<AudioClip> crash = new(() => MakeNoise("Crash", 0.7f));
    static readonly Lazy<AudioClip> win = new(() => Make("WinJingle", 1.5f, WinSample));
    static readonly Lazy<AudioClip> click = new(() => Make("ButtonClick", 0.05f, (t, d) => MathF.Sin(2 * MathF.PI * 1200f * t) * Env(t, 0.002f, 0.04f) * 0.5f));
    static readonly Lazy<AudioClip> music = new(MakeMusic);

    public static AudioClip TapBlip => tap.Value;
    public static AudioClip GateChime => gate.Value;
    /// <summary>A falling two-note chime for gates that cut the price.</summary>
    public static AudioClip GateDown => gateDown.Value;
    public static AudioClip Coin => coin.Value;
    public static AudioClip Crash => crash.Value;
    public static AudioClip WinJingle => win.Value;
    public static AudioClip ButtonClick => click.Value;
    /// <summary>Four bars at 120 bpm (22.05 kHz, cheap to make at start-up) that loop without a click.</summary>
    public static AudioClip MusicLoop => music.Value;

    /// <summary>Makes every clip now (hosts call it off the main thread while the window opens).</summary>
    public static void Prepare() { _ = All; }

    public static IReadOnlyList<AudioClip> All => new[] { TapBlip, GateChime, GateDown, Coin, Crash, WinJingle, ButtonClick, MusicLoop };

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

    static float TapSample(float t, float d)
    {
        // a quick upward chirp
        float f = 520f + 900f * (t / d);
        return MathF.Sin(2 * MathF.PI * f * t) * Env(t, 0.003f, 0.03f);
    }

    static float Chime(float t, float[] notes)
    {
        float v = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.07f;
            if (t < start) continue;
            float u = t - start;
            v += (MathF.Sin(2 * MathF.PI * notes[i] * u) + 0.3f * MathF.Sin(4 * MathF.PI * notes[i] * u)) * Env(u, 0.004f, 0.16f);
        }
        return v;
    }

    static float CoinSample(float t, float d)
    {
        float f = t < 0.07f ? 987.8f : 1318.5f;
        float sq = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t)) * 0.5f + MathF.Sin(2 * MathF.PI * f * t) * 0.5f;
        return sq * Env(t, 0.002f, 0.09f);
    }

    static AudioClip MakeNoise(string name, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(7);
        float low = 0, lowLow = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)rng.NextDouble() * 2f - 1f;
            low += (white - low) * 0.18f;       // crunchy band
            lowLow += (white - lowLow) * 0.02f;  // rumble
            float thump = MathF.Sin(2 * MathF.PI * (90f - 50f * t) * t) * Env(t, 0.002f, 0.12f);
            s[i] = (low * 0.8f + lowLow * 2.5f) * Env(t, 0.002f, 0.18f) + thump;
        }
        Normalise(s, 0.85f);
        return new AudioClip(name, s, Rate);
    }

    static float WinSample(float t, float d)
    {
        // a rising arpeggio and a held major chord
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        float v = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.12f;
            if (t < start) continue;
            float u = t - start;
            float len = i == notes.Length - 1 ? 0.5f : 0.15f;
            v += Tone(notes[i], u) * Env(u, 0.005f, len);
        }
        if (t > 0.48f)
        {
            float u = t - 0.48f;
            v += (Tone(523.25f, u) + Tone(659.25f, u) + Tone(783.99f, u)) * 0.35f * Env(u, 0.02f, 0.5f);
        }
        return v;
    }

    static float Tone(float f, float t) => MathF.Sin(2 * MathF.PI * f * t) + 0.25f * MathF.Sin(4 * MathF.PI * f * t) + 0.1f * MathF.Sin(6 * MathF.PI * f * t);

    static AudioClip MakeMusic()
    {
        const float bpm = 120f;
        const int rate = Rate / 2;
        float beat = 60f / bpm;
        int bars = 4;
        float seconds = bars * 4 * beat;
        int n = (int)MathF.Round(seconds * rate);
        var s = new float[n];
        // I–V–vi–IV in C, a bar each
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 196.00f, 246.94f, 293.66f },
            new[] { 220.00f, 261.63f, 329.63f }, new[] { 174.61f, 220.00f, 261.63f },
        };
        float[] bass = { 65.41f, 49.00f, 55.00f, 43.65f };
        var rng = new Random(3);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            int chord = (int)(t / (4 * beat)) % 4;
            float inBeat = t % beat;
            float eighth = t % (beat / 2f);
            int step = (int)(t / (beat / 2f)) % 8;
            float v = 0;
            // soft pad
            foreach (var f in chords[chord]) v += MathF.Sin(2 * MathF.PI * f * t) * 0.12f;
            // arpeggio on eighths
            float arp = chords[chord][step % 3] * (step >= 4 ? 2f : 1f);
            v += MathF.Sin(2 * MathF.PI * arp * 2f * t) * Env(eighth, 0.004f, 0.09f) * 0.22f;
            // bass on every beat
            v += MathF.Sin(2 * MathF.PI * bass[chord] * 2f * t) * Env(inBeat, 0.005f, 0.25f) * 0.45f;
            // kick on beats, hat on off-beats
            v += MathF.Sin(2 * MathF.PI * (110f - 60f * MathF.Min(inBeat, 0.1f) * 10f) * inBeat) * Env(inBeat, 0.001f, 0.06f) * 0.6f;
            if (eighth > 0 && (int)(t / (beat / 2f)) % 2 == 1) v += ((float)rng.NextDouble() * 2 - 1) * Env(eighth, 0.001f, 0.015f) * 0.12f;
            s[i] = v;
        }
        // a 20 ms fade at both ends meets at silence, so the seam never clicks
        int fade = rate / 50;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] *= k;
            s[n - 1 - i] *= k;
        }
        Normalise(s, 0.7f);
        return new AudioClip("MusicLoop", s, rate);
    }
}
