using ChartRunner.Platform;
using ChartRunner.Platform.Audio;

namespace ChartRunner.TestSupport;

/// <summary>Plays a looping hum and a blip every half second, so a smoke run goes through the audio backend.</summary>
public sealed class SoundCheck : Behaviour
{
    const int Rate = 22050;
    public float interval = 0.5f;
    AudioSource? music, sfx;
    float next;

    // a whole number of cycles, so the loop joins without a click
    static readonly AudioClip hum = Tone("SmokeHum", 220f, 1f, fade: false);
    static readonly AudioClip blip = Tone("SmokeBlip", 880f, 0.08f, fade: true);

    static AudioClip Tone(string name, float hz, float seconds, bool fade)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = fade ? 1f - i / (float)s.Length : 1f;
            s[i] = MathF.Sin(2 * MathF.PI * hz * t) * 0.5f * env;
        }
        return new AudioClip(name, s, Rate);
    }

    public override void Start()
    {
        music = gameObject.AddComponent<AudioSource>();
        music.clip = hum;
        music.loop = true;
        music.volume = 0.4f;
        music.Play();
        sfx = gameObject.AddComponent<AudioSource>();
        next = Time.unscaledTime;
    }

    public override void Update()
    {
        if (sfx == null || Time.unscaledTime < next) return;
        next = Time.unscaledTime + interval;
        sfx.PlayOneShot(blip, 0.6f);
    }
}
