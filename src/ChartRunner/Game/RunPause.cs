using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.Game;

/// <summary>
/// Pauses a run when the window loses the player (another window in front, minimised): the game
/// clock stops, sound holds and the advertisement timers wait, behind a "PAUSED" screen; a tap
/// on that screen picks the run up exactly where it stopped. Only a run in play pauses — the
/// menus and end screens have nothing that could be lost.
/// </summary>
public sealed class RunPause : Behaviour
{
    public GameManager? gameManager;
    /// <summary>The pause screen; it covers the playfield, so the resuming tap steers nothing.</summary>
    public GameObject? pauseScreen;

    [NonSerializedCopy] public bool paused;
    [NonSerializedCopy] float heldTimeScale = 1f;

    public override void Start()
    {
        if (pauseScreen != null) pauseScreen.SetActive(false);
    }

    [NonSerializedCopy] bool hadFocus = true;

    public override void Update()
    {
        // pause on the moment the window is left, so a resumed run is not paused again at once
        // where a click does not bring the focus back
        bool focus = GamePause.windowFocused;
        bool lost = hadFocus && !focus;
        hadFocus = focus;
        if (!paused && lost && gameManager != null && gameManager.state == GameManager.State.Playing) Pause();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        heldTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        GamePause.active = true;
        FocusNavigator.Hide();
        if (pauseScreen != null) pauseScreen.SetActive(true);
    }

    /// <summary>Bound to the pause screen: carries on with the time scale the run had.</summary>
    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = heldTimeScale;
        GamePause.active = false;
        if (pauseScreen != null) pauseScreen.SetActive(false);
    }

    public override void OnDestroy()
    {
        // a scene change while paused must not leave the clock stopped
        if (!paused) return;
        Time.timeScale = heldTimeScale;
        GamePause.active = false;
    }
}
