namespace ChartRunner.Platform.Audio;

/// <summary>Mono samples in [−1, 1] made in code.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int frequency;
    /// <summary>Backend handle (a loaded sound); not shared between processes.</summary>
    internal object? backendHandle;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    public float length => samples.Length / (float)frequency;
    public static AudioClip Create(string name, float[] samples, int frequency = 44100) => new(name, samples, frequency);
}

/// <summary>What plays sound; the window backend installs raylib audio, otherwise everything is silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}

/// <summary>Plays clips. Without an audio backend it still tracks what would be playing.</summary>
public sealed class AudioSource : Behaviour
{
    public static IAudioBackend? backend;
    /// <summary>Every clip started since the last reset, for checks in tests.</summary>
    public static readonly List<string> playLog = new();

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    [NonSerializedCopy] bool playingFallback;
    [NonSerializedCopy] double fallbackEnds;

    public bool isPlaying => backend != null ? backend.IsPlaying(this) : playingFallback && (loop || Time.unscaledTimeAsDouble < fallbackEnds);

    public override void Start() { if (playOnAwake && clip != null) Play(); }

    public void Play()
    {
        if (clip == null) return;
        playLog.Add(clip.name);
        playingFallback = true;
        fallbackEnds = Time.unscaledTimeAsDouble + clip.length / MathF.Max(0.01f, pitch);
        backend?.Play(this, clip, mute ? 0f : volume, pitch, loop);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        playLog.Add(oneShot.name);
        backend?.Play(this, oneShot, mute ? 0f : volume * volumeScale, pitch, false);
    }

    public void Stop()
    {
        playingFallback = false;
        backend?.Stop(this);
    }

    public override void OnDisable() => Stop();
}
