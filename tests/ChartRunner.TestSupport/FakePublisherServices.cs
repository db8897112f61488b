/*
 * Answers ad, banner, consent and game-event calls from in-memory state, so a test can drive the
 * game's publishing code without a real service. Most service methods first append to one call
 * log, then either update a flag or list the test can read, or arrange a callback. Callbacks take
 * one of two paths: Engine.RunNextFrame delivers them without further help as frames run, while ad
 * requests with no automatic result wait in a list until the test calls the matching Complete
 * method. The GDPR settings callback likewise waits for CloseGDPRSettings.
 */
using System.Globalization;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;

namespace ChartRunner.TestSupport;

/// <summary>
/// A scripted stand-in for tests: records every call, answers availability and cohort from its
/// fields, and completes ad requests when the test says so (or on the next frame when an automatic
/// result is set).
/// </summary>
public sealed class FakePublisherServices : PublisherServices
{
    /// <summary>One recorded call: the operation's name and its arguments as invariant text.</summary>
    public readonly record struct Call(string operation, string arguments);

    /// <summary>
    /// Entries stay in call order and nothing here clears them, so a test that counts from a
    /// midpoint has to clear the list or compare counts itself.
    /// </summary>
    public readonly List<Call> calls = new();

    public string cohortName = "";
    /// <summary>
    /// When false, ShowRewardedVideo reports false on the next frame even if autoRewardedResult is
    /// true.
    /// </summary>
    public bool rewardedAvailable = true;
    public bool gdprApplies;
    /// <summary>Banner height on a 1080-pixel-wide screen while <see cref="ShowBanner"/> was called (0: no banner, as before).</summary>
    public float bannerHeightAt1080;

    /// <summary>When set, each rewarded request completes on the next frame with this result; when null it waits for <see cref="CompleteRewarded"/>.</summary>
    public bool? autoRewardedResult;

    /// <summary>When set, each interstitial request completes on the next frame with this result; when null it waits for <see cref="CompleteInterstitial"/>.</summary>
    public bool? autoInterstitialResult = true;

    /// <summary>
    /// Requests are added at the end and completed from index 0, so they finish in the order they
    /// were asked for.
    /// </summary>
    readonly List<Action<bool>> pendingRewarded = new();
    readonly List<Action<bool>> pendingInterstitials = new();
    /// <summary>
    /// One slot, not a list: opening the settings again before closing them replaces the earlier
    /// callback, which then never runs.
    /// </summary>
    Action? pendingSettingsClosed;

    public int PendingRewardedCount => pendingRewarded.Count;
    public int PendingInterstitialCount => pendingInterstitials.Count;

    /// <summary>
    /// Set by ShowBanner and never cleared here, so GetBannerHeight can report a height from then
    /// on.
    /// </summary>
    public bool bannerShown { get; private set; }
    public bool crossPromoShown { get; private set; }
    public bool gdprBannerShown { get; private set; }
    public bool gdprSettingsShown { get; private set; }

    /// <summary>The pacing last passed to <see cref="SetInterstitialAdsDisplayConditions"/>, in call order; null before.</summary>
    public (int beforeFirst, int between, int maxGames, int afterRewarded, int beforeSessionFirst, float afterAppOpen, int cumulativeBeforeFirst)? pacing { get; private set; }

    public readonly List<string> gamesStarted = new();
    public readonly List<(bool levelComplete, float score, string levelNumber)> gamesFinished = new();

    /// <summary>
    /// The match is exact and case-sensitive against the method name that was recorded, so nameof
    /// of the service method is the dependable argument.
    /// </summary>
    public int CountOf(string operation)
    {
        int n = 0;
        foreach (var c in calls) if (c.operation == operation) n++;
        return n;
    }

    void Record(string op, string args = "") => calls.Add(new Call(op, args));

    /// <summary>
    /// Round-trip format with the invariant culture, so 1.5 is logged as "1.5" even where the
    /// system writes a decimal comma.
    /// </summary>
    static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public string GetPlayerCohortName()
    {
        Record(nameof(GetPlayerCohortName));
        return cohortName;
    }

    public bool IsRewardedVideoAvailable(bool showLogs = true)
    {
        // Availability queries are logged too, so they add entries between the show requests.
        Record(nameof(IsRewardedVideoAvailable), showLogs ? "true" : "false");
        return rewardedAvailable;
    }

    public void ShowRewardedVideo(Action<bool> onComplete, string? rewardedType = null)
    {
        // The null check comes before Record, so a rejected call leaves no entry in the log.
        ArgumentNullException.ThrowIfNull(onComplete);
        Record(nameof(ShowRewardedVideo), rewardedType ?? "");
        if (!rewardedAvailable) { Engine.RunNextFrame(() => onComplete(false)); return; }
        // The result is copied into r now; changing autoRewardedResult before the next frame does
        // not alter a request already queued.
        if (autoRewardedResult is bool r) { Engine.RunNextFrame(() => onComplete(r)); return; }
        pendingRewarded.Add(onComplete);
    }

    /// <summary>Completes the oldest waiting rewarded request now.</summary>
    public void CompleteRewarded(bool finished)
    {
        if (pendingRewarded.Count == 0) throw new InvalidOperationException("No rewarded request is waiting.");
        var cb = pendingRewarded[0];
        // Removed before the callback runs, so a callback that asks for another ad, or completes
        // one, sees a list without this request.
        pendingRewarded.RemoveAt(0);
        cb(finished);
    }

    /// <summary>
    /// There is no availability or pacing check: ignoreConditions is only logged, and the outcome
    /// depends on autoInterstitialResult alone.
    /// </summary>
    public void ShowInterstitial(Action<bool> onComplete, bool ignoreConditions = false, string? interstitialType = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Record(nameof(ShowInterstitial), (ignoreConditions ? "true" : "false") + "," + (interstitialType ?? ""));
        if (autoInterstitialResult is bool r) { Engine.RunNextFrame(() => onComplete(r)); return; }
        pendingInterstitials.Add(onComplete);
    }

    /// <summary>Completes the oldest waiting interstitial request now.</summary>
    public void CompleteInterstitial(bool complete)
    {
        if (pendingInterstitials.Count == 0) throw new InvalidOperationException("No interstitial request is waiting.");
        var cb = pendingInterstitials[0];
        // Taken off the list before the call, so the callback may safely queue a new request
        // behind those still waiting.
        pendingInterstitials.RemoveAt(0);
        cb(complete);
    }

    public void SetInterstitialAdsDisplayConditions(int delayInSecondsBeforeFirstInterstitialAd, int delayInSecondsBetweenInterstitialAds,
        int maxGamesBetweenInterstitialAds, int delayInSecondsBetweenRewardedVideoAndInterstitial, int delayInSecondsBeforeSessionFirstInterstitial,
        float delayInSecondsBetweenAppOpenAdAndInterstitial, int cumulativeDelayInSecondsBeforeFirstInterstitialAd)
    {
        // The tuple is filled by position and follows the parameter order; six of the seven values
        // are numbers that convert silently, so a swap would compile and mislead the tests.
        pacing = (delayInSecondsBeforeFirstInterstitialAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds,
            delayInSecondsBetweenRewardedVideoAndInterstitial, delayInSecondsBeforeSessionFirstInterstitial,
            delayInSecondsBetweenAppOpenAdAndInterstitial, cumulativeDelayInSecondsBeforeFirstInterstitialAd);
        // The float goes through F because string.Join would otherwise format it with the current
        // culture, and a decimal comma would look like another argument.
        Record(nameof(SetInterstitialAdsDisplayConditions), string.Join(",",
            delayInSecondsBeforeFirstInterstitialAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds,
            delayInSecondsBetweenRewardedVideoAndInterstitial, delayInSecondsBeforeSessionFirstInterstitial,
            F(delayInSecondsBetweenAppOpenAdAndInterstitial), cumulativeDelayInSecondsBeforeFirstInterstitialAd));
    }

    /// <summary>
    /// Scales by the shorter side, so turning the screen keeps the height: with bannerHeightAt1080
    /// at 150, both 720x1280 and 1280x720 give 150 * 720 / 1080 = 100. This query is not logged.
    /// </summary>
    public float GetBannerHeight(int screenWidth, int screenHeight) =>
        bannerShown ? bannerHeightAt1080 * Math.Min(screenWidth, screenHeight) / 1080f : 0f;

    public void ShowBanner(Action? onBannerDisplayed = null)
    {
        Record(nameof(ShowBanner));
        bannerShown = true;
        if (onBannerDisplayed != null) Engine.RunNextFrame(onBannerDisplayed);
    }

    public void OnGameStarted(string levelNumber, IReadOnlyDictionary<string, object>? eventProperties = null,
        IReadOnlyDictionary<string, object>? eventContextProperties = null)
    {
        Record(nameof(OnGameStarted), levelNumber);
        gamesStarted.Add(levelNumber);
    }

    public void OnGameFinished(bool levelComplete, float score, string levelNumber,
        IReadOnlyDictionary<string, object>? eventProperties = null, IReadOnlyDictionary<string, object>? eventContextProperties = null)
    {
        Record(nameof(OnGameFinished), (levelComplete ? "true" : "false") + "," + F(score) + "," + levelNumber);
        gamesFinished.Add((levelComplete, score, levelNumber));
    }

    /// <summary>
    /// Showing succeeds in every case here; onFailure is accepted but not called.
    /// </summary>
    public void ShowCrossPromo(Action? onSuccess = null, Action<string>? onFailure = null)
    {
        Record(nameof(ShowCrossPromo));
        crossPromoShown = true;
        if (onSuccess != null) Engine.RunNextFrame(onSuccess);
    }

    public void HideCrossPromo()
    {
        Record(nameof(HideCrossPromo));
        crossPromoShown = false;
    }

    public void RequestGdprApplicability(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record(nameof(RequestGdprApplicability));
        // Copied at the time of the request, so changing gdprApplies before the next frame does
        // not change this answer.
        bool applies = gdprApplies;
        Engine.RunNextFrame(() => callback(applies));
    }

    public void ShowGDPRBanner()
    {
        Record(nameof(ShowGDPRBanner));
        gdprBannerShown = true;
    }

    public void ShowGDPRSettings(Action? onSettingsClosed = null)
    {
        Record(nameof(ShowGDPRSettings));
        gdprSettingsShown = true;
        pendingSettingsClosed = onSettingsClosed;
    }

    /// <summary>The player closes the privacy settings.</summary>
    public void CloseGDPRSettings()
    {
        gdprSettingsShown = false;
        var cb = pendingSettingsClosed;
        // Cleared before the call, so a callback that reopens the settings keeps the new callback
        // it registers, and closing twice does not run the old one again.
        pendingSettingsClosed = null;
        cb?.Invoke();
    }
}
