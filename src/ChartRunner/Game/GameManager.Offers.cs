/*
 * Runs two offers: a price multiplier taken during the run and a higher start taken before it.
 * ShowAdMultiplier pauses the lead runner and holds the amount until AdMultiplierFinished applies
 * it or AdMultiplierLoseIt drops it. CheckShowIncreasedStartRoutine polls for the start offer
 * until the run plays; IncreasedStart requests the video, and IncreasedStartFinished lifts the
 * runners to the height of increasedStartValue.
 */
using System;
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Runner;
using ChartRunner.Services;

namespace ChartRunner.Game;

/// <summary>The offers around a run: the advertised gate's multiplier and the increased start price.</summary>
public partial class GameManager
{
    public void ShowAdMultiplier(float amount)
    {
        var lead = LeadRunner;
        lead?.Pause();
        adMultiplierAmount = amount;
        uiManager?.ShowAdMultiplier(amount);
    }

    public void AdMultiplierFinished()
    {
        var lead = LeadRunner;
        // ShowAdMultiplier paused the runner, so both ways out of the offer must set it playing
        // again.
        if (lead != null) lead.state = Player.State.Playing;
        uiManager?.HideAdMultiplier();
        lead?.MultiplyPrice(adMultiplierAmount);
        adMultiplierAmount = 0f;
    }

    public void AdMultiplierLoseIt()
    {
        var lead = LeadRunner;
        if (lead != null) lead.state = Player.State.Playing;
        uiManager?.HideAdMultiplier();
        adMultiplierAmount = 0f;
    }

    public void IncreasedStart()
    {
        MyAdsManager.Instance?.ShowRewardedVideoIncreasedStart();
        uiManager?.HideIncreasedStartButton();
        // The poll would otherwise bring the button back on its next pass.
        StopRoutine(nameof(CheckShowIncreasedStartRoutine));
    }

    public void IncreasedStartFinished()
    {
        foreach (var p in players)
            if (p != null) p.transform.position = new Vector3(0f, p.PriceToPosition(increasedStartValue), 0f);
        // the runner now waits high up: show what it starts at, with a burst, so it does not just float there
        var lead = LeadRunner;
        if (lead == null) return;
        lead.UpdatePriceText();
        lead.ShowGreenPrice();
        lead.ScalePriceText();
        if (lead.priceContainer != null) lead.priceContainer.transform.position = lead.transform.position + new Vector3(1f, 7f, -10f);
        ChartRunner.Presentation.EffectsManager.Instance?.SpawnConfetti(lead.transform.position + new Vector3(0f, 3f, 0f), new Vector3(1.5f), Vector3.UnitY);
        HapticManager.Medium();
    }

    /// <summary>One draw of the start price on offer: between a fifth of and the whole of 15 √max(best, 1,000,000).</summary>
    public static int DrawIncreasedStartValue()
    {
        // The floor fixes the range for small scores: a best of 1,000,000 or less gives m = 15,000
        // and draws from 3,000 up; a best of 4,000,000 doubles both.
        float m = 15f * MathF.Sqrt(MathF.Max(StoredKeys.Best, 1_000_000f));
        return (int)GameRandom.Range(0.2f * m, m);
    }

    /// <summary>
    /// One pass of the poll, which restarts itself under the same name until the run plays. Outside
    /// the LastVersion cohort, a pass that finds a video ready first rolls a value, and a later
    /// pass shows the button.
    /// </summary>
    IEnumerator CheckShowIncreasedStartRoutine()
    {
        if (!Publisher.current.IsRewardedVideoAvailable(true))
        {
            uiManager?.HideIncreasedStartButton();
        }
        else if (cohort == Cohorts.LastVersion || randomIncreasedStartValueObtained)
        {
            uiManager?.ShowIncreasedStartButton();
        }
        else if (uiManager == null || !uiManager.IsIncreasedStartButtonShowing())
        {
            StartRoutine(nameof(RandomIncreasedStartValueRoutine), RandomIncreasedStartValueRoutine());
        }
        yield return Wait.Seconds(Sdk.RewardedPollSeconds);
        if (state != State.Playing)
            StartRoutine(nameof(CheckShowIncreasedStartRoutine), CheckShowIncreasedStartRoutine());
    }

    IEnumerator RandomIncreasedStartValueRoutine()
    {
        // Set before the first wait so that the poll does not start a second roll. The 15 draws
        // take about a second, and the last one stays as the value on offer.
        randomIncreasedStartValueObtained = true;
        for (int i = 0; i < 15; i++)
        {
            increasedStartValue = DrawIncreasedStartValue();
            uiManager?.SetIncreasedStartValue(increasedStartValue);
            yield return Wait.Seconds(0.07f);
        }
    }

}
