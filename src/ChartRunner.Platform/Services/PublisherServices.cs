namespace ChartRunner.Platform.Services;

/// <summary>
/// The publisher's services: advertisements and their pacing, run events, cross-promotion,
/// privacy consent and the player's test cohort. Called from the main loop only; every completion
/// is delivered on the main loop between frames (never from inside the call that asked for it).
/// </summary>
public interface PublisherServices
{
    /// <summary>The player's test cohort as text ("" when none); callers compare it exactly.</summary>
    string GetPlayerCohortName();

    /// <summary>Whether a rewarded video could be shown right now; cheap, asked often.</summary>
    bool IsRewardedVideoAvailable(bool showLogs = true);

    /// <summary>
    /// Shows a rewarded video. <paramref name="onComplete"/> is called exactly once per request:
    /// true only when the player watched to the end, false when closed early or when no video
    /// could be shown.
    /// </summary>
    void ShowRewardedVideo(Action<bool> onComplete, string? rewardedType = null);

    /// <summary>
    /// Applies the pacing (unless <paramref name="ignoreConditions"/>), shows an interstitial or not,
    /// and calls <paramref name="onComplete"/> exactly once for every request either way.
    /// </summary>
    void ShowInterstitial(Action<bool> onComplete, bool ignoreConditions = false, string? interstitialType = null);

    /// <summary>Stores the pacing that <see cref="ShowInterstitial"/> obeys; -1 switches a rule off.</summary>
    void SetInterstitialAdsDisplayConditions(
        int delayInSecondsBeforeFirstInterstitialAd,
        int delayInSecondsBetweenInterstitialAds,
        int maxGamesBetweenInterstitialAds,
        int delayInSecondsBetweenRewardedVideoAndInterstitial,
        int delayInSecondsBeforeSessionFirstInterstitial,
        float delayInSecondsBetweenAppOpenAdAndInterstitial,
        int cumulativeDelayInSecondsBeforeFirstInterstitialAd);

    /// <summary>Shows the banner advertisement; it stays up.</summary>
    void ShowBanner(Action? onBannerDisplayed = null);

    /// <summary>The publisher's privacy policy address, the one place it is kept; the settings screen links to it.</summary>
    string PrivacyPolicyUrl => DefaultPrivacyPolicyUrl;

    const string DefaultPrivacyPolicyUrl = "https://privacy.chartrunner.example/";

    /// <summary>Pixels the banner covers along the bottom of a screen of this size (0 while none is shown), so the game lays out above it.</summary>
    float GetBannerHeight(int screenWidth, int screenHeight) => 0f;

    /// <summary>Records the start of a run; <paramref name="levelNumber"/> is the 0-based level as decimal text.</summary>
    void OnGameStarted(string levelNumber, IReadOnlyDictionary<string, object>? eventProperties = null,
        IReadOnlyDictionary<string, object>? eventContextProperties = null);

    /// <summary>Records the end of a run with its result and score.</summary>
    void OnGameFinished(bool levelComplete, float score, string levelNumber,
        IReadOnlyDictionary<string, object>? eventProperties = null,
        IReadOnlyDictionary<string, object>? eventContextProperties = null);

    /// <summary>Shows the cross-promotion widget; one of the two completions follows.</summary>
    void ShowCrossPromo(Action? onSuccess = null, Action<string>? onFailure = null);

    void HideCrossPromo();

    /// <summary>Tells (through <paramref name="callback"/>) whether privacy consent applies to this player.</summary>
    void RequestGdprApplicability(Action<bool> callback);

    void ShowGDPRBanner();

    /// <summary>Shows the privacy settings; <paramref name="onSettingsClosed"/> follows when the player closes them.</summary>
    void ShowGDPRSettings(Action? onSettingsClosed = null);
}
