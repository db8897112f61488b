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
    /// <summary>The switch's caption: "MUSIC ON" or "MUSIC OFF".</summary>
    public Text? musicText;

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
        if (musicText != null) musicText.text = on ? ChartRunner.UI.LocalizationManager.Get("music_on", "MUSIC ON") : ChartRunner.UI.LocalizationManager.Get("music_off", "MUSIC OFF");
        ChartRunner.UI.UIManager.SwitchLook(musicImage, on);
    }
}
