using System;
using System.Collections.Generic;
using ChartRunner.Marketing;
using System.Collections;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Services;

namespace ChartRunner.UI;

/// <summary>
/// The interface of one load of "Main": head-up texts, the screens that cover the run, their
/// buttons, the hint hand, the leaderboards, the advertised-gate offer and the rockets row. The game
/// controller drives it through the show/hide/set operations; the buttons call back into it.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string LastVersionCohort = "Last Version";

    public Text? bestScoreText, bestText;
    public Text? winText;
    public TextMesh? levelNumberText;
    /// <summary>Level number as an interface label too (the world label may be absent).</summary>
    public Text? levelNumberLabel;
    public Text? dollarsText;
    public Text? addedDollarsText;
    public Text? hapticButtonText;
    public Text? increasedStartValueText;
    public GameObject? gameOverContainer, winContainer, menuContainer, settingsContainer;
    public GameObject? shopContainer;
    public GameObject? dollarsContainer;
    public Button? privacyPolicyButton, replayButton, playButton, musicButton, increasedStartButton, maxButton, shopButton;
    public GameObject? collectNoThanksButton, collectPlayButton, collectTrippleButton;
    /// <summary>The collect screen's card and its line with what this run pays.</summary>
    public GameObject? collectPanel;
    public Text? runEarningsText;
    /// <summary>The line under the game-over title; it says what the stock crashed into.</summary>
    public Text? gameOverSubtitle;
    public CollectMultiplier? collectMultiplier;
    public AdMultiplier? adMultiplier;
    public Hand? hand;
    /// <summary>The tunnel effect object; it answers Show/Hide.</summary>
    public GameObject? tunnelShader;
    public Leaderboard? leaderboard, leaderboard2;
    public Rockets? rockets;
    public Image? hapticImage;
    public Sprite? hapticEnabledSprite, hapticDisabledSprite;
    public GameManager? gameManager;
    /// <summary>The level progress widget.</summary>
    public Levels? levels;
    [NonSerializedCopy] public long dollars;

    /// <summary>
    /// Where the end screens' panels rest, so the camera frames the finish or the crash beside them,
    /// not under them. Panels that drop in are listed by a still twin at their resting place.
    /// </summary>
    public List<KeepOut> cameraKeepOut = new();

    /// <summary>Which end of a run a panel belongs to.</summary>
    public enum EndPanel { GameOver, Finish, Board }

    /// <summary>
    /// A resting rectangle the camera keeps clear. Game-over panels count while shown; the win's
    /// count from the moment of the win (the ribbon, the collect card and the leaderboard follow one
    /// another, and one framing for all of them keeps the camera still).
    /// </summary>
    public readonly record struct KeepOut(RectTransform rest, GameObject shownBy, EndPanel panel);

    [NonSerializedCopy] readonly Rect[] keepOutRects = new Rect[FocusArea.MaxBlockers];
    [NonSerializedCopy] readonly Rect[] lastKeepOut = new Rect[FocusArea.MaxBlockers];
    [NonSerializedCopy] int lastKeepOutCount = -1;
    [NonSerializedCopy] bool lastWon;
    [NonSerializedCopy] float lastAspect, lastEnough;
    [NonSerializedCopy] Rect lastBounds, lastFocus;
    [NonSerializedCopy] readonly Vector3[] corners = new Vector3[4];

    /// <summary>
    /// The screen rectangle (pixels from the bottom left) in which the end of the run is framed now:
    /// the largest part of the screen above the banner clear of the end panels and the level pill,
    /// for a subject <paramref name="aspect"/> times as wide as tall that needs no more than
    /// <paramref name="enough"/> pixels of height (of the areas that hold that much, the most central). After a win the leaderboard is
    /// left out when keeping clear of it too would leave only a sliver (on a narrow screen it covers
    /// the middle for its few seconds, as a full-screen board does).
    /// </summary>
    public Rect EndScreenFocus(bool won, float aspect, float enough = float.PositiveInfinity)
    {
        int n = Gather(won, withBoard: true);
        float banner = ScreenLayout.BannerPixels;
        var bounds = new Rect(0f, banner, Screen.width, MathF.Max(1f, Screen.height - banner));

        // the panels rest for many frames: search again only when something moved
        bool same = n == lastKeepOutCount && won == lastWon && aspect == lastAspect && enough == lastEnough && Same(bounds, lastBounds);
        for (int i = 0; same && i < n; i++) same = Same(keepOutRects[i], lastKeepOut[i]);
        if (same) return lastFocus;
        System.Array.Copy(keepOutRects, lastKeepOut, n);
        lastKeepOutCount = n;
        lastWon = won;
        lastAspect = aspect;
        lastEnough = enough;
        lastBounds = bounds;
        lastFocus = FocusArea.Largest(bounds, keepOutRects.AsSpan(0, n), aspect, enough);
        if (won)
        {
            int m = Gather(true, withBoard: false);
            var open = FocusArea.Largest(bounds, keepOutRects.AsSpan(0, m), aspect);
            if (Score(lastFocus, aspect) < 0.6f * Score(open, aspect)) lastFocus = open;
        }
        return lastFocus;
    }

    static float Score(Rect r, float aspect) => MathF.Min(r.width / MathF.Max(aspect, 0.01f), r.height);

    int Gather(bool won, bool withBoard)
    {
        int n = 0;
        foreach (var k in cameraKeepOut)
        {
            if (k.rest == null || k.shownBy == null || n >= keepOutRects.Length) continue;
            bool counts = won ? k.panel == EndPanel.Finish || (withBoard && k.panel == EndPanel.Board)
                              : k.panel == EndPanel.GameOver && k.shownBy.activeInHierarchy;
            if (counts) n = AddRect(k.rest, n);
        }
        if (levelNumberLabel != null && levelNumberLabel.transform.parent is RectTransform pill && pill.gameObject.activeInHierarchy && n < keepOutRects.Length)
            n = AddRect(pill, n);
        return n;
    }

    int AddRect(RectTransform rt, int n)
    {
        rt.GetWorldCorners(corners);
        float x0 = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float x1 = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float y0 = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float y1 = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        keepOutRects[n] = new Rect(x0, y0, x1 - x0, y1 - y0);
        return n + 1;
    }

    static bool Same(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.5f && MathF.Abs(a.y - b.y) < 0.5f && MathF.Abs(a.width - b.width) < 0.5f && MathF.Abs(a.height - b.height) < 0.5f;

    static readonly string[] winBanners = { "DIAMOND HANDS", "MAD GAINS", "", "TO THE MOON", "WE LOVE THE STOCK" };
    static readonly string[] winBannerKeys = { "win_diamond", "win_gains", "", "win_moon", "win_love" };

    public override void Awake()
    {
        HideGameOverContainer();
        HideWinContainer();
        HideCollectNoThanksButton();
        HideCollectPlayButton();
        HideCollectTrippletButton();
        HideCollectMultiplier();
        SetOn(collectPanel, false);
        HideBestScore();
        HideShopContainer();
        HideSettingsContainer();
        HideReplayButton();
        HideRockets();
        HideAddedDollars();
        HidePlayButton();
        HideIncreasedStartButton();

        StartRoutine(nameof(DelayedShowPlayButtonRoutine), DelayedShowPlayButtonRoutine());

        RefreshHapticSwitch();

        // outcome 2 keeps the banner the scene gave it
        int banner = GameRandom.Range(0, 5);
        if (winText != null && banner != 2) winText.text = LocalizationManager.Get(winBannerKeys[banner], winBanners[banner]);

        DelayedShowCrossPromo(2.5f);

        Sdk.RequestGdprApplicability(applies =>
        {
            if (!IsAlive(this)) return;
            if (applies) Sdk.ShowGDPRBanner();
            else HidePrivacyPolicyButton();
        });
    }

    IEnumerator DelayedShowPlayButtonRoutine()
    {
        yield return Wait.Seconds(0.2f);
        ShowPlayButton();
    }

    static void SetOn(GameObject? go, bool on) { if (go != null) go.SetActive(on); }
    static void SetOn(Component? c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    // ---- screens -------------------------------------------------------------------------------

    public void ShowMenuContainer()
    {
        SetOn(menuContainer, true);
        HideShopContainer();
        HideSettingsContainer();
        ShowCrossPromo();
        HapticManager.Light();
    }

    public void HideMenuContainer() => SetOn(menuContainer, false);

    public void ShowShopContainer()
    {
        // the shop opens on its first area; choosing an item inside it keeps the area on show
        bool opening = shopContainer == null || !shopContainer.activeSelf;
        SetOn(shopContainer, true);
        SetOn(menuContainer, false);
        SetOn(settingsContainer, false);
        Sdk.HideCrossPromo();
        if (opening) gameManager?.shop?.GoToShopArea(0);
        HapticManager.Light();
    }

    public void HideShopContainer() => SetOn(shopContainer, false);

    public void ShowSettingsContainer()
    {
        RefreshHapticSwitch();
        SetOn(settingsContainer, true);
        SetOn(menuContainer, false);
        SetOn(shopContainer, false);
        Sdk.HideCrossPromo();
        HapticManager.Light();
    }

    public void HideSettingsContainer() => SetOn(settingsContainer, false);

    public void ShowWinContainer() => SetOn(winContainer, true);
    public void HideWinContainer() => SetOn(winContainer, false);
    public void ShowGameOverContainer() => SetOn(gameOverContainer, true);
    public void HideGameOverContainer() => SetOn(gameOverContainer, false);
    public void ShowCollectMultiplier() { ShowCollectPanel(); SetOn(collectMultiplier, true); }
    public void HideCollectMultiplier() => SetOn(collectMultiplier, false);
    public void ShowCollectPlayButton() { ShowCollectPanel(); SetOn(collectPlayButton, true); }
    public void HideCollectPlayButton() => SetOn(collectPlayButton, false);

    /// <summary>The collect card, stating what this run pays (what "no thanks" and the plain collect give).</summary>
    void ShowCollectPanel()
    {
        SetOn(collectPanel, true);
        var data = CrossSceneData.Instance;
        if (runEarningsText != null) runEarningsText.text = MoneyText.Dollars(data != null ? data.collectedDollars : 0);
    }

    /// <summary>The game-over line for what the run crashed into.</summary>
    public static (string key, string english) GameOverCaption(ChartRunner.Course.CrashCause cause) => cause switch
    {
        ChartRunner.Course.CrashCause.Wall => ("game_over_sub", "YOUR STOCK HIT THE WALL"),
        ChartRunner.Course.CrashCause.Obstacle => ("game_over_obstacle", "YOUR STOCK HIT AN OBSTACLE"),
        ChartRunner.Course.CrashCause.CountGate => ("game_over_gate", "TOO FEW BUYERS FOR THE GATE"),
        ChartRunner.Course.CrashCause.Water => ("game_over_water", "YOUR STOCK WENT UNDER"),
        ChartRunner.Course.CrashCause.Explosion => ("game_over_explosion", "YOUR STOCK BLEW UP"),
        _ => ("game_over_crash", "YOUR STOCK CRASHED"),
    };

    public void SetGameOverCause(ChartRunner.Course.CrashCause cause)
    {
        if (gameOverSubtitle == null) return;
        var (key, english) = GameOverCaption(cause);
        gameOverSubtitle.text = LocalizationManager.Get(key, english);
    }
    public void ShowCollectNoThanksButton() => SetOn(collectNoThanksButton, true);
    public void HideCollectNoThanksButton() => SetOn(collectNoThanksButton, false);
    public void ShowCollectTrippleButton() => SetOn(collectTrippleButton, true);
    public void HideCollectTrippletButton() => SetOn(collectTrippleButton, false);

    /// <summary>The cohort "Last Version" sees the first panel, everyone else the second (when the scene has one).</summary>
    public void ShowLeaderboard()
    {
        var panel = Sdk.GetPlayerCohortName() == LastVersionCohort ? leaderboard : leaderboard2;
        if (panel == null) return;
        panel.gameObject.SetActive(true);
        panel.IncreaseRank();
    }

    public void HideLeaderboard()
    {
        SetOn(leaderboard, false);
        SetOn(leaderboard2, false);
    }

    public void ShowAdMultiplier(float amount)
    {
        if (adMultiplier == null) return;
        adMultiplier.SetAmountText(amount);
        adMultiplier.gameObject.SetActive(true);
    }

    public void HideAdMultiplier() => SetOn(adMultiplier, false);

    public void ShowRockets() => SetOn(rockets, true);
    public void HideRockets() => SetOn(rockets, false);
    public void PickupRocket() { if (rockets != null) rockets.Pickup(); }

    public void ShowMusicButton() => SetOn(musicButton, true);
    public void HideMusicButton() => SetOn(musicButton, false);
    public void ShowReplayButton() => SetOn(replayButton, true);
    public void HideReplayButton() => SetOn(replayButton, false);
    public void ShowPlayButton() => SetOn(playButton, true);
    public void HidePlayButton() => SetOn(playButton, false);
    public void ShowIncreasedStartButton() => SetOn(increasedStartButton, true);
    public void HideIncreasedStartButton() => SetOn(increasedStartButton, false);
    public bool IsIncreasedStartButtonShowing() => increasedStartButton != null && increasedStartButton.gameObject.activeInHierarchy;

    public void ShowTunnel() { if (tunnelShader != null) tunnelShader.SendMessage("Show"); }
    public void HideTunnel() { if (tunnelShader != null) tunnelShader.SendMessage("Hide"); }

    public void ShopScrollLeft() => gameManager?.shop?.ScrollLeft();
    public void ShopScrollRight() => gameManager?.shop?.ScrollRight();

    public void ShowPrivacyPolicy()
    {
        Sdk.ShowGDPRSettings();
        HapticManager.Light();
    }

    public void HidePrivacyPolicyButton() => SetOn(privacyPolicyButton, false);

    public void ToggleHaptic()
    {
        var h = HapticManager.Instance;
        if (h == null) return;
        if (h.hapticEnabled) h.DisableHaptic();
        else
        {
            h.EnableHaptic();
            h.HapticMedium();
        }
        RefreshHapticSwitch();
    }

    /// <summary>Icon and caption of the haptic switch from the one stored setting, so the two never disagree.</summary>
    public void RefreshHapticSwitch()
    {
        bool on = HapticManager.Enabled;
        if (hapticButtonText != null)
            hapticButtonText.text = on
                ? LocalizationManager.Get("haptic_on", "HAPTIC ENABLED")
                : LocalizationManager.Get("haptic_off", "HAPTIC DISABLED");
        if (hapticImage != null) hapticImage.sprite = on ? hapticEnabledSprite : hapticDisabledSprite;
        SwitchLook(hapticImage, on);
    }

    /// <summary>A switch that is off shows its button greyed, so its state reads at a glance.</summary>
    public static void SwitchLook(Image? icon, bool on)
    {
        var button = icon != null ? icon.transform.parent?.GetComponent<Image>() : null;
        if (button != null) button.color = new Color(button.color.r, button.color.g, button.color.b, on ? 1f : 0.35f);
    }

    // ---- cross-promotion -------------------------------------------------------------------------

    public void DelayedShowCrossPromo(float delay) => StartRoutine(nameof(DelayedShowCrossPromoRoutine), DelayedShowCrossPromoRoutine(delay));

    IEnumerator DelayedShowCrossPromoRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        ShowCrossPromo();
    }

    public void ShowCrossPromo()
    {
        if (gameManager == null || gameManager.state != GameManager.State.Menu) return;
        Sdk.ShowCrossPromo(CrossPromoOnSuccess);
    }

    public void HideCrossPromo() => Sdk.HideCrossPromo();

    public void CrossPromoOnSuccess() { }

    // ---- marketing trigger -----------------------------------------------------------------------

    public void StartedTouchingMarketingTrigger() => StartRoutine(nameof(MarketingTriggerRoutine), MarketingTriggerRoutine());

    public void StoppedTouchingMarketingTrigger() => StopRoutine(nameof(MarketingTriggerRoutine));

    IEnumerator MarketingTriggerRoutine()
    {
        yield return Wait.Seconds(5f);
        EnableMarketingManager();
    }

    public void EnableMarketingManager()
    {
        MarketingManager.marketingBuild = true;
        MarketingManager.Ensure().Show();
        HapticManager.Medium();
        SceneManager.LoadScene("Main");
    }

    // ---- texts -----------------------------------------------------------------------------------

    public void SetDollars(long amount)
    {
        dollars = amount;
        if (dollarsText != null) dollarsText.text = MoneyText.Dollars(amount);
    }

    public void SetAddedDollars(long addedDollars)
    {
        if (addedDollarsText != null) addedDollarsText.text = MoneyText.Added(addedDollars);
    }

    public void ShowAddedDollars()
    {
        var pulse = addedDollarsText != null ? addedDollarsText.GetComponent<Pulse>() : null;
        if (pulse != null) pulse.SinglePulse();
    }

    public void HideAddedDollars()
    {
        if (addedDollarsText != null) addedDollarsText.transform.localScale = Vector3.Zero;
    }

    public bool IsAddedDollarsPulsing()
    {
        var pulse = addedDollarsText != null ? addedDollarsText.GetComponent<Pulse>() : null;
        return pulse != null && pulse.isPulsing;
    }

    public void ShowDollars() => SetOn(dollarsContainer, true);
    public void HideDollars() => SetOn(dollarsContainer, false);

    public void FadeDollarsIn() => StartRoutine(nameof(FadeDollarsInRoutine), FadeDollarsInRoutine());

    IEnumerator FadeDollarsInRoutine()
    {
        ShowDollars();
        var group = dollarsContainer != null ? dollarsContainer.GetComponent<CanvasGroup>() : null;
        float start = Time.time;
        while (true)
        {
            float e = Time.time - start;
            if (e > 0.3f) break;
            if (group != null) group.alpha = e / 0.3f;
            yield return null;
        }
        if (group != null) group.alpha = 1f;
    }

    public void ShowBestScore(int score)
    {
        SetOn(bestScoreText, true);
        SetOn(bestText, true);
        if (bestScoreText != null)
        {
            bestScoreText.color = Color.white;
            bestScoreText.text = MoneyText.Dollars(score);
        }
    }

    public void HideBestScore()
    {
        SetOn(bestScoreText, false);
        SetOn(bestText, false);
    }

    public void SetLevel(int level)
    {
        string s = level.ToString(CultureInfo.InvariantCulture);
        if (levelNumberText != null) levelNumberText.text = s;
        if (levelNumberLabel != null) levelNumberLabel.text = LocalizationManager.Format("level_n", "LEVEL {0}", s);
    }

    public void SetIncreasedStartValue(float value)
    {
        if (increasedStartValueText != null) increasedStartValueText.text = LocalizationManager.Format("start_at", "START AT {0}", MoneyText.Dollars(value));
    }
}
