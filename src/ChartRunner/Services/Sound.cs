using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;

namespace ChartRunner.Services;

/// <summary>A sound-effect player that survives scene loads; effects play only while the stored "Sound" switch is 0.</summary>
public sealed class Sound : Behaviour
{
    static Sound? instance;

    /// <summary>The one live instance; a destroyed one reads as none.</summary>
    public static Sound? Instance { get => instance != null && instance.gameObject != null ? instance : null; private set => instance = value; }

    public AudioSource? audioSource;

    public override void Awake()
    {
        if (!Engine.ClaimSingleton(this)) return;
        Instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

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
