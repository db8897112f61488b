using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;

namespace ChartRunner.Services;

/// <summary>A sound-effect player that survives scene loads; effects play only while the stored "Sound" switch is 0.</summary>
public sealed class Sound : Singleton<Sound>
{
    public AudioSource? audioSource;

    public override void Start() { if (audioSource != null) audioSource.Stop(); }

    public void Play()
    {
        if (audioSource == null || StoredKeys.Sound != 0) return;
        audioSource.Play();
    }

    public void PlayAtVolume(float volume)
    {
        if (audioSource == null || StoredKeys.Sound != 0) return;
        audioSource.volume = volume;
        audioSource.Play();
    }

    public void Stop() { if (audioSource != null) audioSource.Stop(); }
}
