/*
 * Builds the overlay for a paused run on a canvas of its own, apart from the main interface. The
 * full-size dimmed image doubles as the resume button, and the card with its icon and captions is
 * laid over it.
 */
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

public static partial class MainInterface
{
    public const string PauseScreenName = "Pause Screen";

    /// <summary>The screen a paused run waits behind: a dimmed playfield, "PAUSED" and a resume hint; any tap on it resumes.</summary>
    public static RunPause BuildPause(GameManager? gm)
    {
        var canvas = Canvas.Create("Pause Interface", 40);
        canvas.gameObject.AddComponent<FitCanvas>();
        // Sits on the canvas rather than on the screen below it, so switching the screen off
        // leaves this component active.
        var pause = canvas.gameObject.AddComponent<RunPause>();
        pause.gameManager = gm;

        var screen = Fill(PauseScreenName, canvas.transform);
        var dim = screen.gameObject.AddComponent<Image>();
        dim.color = Dim;
        dim.sprite = Sprite.Rectangle;
        // The card and icon ignore raycasts, so a tap on them falls through to this button.
        dim.raycastTarget = true;
        var resume = screen.gameObject.AddComponent<Button>();
        resume.onClick.AddListener(pause.Resume);

        var card = Panel("Pause Card", screen, Center, V(0f, 60f), V(760f, 520f), Card, 60f, 14f);
        Picture("Pause Icon", card.transform, Top, V(0f, -130f), V(150f, 150f), Icons.Play, Gain);
        Label("Pause Title", card.transform, Center, V(0f, -30f), V(680f, 150f), "PAUSED", 120f, Ink, key: "paused");
        Label("Pause Hint", card.transform, Bottom, V(0f, 90f), V(680f, 90f), "TAP TO RESUME", 58f, GainDark, key: "tap_to_resume");

        pause.pauseScreen = screen.gameObject;
        return pause;
    }
}
