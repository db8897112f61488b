using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;
using ChartRunner.Platform.UI;

namespace ChartRunner.Services;

/// <summary>The background music loop of the game scene; off until the player switches it on.</summary>
public sealed class Music : Behaviour
{
    public AudioSource? audioSource;
    public Sprite? musicOnSprite, musicOffSprite;
    public Image? musicImage;

    public override void Start()
    {
        if (StoredKeys.Music == 1)
        {
            Play();
            ShowIcon(true);
        }
        else ShowIcon(false);
    }

    public bool isPlaying => audioSource != null && audioSource.isPlaying;

    public void Play()
    {
        if (audioSource == null || audioSource.isPlaying) return;
        // the loop is made on first use: most players never switch the music on
        audioSource.clip ??= MusicTrack.Clip;
        audioSource.Play();
    }

    public void Stop() { if (audioSource != null) audioSource.Stop(); }

    public void Pause() { if (audioSource != null) audioSource.Stop(); }

    public void Toggle()
    {
        if (isPlaying)
        {
            Stop();
            StoredKeys.Music = 0;
            ShowIcon(false);
        }
        else
        {
            Play();
            StoredKeys.Music = 1;
            ShowIcon(true);
        }
    }

    void ShowIcon(bool on)
    {
        if (musicImage != null) musicImage.sprite = on ? musicOnSprite : musicOffSprite;
    }
}
