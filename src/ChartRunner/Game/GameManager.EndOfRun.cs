/*
 * Ends a run once, as a win or a loss, and leads back into a reloaded main scene. Win and GameOver
 * set a final state, share PresentEndOfRun, then start a delayed routine that asks for an
 * interstitial and opens the matching container. After a win the chain goes on through
 * ShowLeaderboard and ShowCollect. CrossSceneData carries the outcome over the reload:
 * levelFinished and collectedDollars decide what the next scene's Start pays, and collectedRv
 * makes it hold that payout back.
 */
using ChartRunner.Marketing;
using System;
using System.Collections;
using System.Globalization;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Services;

namespace ChartRunner.Game;

/// <summary>The end of a run: win or game over, the interstitial, the leaderboard, the collect screen and replays.</summary>
public partial class GameManager
{
    public void Win()
    {
        // Both end states are final, so a finish and a crash in one run cannot score or advance
        // the level twice.
        if (state == State.Won || state == State.GameOver) return;
        state = State.Won;
        var data = CrossSceneData.Ensure();
        data.levelFinished = true;

        var cm = cameraManager;
        if (cm != null) cm.SetWeights(0.015f, 50f);
        var cam = Camera.main;
        if (cam != null) cam.farClipPlane = 40000f;

        HideAllMultipliers();
        HideObstacles();

        float price = LeadPrice();
        int best = StoredKeys.Best;
        int score = TruncateToInt(price);
        if (score > best)
        {
            best = score;
            StoredKeys.Best = best;
        }
        if (MarketingManager.showEndUI && !MarketingManager.hideBest) uiManager?.ShowBestScore(best);

        // Parked here, not yet in the wallet: the next scene's Start pays it through
        // AddDollarsFromCollect.
        data.collectedDollars = TruncateToLong(price);

        level += 1;
        StoredKeys.Level = level;

        StartRoutine(nameof(WinRoutine), WinRoutine());
        // level already points at the next one, so winning level 4 stores 5 and reports 4.
        PresentEndOfRun(true, price, level - 1);
    }

    IEnumerator WinRoutine()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(1.5f);
        ShowInterstitial();
        if (MarketingManager.showEndUI) uiManager?.ShowWinContainer();
    }

    public void GameOver()
    {
        if (state == State.Won || state == State.GameOver) return;
        state = State.GameOver;
        // Shuts off both the leaderboard step and the next scene's payout, even if
        // collectedDollars still holds an earlier win.
        CrossSceneData.Ensure().levelFinished = false;

        var cm = cameraManager;
        if (cm != null)
        {
            cm.movePositionWeight = 0.05f;
            cm.moveRotationWeight = 10f;
        }

        var lead = LeadRunner;
        lead?.HidePrice();
        StartRoutine(nameof(GameOverRoutine), GameOverRoutine());
        PresentEndOfRun(false, LeadPrice(), level);
    }

    /// <summary>What a win and a game over share: the in-run controls go, a heavy buzz, the publisher is told.</summary>
    void PresentEndOfRun(bool won, float price, int finishedLevel)
    {
        // the end screens frame the price label where the zone dots sit
        if (levels != null) levels.Hide();
        if (uiManager != null)
        {
            uiManager.HideReplayButton();
            uiManager.HideRockets();
        }
        HapticManager.Heavy();
        Publisher.current.OnGameFinished(won, price, finishedLevel.ToString(CultureInfo.InvariantCulture));
        RunHistory.Record(finishedLevel, won, price);
    }

    IEnumerator GameOverRoutine()
    {
        yield return Wait.Seconds(0.5f);
        ShowInterstitial();
        uiManager?.SetGameOverCause(crashCause);
        if (MarketingManager.showEndUI) uiManager?.ShowGameOverContainer();
    }

    public void Crashed()
    {
        // In the bonus area the goal has already been reached, so a crash there counts as a win at
        // the current price.
        if (inBonusArea) Win();
        else GameOver();
    }

    float LeadPrice()
    {
        var lead = LeadRunner;
        return lead != null ? lead.GetPrice() : 0f;
    }

    /// <summary>Truncation toward zero; prices past the integer range saturate instead of wrapping.</summary>
    public static int TruncateToInt(float value)
    {
        // NaN fails the range checks below, so it must be caught before it reaches the cast.
        // Otherwise 12.9 gives 12, -12.9 gives -12 and 3e9 gives 2147483647.
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    public static long TruncateToLong(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= long.MaxValue) return long.MaxValue;
        if (value <= long.MinValue) return long.MinValue;
        return (long)value;
    }

    /// <summary>Asks the ads wrapper for an interstitial; its completion opens the leaderboard step after a win.</summary>
    void ShowInterstitial()
    {
        var ads = MyAdsManager.Instance;
        if (ads != null) { ads.ShowInterstitial(); return; }
        // no wrapper in this scene: the completion still comes, so the end screens are reached
        if (state == State.Won) ShowLeaderboard();
    }

    public void ShowLeaderboard()
    {
        var data = CrossSceneData.Instance;
        // levelFinished is false after a loss, so an interstitial that closes after a game over
        // opens no leaderboard.
        if (data != null && data.levelFinished) StartRoutine(nameof(ShowLeaderboardRoutine), ShowLeaderboardRoutine());
    }

    IEnumerator ShowLeaderboardRoutine()
    {
        if (MarketingManager.showEndUI && !ChinaMode)
        {
            uiManager?.ShowLeaderboard();
            yield return Wait.Seconds(3.5f);
        }
        uiManager?.HideLeaderboard();
        ShowCollect();
    }

    public void ShowCollect() => StartRoutine(nameof(ShowCollectRoutine), ShowCollectRoutine());

    IEnumerator ShowCollectRoutine()
    {
        cameraManager?.MovePriceToMiddle();
        if (!MarketingManager.showEndUI) yield break;
        // With a rewarded video ready, the multiplier offer stands alone for 3 seconds before the
        // decline button joins it; without one, the plain play button comes at once.
        if (Publisher.current.IsRewardedVideoAvailable(true))
        {
            uiManager?.ShowCollectMultiplier();
            yield return Wait.Seconds(3f);
            uiManager?.ShowCollectNoThanksButton();
        }
        else
        {
            uiManager?.ShowCollectPlayButton();
        }
    }

    public void Replay()
    {
        HapticManager.Medium();
        StopMusic();
        SceneManager.LoadScene(MainScene);
    }

    public void InstantReplay()
    {
        var data = CrossSceneData.Ensure();
        // Without this, a reload after a win that was already paid could let Start pay the same
        // collectedDollars again.
        data.levelFinished = false;
        int before = data.instantReplayCount;
        data.instantReplayCount++;
        // The count is read before the increment, so 0, 1 and 2 make the third instant replay ask
        // for an interstitial and start the count over.
        if (before == 2)
        {
            data.instantReplayCount = 0;
            StopMusic();
            ShowInterstitial();
        }
        SceneManager.LoadScene(MainScene);
    }

    public void Collect()
    {
        HapticManager.Medium();
        StopMusic();
        CrossSceneData.Ensure().collectedRv = false;
        SceneManager.LoadScene(MainScene);
    }

    public void CollectTripple()
    {
        HapticManager.Medium();
        StopMusic();
        // Makes the next scene's Start skip the plain payout, leaving the reward to the video call
        // below with its factor of 3.
        CrossSceneData.Ensure().collectedRv = true;
        MyAdsManager.Instance?.ShowRewardedVideoCollect(3f);
        SceneManager.LoadScene(MainScene);
    }

    void StopMusic()
    {
        if (music != null) music.Stop();
    }
}
