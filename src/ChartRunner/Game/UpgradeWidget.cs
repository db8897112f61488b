using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Game;

/// <summary>
/// What the two upgrades share: a buy button priced in dollars, and a rewarded-video button that
/// takes over once the next level is out of reach.
/// </summary>
public abstract class UpgradeWidget : Behaviour
{
    public GameManager? gameManager;
    public Button? upgradeButton;
    public Button? rewardedVideoUpgradeButton;
    public Text? costText;

    protected abstract int Level { get; set; }
    /// <summary>The stored key of the level, so a bought level and its price are written together.</summary>
    protected abstract string LevelKey { get; }
    void ReadLevel() => Level = Platform.Storage.Prefs.GetInt(LevelKey, 0);
    void StoreLevel() => Platform.Storage.Prefs.SetInt(LevelKey, Level);
    protected abstract void RefreshValueTexts();
    protected abstract void RequestVideo();

    /// <summary>Price of the next level: a million per level, in 32-bit arithmetic.</summary>
    public int GetCost() => unchecked(1000000 * (Level + 1));

    [NonSerializedCopy] bool started;

    public override void Start()
    {
        ReadLevel();
        gameManager = GameObject.Find(MyAdsManager.GameManagerName)?.GetComponent<GameManager>();
        if (rewardedVideoUpgradeButton != null) rewardedVideoUpgradeButton.gameObject.SetActive(false);
        CheckSwitchToVideo();
        RefreshTexts();
        started = true;
    }

    // hiding the menu (settings, the shop) stops this card's routines with it: pick the polling
    // for a video back up when the card shows again, or a watched video leaves it with no button
    public override void OnEnable()
    {
        if (!started) return;
        if (upgradeButton != null && gameManager != null && gameManager.dollars >= GetCost())
        {
            upgradeButton.gameObject.SetActive(true);
            if (rewardedVideoUpgradeButton != null) rewardedVideoUpgradeButton.gameObject.SetActive(false);
        }
        else CheckSwitchToVideo();
    }

    // another purchase (or the shop) can take the money away under a shown buy button
    public override void Update()
    {
        if (gameManager == null || gameManager.state == GameManager.State.Playing) return;
        if (upgradeButton != null && upgradeButton.gameObject.activeSelf && gameManager.dollars < GetCost()
            && !IsRoutineRunning("VideoButtonRoutine"))
            CheckSwitchToVideo();
    }

    void RefreshTexts()
    {
        if (costText != null) costText.text = MoneyText.Dollars(GetCost());
        RefreshValueTexts();
    }

    /// <summary>Once the next level cannot be afforded the buy button goes and the video button polls for a video.</summary>
    protected void CheckSwitchToVideo()
    {
        if (gameManager == null || gameManager.dollars >= GetCost()) return;
        if (upgradeButton != null) upgradeButton.gameObject.SetActive(false);
        StartRoutine(nameof(VideoButtonRoutine), VideoButtonRoutine());
    }

    IEnumerator VideoButtonRoutine()
    {
        while (true)
        {
            // money paid after the check (a rewarded collect completes late) brings the buy button back
            if (gameManager != null && gameManager.dollars >= GetCost())
            {
                if (upgradeButton != null) upgradeButton.gameObject.SetActive(true);
                if (rewardedVideoUpgradeButton != null) rewardedVideoUpgradeButton.gameObject.SetActive(false);
                yield break;
            }
            if (rewardedVideoUpgradeButton != null)
                rewardedVideoUpgradeButton.gameObject.SetActive(Sdk.IsRewardedVideoAvailable());
            yield return Wait.Seconds(Sdk.RewardedPollSeconds);
            if (gameManager != null && gameManager.state == GameManager.State.Playing) yield break;
        }
    }

    public void Upgrade()
    {
        if (gameManager == null || gameManager.dollars < GetCost()) return;
        // the money and the new level in one transaction: a kill never keeps one without the other
        if (!gameManager.TrySpendAndSet(GetCost(), LevelKey, Level + 1)) return;
        Level += 1;
        ShowLevelUp();
        CheckSwitchToVideo();
    }

    public void RewardedVideoUpgrade()
    {
        if (rewardedVideoUpgradeButton != null) rewardedVideoUpgradeButton.gameObject.SetActive(false);
        RequestVideo();
    }

    public void IncreaseMax()
    {
        Level += 1;
        StoreLevel();
        ShowLevelUp();
    }

    void ShowLevelUp()
    {
        RefreshTexts();
        SpawnConfetti(WorldPosition(), new Vector3(3f, 3f, 3f));
        HapticManager.Light();
    }

    /// <summary>Distance in front of the camera at which an interface widget's confetti bursts.</summary>
    public float confettiDistance = 12f;

    /// <summary>
    /// Where the widget is in the world: an interface widget sits in screen pixels, so its burst goes
    /// in front of the camera at the widget's place on screen.
    /// </summary>
    Vector3 WorldPosition()
    {
        var cam = Camera.main;
        if (transform is not RectTransform || cam == null) return transform.position;
        var p = transform.position;
        return cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, confettiDistance));
    }

    static void SpawnConfetti(Vector3 position, Vector3 scale)
    {
        var fx = EffectsManager.Instance;
        if (fx != null) fx.SpawnConfetti(position, scale);
    }

    public void AdUpgradeFinished() => IncreaseMax();
}
