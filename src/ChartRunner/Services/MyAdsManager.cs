/*
 * Requests ads through Sdk and turns their completions into game effects. Each rewarded request
 * first records its kind in rewardedType, then goes through RequestRewarded; when the video ends,
 * MyRewardedVideoCompleteCallback reads that field to choose the reward. Interstitials carry no
 * such state and depend only on the game manager's state at completion.
 */
using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Services;

/// <summary>
/// The game's one wrapper around advertisements: pacing and banner once, interstitials after runs,
/// and the five rewarded videos. A completion may arrive after a scene load, so rewards find their
/// targets by object name when it arrives and no scene object is ever held.
/// </summary>
public sealed class MyAdsManager : Singleton<MyAdsManager>
{
    public enum RewardedType
    {
        Collect = 0,
        Multiplier = 1,
        UpgradeMax = 2,
        UpgradeStart = 3,
        IncreasedStart = 4,
    }

    [NonSerializedCopy] public RewardedType rewardedType = RewardedType.Collect;
    /// <summary>
    /// Set with each Collect request and read only when that reward is paid.
    /// </summary>
    [NonSerializedCopy] public float collectMultiplier = 1f;

    /// <summary>
    /// Must match the scene object's name: with no match the lookup gives null and completions that
    /// need the game manager do nothing.
    /// </summary>
    public const string GameManagerName = "Game Manager";
    public static readonly string[] UpgradeAreaNames = { "Max Area", "Max Area 2" };

    public override void Awake()
    {
        if (!Claim()) return;
    }

    public override void Start()
    {
        // Only the instance holding the singleton slot sets the pacing and shows the banner, so a
        // duplicate does not repeat them.
        if (Instance != this) return;
        Sdk.SetInterstitialAdsDisplayConditions(10, 10, 1, -1, -1, -1.0f, -1);
        Sdk.ShowBanner();
    }

    public static MyAdsManager Ensure() => EnsureOn("Ads Manager");

    public void ShowRewardedVideoCollect(float multiplier)
    {
        // Both fields are written before the request, so they are in place even if the completion
        // comes at once.
        rewardedType = RewardedType.Collect;
        collectMultiplier = multiplier;
        RequestRewarded();
    }

    public void ShowRewardedVideoMultiplier() { rewardedType = RewardedType.Multiplier; RequestRewarded(); }
    public void ShowRewardedVideoUpgradeMax() { rewardedType = RewardedType.UpgradeMax; RequestRewarded(); }
    public void ShowRewardedVideoUpgradeStart() { rewardedType = RewardedType.UpgradeStart; RequestRewarded(); }
    public void ShowRewardedVideoIncreasedStart() { rewardedType = RewardedType.IncreasedStart; RequestRewarded(); }

    void RequestRewarded() => Sdk.ShowRewardedVideo(MyRewardedVideoCompleteCallback);

    public void ShowInterstitial() => Sdk.ShowInterstitial(MyInterstitialCompleteCallback);

    static GameManager? FindGameManager() => GameObject.Find(GameManagerName)?.GetComponent<GameManager>();

    /// <summary>After an interstitial, a won run goes on to the leaderboard; anything else stays put.</summary>
    public void MyInterstitialCompleteCallback(bool complete)
    {
        // The complete flag is not consulted: a won run moves on even when the ad was not
        // completed.
        var gm = FindGameManager();
        if (gm != null && gm.state == GameManager.State.Won) gm.ShowLeaderboard();
    }

    public void MyRewardedVideoCompleteCallback(bool finished)
    {
        switch (rewardedType)
        {
            case RewardedType.Collect:
            {
                var gm = FindGameManager();
                var data = CrossSceneData.Instance;
                if (gm == null) return;
                // Double keeps large totals more exact than float would, and the cast drops the
                // fraction: 25 dollars at 1.5 become 37. Scaling comes before the payout call, and
                // is skipped if there is no cross-scene data.
                if (finished && data != null) data.collectedDollars = (long)((double)collectMultiplier * data.collectedDollars);
                // a video left early still pays the plain amount
                gm.AddDollarsFromCollect();
                break;
            }
            case RewardedType.Multiplier:
            {
                var gm = FindGameManager();
                if (gm == null) return;
                // Both outcomes are reported to the game manager, unlike the upgrade rewards,
                // where an unfinished video changes nothing.
                if (finished) gm.AdMultiplierFinished();
                else gm.AdMultiplierLoseIt();
                break;
            }
            case RewardedType.UpgradeMax:
                if (!finished) return;
                // Each name is tried, and one with no object or no MaxMultiplier is skipped; if
                // both are found, both receive the upgrade.
                foreach (var name in UpgradeAreaNames)
                    GameObject.Find(name)?.GetComponent<MaxMultiplier>()?.AdUpgradeFinished();
                break;
            case RewardedType.UpgradeStart:
                if (!finished) return;
                // The same area names serve here, but the reward goes to their StartMultiplier
                // component.
                foreach (var name in UpgradeAreaNames)
                    GameObject.Find(name)?.GetComponent<StartMultiplier>()?.IncreaseMax();
                break;
            case RewardedType.IncreasedStart:
            {
                var gm = FindGameManager();
                if (gm != null && finished) gm.IncreasedStartFinished();
                break;
            }
        }
    }
}
