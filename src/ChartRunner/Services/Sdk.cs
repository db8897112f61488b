using ChartRunner.Platform.Services;

namespace ChartRunner.Services;

/// <summary>The game's calls into the publisher's services, in one place; all on the main loop.</summary>
public static class Sdk
{
    /// <summary>How often an offer that needs a rewarded video asks again whether one is ready, in scaled seconds.</summary>
    public const float RewardedPollSeconds = 0.2f;

    static PublisherServices S => Publisher.current;

    public static string GetPlayerCohortName() => S.GetPlayerCohortName() ?? "";

    public static bool IsRewardedVideoAvailable() => S.IsRewardedVideoAvailable(true);

    public static void ShowRewardedVideo(Action<bool> onComplete) => S.ShowRewardedVideo(onComplete, null);

    public static void ShowInterstitial(Action<bool> onComplete) => S.ShowInterstitial(onComplete, false, null);

    public static void SetInterstitialAdsDisplayConditions(int delayBeforeFirst, int delayBetween, int maxGamesBetween,
        int delayBetweenRewardedAndInterstitial, int delayBeforeSessionFirst, float delayBetweenAppOpenAndInterstitial,
        int cumulativeDelayBeforeFirst) =>
        S.SetInterstitialAdsDisplayConditions(delayBeforeFirst, delayBetween, maxGamesBetween, delayBetweenRewardedAndInterstitial,
            delayBeforeSessionFirst, delayBetweenAppOpenAndInterstitial, cumulativeDelayBeforeFirst);

    public static void ShowBanner() => S.ShowBanner(null);

    public static void OnGameStarted(string levelNumber) => S.OnGameStarted(levelNumber, null, null);

    public static void OnGameFinished(bool levelComplete, float score, string levelNumber) => S.OnGameFinished(levelComplete, score, levelNumber, null, null);

    public static void ShowCrossPromo(Action onSuccess) => S.ShowCrossPromo(onSuccess, null);

    public static void HideCrossPromo() => S.HideCrossPromo();

    public static void RequestGdprApplicability(Action<bool> answer) => S.RequestGdprApplicability(answer);

    public static void ShowGDPRBanner() => S.ShowGDPRBanner();

    public static void ShowGDPRSettings() => S.ShowGDPRSettings(null);

    /// <summary>Opens a web address with the system's browser (never through a shell).</summary>
    public static bool OpenUrl(string url) => UrlOpener.Open(url);

    /// <summary>Where the privacy link points: the publisher's setting.</summary>
    public static string PrivacyPolicyUrl => ChartRunner.Platform.Services.Publisher.IsSet ? ChartRunner.Platform.Services.Publisher.current.PrivacyPolicyUrl : "";
}
