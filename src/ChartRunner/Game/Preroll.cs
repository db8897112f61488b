using ChartRunner.Marketing;
using System;
using System.Collections;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.Game;

/// <summary>The boot scene's one job: load "Main" in the background while a loading bar fills.</summary>
public class Preroll : Behaviour
{
    public GameObject? loading;
    /// <summary>Filled image showing the load's progress, when the scene has one.</summary>
    public Image? progressBar;

    public override void Start()
    {
        Application.targetFrameRate = 60;
        if (MarketingManager.ChinaMode && loading != null) loading.SetActive(false);
        StartRoutine(nameof(LoadMainRoutine), LoadMainRoutine());
    }

    IEnumerator LoadMainRoutine()
    {
        // the load builds "Main" a piece a frame behind the bar (after the host's code warm-up) and swaps it in when done
        var op = SceneManager.LoadSceneAsync(GameManager.MainScene);
        while (!op.isDone)
        {
            if (progressBar != null) progressBar.fillAmount = op.progress;
            yield return null;
        }
    }
}
