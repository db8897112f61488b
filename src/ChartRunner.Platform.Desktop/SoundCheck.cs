using ChartRunner.Platform.Audio;

namespace ChartRunner.Platform.Desktop;

/// <summary>Plays the music loop and a blip every half second, so a smoke run goes through the audio backend.</summary>
public sealed class SoundCheck : Behaviour
{
    public float interval = 0.5f;
    AudioSource? music, sfx;
    float next;

    public override void Start()
    {
        music = gameObject.AddComponent<AudioSource>();
        music.clip = SynthClips.MusicLoop;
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
        sfx.PlayOneShot(Time.frameCount % 2 == 0 ? SynthClips.TapBlip : SynthClips.Coin, 0.6f);
    }
}
