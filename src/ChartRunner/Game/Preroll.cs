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
        var op = SceneManager.LoadSceneAsync(GameManager.MainScene);
        // what the game scene makes once and keeps is made here, a piece a frame, behind the bar
        op.allowSceneActivation = false;
        // first let the host finish compiling the game's code, so each piece below is only its own work
        while (SceneManager.BackgroundWorkLeft > 0f)
        {
            if (progressBar != null) progressBar.fillAmount = op.progress;
            yield return null;
        }
        int step = 0;
        foreach (var warm in Scenes.ScenePrewarm.ForMain())
        {
            warm();
            step++;
            if (progressBar != null) progressBar.fillAmount = MathF.Max(op.progress, MathF.Min(0.9f, 0.6f + 0.05f * step));
            yield return null;
        }
        op.allowSceneActivation = true;
        while (!op.isDone)
        {
            if (progressBar != null) progressBar.fillAmount = op.progress;
            yield return null;
        }
    }
}
