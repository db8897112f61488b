namespace ChartRunner.Services;

/// <summary>
/// The game's calls into the publisher's services, in one place. Without a services layer every
/// request still completes (no video, interstitial not shown), so the end-of-run flow never stalls.
/// </summary>
public static class Sdk
{
    public static string GetPlayerCohortName() => "";

    public static bool IsRewardedVideoAvailable() => false;

    public static void ShowRewardedVideo(Action<bool> onComplete) => onComplete(false);

    public static void ShowInterstitial(Action<bool> onComplete) => onComplete(false);

    public static void SetInterstitialAdsDisplayConditions(int delayBeforeFirst, int delayBetween, int maxGamesBetween,
        int delayBetweenRewardedAndInterstitial, int delayBeforeSessionFirst, float delayBetweenAppOpenAndInterstitial,
        int cumulativeDelayBeforeFirst) { }

    public static void ShowBanner() { }

    public static void OnGameStarted(string levelNumber) { }

    public static void OnGameFinished(bool levelComplete, float score, string levelNumber) { }

    public static void ShowCrossPromo(Action onSuccess) { }

    public static void HideCrossPromo() { }

    public static void RequestGdprApplicability(Action<bool> answer) { }

    public static void ShowGDPRBanner() { }

    public static void ShowGDPRSettings() { }

    public static void OpenUrl(string url) { }
}
