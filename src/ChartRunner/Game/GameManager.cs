/*
 * Drives a run from scene load through menu and steering to the finish. Awake picks the level,
 * loads the wallet and sets the course; Start builds on that to place the first gates, pay the
 * previous win and switch scene parts by cohort and marketing flags. A tap in the menu reaches
 * StartedTouching, which calls Play; from then on Update tests the runners against the goal and
 * spawns gates and rockets. The shared state field decides which of these steps may act, and the
 * players list holds the runners they act on.
 */
using ChartRunner.Marketing;
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Menus.Showroom;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.Platform.Services;
using ChartRunner.Services;

namespace ChartRunner.Game;

/// <summary>
/// Controller of one run of "Main": the run state, the runners, the course spawned ahead of them
/// and the end-of-run sequence. Lives exactly one run; every replay reloads the scene.
/// </summary>
public partial class GameManager : Behaviour, ITouchReceiver
{
    public const string ObjectName = "Game Manager";
    public const string MainScene = "Main";
    public const string TapHint = "TAP TO ZIG-ZAG";

    /// <summary>
    /// Update and steering work in Playing alone. Menu, Shop and Settings come before a run, while
    /// Won and GameOver last until the scene is reloaded.
    /// </summary>
    public enum State
    {
        Menu = 0,
        Shop = 1,
        Settings = 2,
        Playing = 3,
        Won = 4,
        GameOver = 5,
    }

    public State state = State.Menu;
    /// <summary>
    /// -1 means no override, so the stored level is used; another value wins over the store, with
    /// negatives raised to 0.
    /// </summary>
    public int forcedLevel = -1;
    /// <summary>
    /// Zero-based: the interface shows level + 1, while the publisher gets the number as it is.
    /// </summary>
    public int level;
    /// <summary>
    /// Index 0 is the lead, whose price counts for score and payout; clones are appended, so its
    /// place does not shift.
    /// </summary>
    public List<Player> players = new();
    public Player? player2, player3, player4;
    public Goal? goal;
    public GameObject? multiplierTemplate, playerPickupTemplate, rocketPickupTemplate, obstacleTemplate;
    [NonSerializedCopy] public List<Multiplier> multipliers = new();
    public Material? skyboxMaterial;
    public GameObject? innerBackgroundScroll;
    /// <summary>The two showrooms; at start the second becomes the one in use.</summary>
    public Shop? shop, shop2;
    public GameObject? shop3Canvas, shopBottom;
    public GameObject? graph, graphGrid;
    public GameObject? buttonControls;
    public bool adMultiplierShown;
    public float adMultiplierAmount;
    public int increasedStartValue = 69420;
    public Light? iOSLight1, iOSLight2, androidLight;
    public GameObject? map;
    public bool isBonus;
    /// <summary>
    /// Set by EnterBonusArea; from then on the run ends at the bonus goal, and a crash counts as a
    /// win.
    /// </summary>
    public bool inBonusArea;
    public bool spawnObstacles, randomMultipliers;
    public Bonus? bonus;
    public GameObject? bearEmoji;
    public long counter;
    public bool randomIncreasedStartValueObtained;

    /// <summary>The player's test cohort, read once when the scene loads (it does not change within a run).</summary>
    [NonSerializedCopy] public string cohort = "";

    /// <summary>The level catalogue widget; the interface hands it over, the scene may set it directly.</summary>
    public Levels? levels;

    CameraManager? cameraManagerCache;

    /// <summary>The rig on "Main Camera".</summary>
    public CameraManager? cameraManager
    {
        get
        {
            // A failed search is not remembered, so the lookup runs again on the next read until
            // the camera and its component are found.
            if (cameraManagerCache == null)
            {
                var cam = GameObject.Find("Main Camera");
                cameraManagerCache = cam != null ? cam.GetComponent<CameraManager>() : null;
            }
            return cameraManagerCache;
        }
    }

    /// <summary>
    /// Null when the list is empty or its first slot is, so callers check it; no other runner steps
    /// in as lead.
    /// </summary>
    public Player? LeadRunner => players.Count > 0 && players[0] != null ? players[0] : null;

    public static bool ChinaMode => MarketingManager.ChinaMode;

    // ---- creation and start ------------------------------------------------------------------

    /// <summary>The level this run plays: the forced one, else the stored one (a damaged store must not index the catalogue backwards).</summary>
    int StartLevel() => Math.Max(0, forcedLevel == -1 ? StoredKeys.Level : forcedLevel);

    /// <summary>
    /// Lays out the course of the level this run will play while the scene is still being built
    /// (a piece behind the loading bar), so waking finds it made; waking alone gives the same scene.
    /// </summary>
    public void PrepareLevel() => FindLevels()?.PrepareCourse(StartLevel());

    public override void Awake()
    {
        Application.targetFrameRate = 60;
        cohort = Cohorts.Current;
        // PrepareLevel calls the same StartLevel, so a course laid out in advance fits as long as
        // forcedLevel and the store have not changed in between.
        level = StartLevel();
        // Showing the stored balance here gives the counter the number from which a payout in
        // Start counts up.
        LoadWallet();
        var lv = FindLevels();
        if (lv != null)
        {
            lv.SetLevel(level);
            lv.Show();
        }
    }

    Levels? FindLevels()
    {
        if (levels != null) return levels;
        levels = FindObjectOfType<Levels>(true);
        return levels;
    }

    public override void Start()
    {
        Time.timeScale = 1f;
        var cam = Camera.main;
        if (cam != null) cam.farClipPlane = 7000f;
        if (Application.platform == RuntimePlatform.Android)
        {
            if (cam != null) cam.farClipPlane = 2000f;
            if (iOSLight1 != null) iOSLight1.enabled = false;
            if (iOSLight2 != null) iOSLight2.enabled = false;
            if (androidLight != null) androidLight.enabled = true;
        }

        if (uiManager != null)
        {
            uiManager.SetLevel(level + 1);
            if (uiManager.hand != null) uiManager.hand.ShowPress(ChartRunner.UI.LocalizationManager.Get("hint_tap", TapHint));
        }

        goal = FindObjectOfType<Goal>();

        for (int i = 0; i < 4; i++) SpawnMultipliers();
        for (int i = 0; i < 2; i++) SpawnPlayerPickups();

        if (ChinaMode)
        {
            if (innerBackgroundScroll != null) innerBackgroundScroll.SetActive(false);
            if (bearEmoji != null) bearEmoji.SetActive(false);
        }

        StartRoutine(nameof(CheckShowIncreasedStartRoutine), CheckShowIncreasedStartRoutine());

        var data = CrossSceneData.Instance;
        // Winnings left by the previous scene. With collectedRv set the plain payout is skipped,
        // and AddDollarsFromCollect also refuses when the last run was not won.
        if (data != null && data.collectedDollars > 0 && !data.collectedRv) AddDollarsFromCollect();

        if (cohort == Cohorts.LastVersion)
        {
            increasedStartValue = DrawIncreasedStartValue();
            uiManager?.SetIncreasedStartValue(increasedStartValue);
        }
        // level is zero-based, so 2, 5 and 8 match: the levels shown as 3, 6 and 9.
        if (cohort == Cohorts.Bonus && level % 3 == 2 && !ChinaMode) isBonus = true;
        if (cohort == Cohorts.ObstaclesAndRandom) spawnObstacles = randomMultipliers = true;

        if (MarketingManager.showGraph) ShowGraph(); else HideGraph();
        RenderSettings.fog = MarketingManager.showFog;
        RenderSettings.fogColor = MarketingManager.fogColor;
        if (MarketingManager.buttonControls) ShowButtonControls(); else HideButtonControls();

        // a touch slower in the shorter-levels test so those levels still last long enough to steer
        Time.timeScale = cohort == Cohorts.ShorterLevels3 ? 1.15f : 1.2f;

        if (shopBottom != null) shopBottom.SetActive(false);
        var cars = GameObject.Find("Game Cars");
        if (cars != null) cars.SetActive(false);
        // The second showroom replaces the first; the comparison spares a single object used for
        // both from being switched off and on. Later code reads shop, so the swap has to come
        // before the camera rig is given it below.
        if (shop != null && shop != shop2) shop.gameObject.SetActive(false);
        if (shop2 != null) shop2.gameObject.SetActive(true);
        shop = shop2;
        if (cohort != Cohorts.LastVersion)
        {
            if (shop3Canvas != null) shop3Canvas.SetActive(true);
            if (uiManager != null && uiManager.shopButton != null) uiManager.shopButton.gameObject.SetActive(false);
        }
        else if (shop3Canvas != null)
        {
            shop3Canvas.SetActive(false);
        }

        var rig = cameraManager;
        if (rig != null) rig.shop = shop;
        uiManager?.ShowMusicButton();
    }

    // ---- per frame -----------------------------------------------------------------------------

    public override void Update()
    {
        if (state != State.Playing) return;

        for (int i = 0; i < players.Count; i++)
        {
            var runner = players[i];
            if (runner == null) continue;
            float z = runner.transform.position.Z;
            if (isBonus)
            {
                // On a bonus level the first line opens the bonus area instead of ending the run.
                // If the goal were at Z 500 and FinishDistance 20, a runner past 480 would trigger
                // it; the end then comes at bonusGoal itself, with no distance taken off.
                if (!inBonusArea && goal != null && z > goal.transform.position.Z - CourseTuning.FinishDistance)
                {
                    EnterBonusArea(runner);
                    continue;
                }
                if (inBonusArea && bonus != null && bonus.bonusGoal != null && z > bonus.bonusGoal.position.Z)
                    runner.Finish();
            }
            else if (goal != null && z > goal.transform.position.Z - CourseTuning.FinishDistance)
            {
                runner.Finish();
            }
            if (state != State.Playing) break; // a finish ended the run; the list may be read as it was
        }

        var lead = LeadRunner;
        // A finish in the loop may have ended the run, so the state is read again before anything
        // is spawned.
        if (state == State.Playing && lead != null && !lead.IsMultiplying())
        {
            SpawnMultipliers();
            SpawnRocketPickups();
        }

        // Counts playing frames from 0, so gates are cleared on the first one and then on every
        // tenth.
        if (counter % 10 == 0) RemoveMultipliers();
        counter++;
    }

    void EnterBonusArea(Player runner)
    {
        // Keeps later runners over the line out of this method, so the camera is raised by 4 and
        // the bonus placed just once.
        inBonusArea = true;
        var cm = cameraManager;
        if (cm != null) cm.playingOffset.Y += 4f;
        if (bonus != null)
        {
            bonus.transform.position = runner.transform.position - new Vector3(0f, 0.2f, 0f);
            bonus.Show();
        }
        runner.StopMultiplying();
        runner.MoveDown();
        if (innerBackgroundScroll != null) innerBackgroundScroll.SetActive(false);
    }

    // ---- run flow ------------------------------------------------------------------------------

    public void Play()
    {
        state = State.Playing;
        foreach (var p in players) if (p != null) p.Play();
        StopRoutine(nameof(CheckShowIncreasedStartRoutine));
        foreach (var bot in new[] { player2, player3, player4 })
            if (bot != null && bot.gameObject.activeInHierarchy && bot.enabled) bot.Play();

        if (shop != null) shop.gameObject.SetActive(false);
        if (uiManager != null)
        {
            uiManager.HideMenuContainer();
            uiManager.HideDollars();
            uiManager.HideCrossPromo();
            if (MarketingManager.showReplayButton) uiManager.ShowReplayButton();
            // the rocket gauge fills as rockets are taken; a full row starts the fever
            uiManager.ShowRockets();
        }
        if (shop3Canvas != null) shop3Canvas.SetActive(false);

        cameraManager?.EaseWeights(0.5f, 50f, 1f);

        HapticManager.Medium();
        // The same zero-based number goes out with the result, where Win subtracts 1 to undo its
        // own increment, so start and finish match.
        Publisher.current.OnGameStarted(level.ToString(CultureInfo.InvariantCulture));
    }


    public void ShowMenu()
    {
        state = State.Menu;
        uiManager?.ShowMenuContainer();
    }

    public void ShowShop()
    {
        // With the state off Menu, a tap in the shop does not start the run.
        state = State.Shop;
        uiManager?.ShowShopContainer();
    }

    public void ShowSettings()
    {
        state = State.Settings;
        uiManager?.ShowSettingsContainer();
    }

    public void ShowShopGoToArea(int index)
    {
        ShowShop();
        shop?.GoToShopArea(index);
    }

    public void ShopItemSelected() => ShowShop();

    // ---- gates, rockets, cloning ---------------------------------------------------------------

    public void Fever() => SpawnFeverMultiplier();

    public void PickupRocket() => uiManager?.PickupRocket();

    /// <summary>
    /// Grows the group to amount times its size by copying the lead: 2 runners and an amount of 3
    /// give 2 × 2 = 4 clones, 6 in all. An amount of 1 or less changes nothing.
    /// </summary>
    public void PlayerMultiply(int amount)
    {
        int n = players.Count;
        var lead = LeadRunner;
        // The product is taken in 64 bits so that a large amount cannot wrap round and pass for a
        // small one.
        if (lead == null || (long)amount * n <= n) return;
        int clones = n * (amount - 1);
        for (int c = 0; c < clones; c++)
        {
            int k = players.Count;
            // k grows with each clone, so they line up along X: with 2 runners already there, the
            // offsets from the lead are 6, 9, 12 and 15.
            var pos = lead.transform.position + Vector3.UnitX * (3f * k);
            var copy = Instantiate(lead.gameObject, pos, lead.transform.rotation, lead.transform.parent);
            var runner = copy.GetComponent<Player>()!;
            runner.showPrice = false;
            runner.NewChartLine();
            players.Add(runner);
        }
    }

    public void PlayerDivide(int amount) { }

    public void UpdateGraphColor(Color color) { }

    // ---- touches -------------------------------------------------------------------------------

    public void StartedTouching(Vector3 point)
    {
        // the menu's hint says "TAP TO ZIG-ZAG": a tap on the course (not on a button) starts the run
        if (state == State.Menu && uiManager != null && uiManager.menuContainer != null && uiManager.menuContainer.activeInHierarchy)
        {
            // Returning right after this keeps the starting tap from also flipping the runners'
            // direction.
            Play();
            return;
        }
        if (state != State.Playing) return;
        // In this mode the press is cast into the scene and the name of the object hit decides, so
        // renaming "Buy Button" or "Sell Button" there would disable it. A press that misses, or
        // hits something else within 100 units, does nothing and does not fall through to the
        // flip.
        if (MarketingManager.buttonControls)
        {
            var cam = Camera.main;
            if (cam == null) return;
            if (!Physics.Raycast(cam.ScreenPointToRay(point), out var hit, 100f)) return;
            var name = hit.collider.gameObject.name;
            if (name == "Buy Button")
            {
                hit.collider.GetComponent<ChartRunner.UI.StockButton>()?.Push();
                foreach (var p in players) if (p != null) p.MoveUpSmooth(p.CurveSpeed);
            }
            else if (name == "Sell Button")
            {
                hit.collider.GetComponent<ChartRunner.UI.StockButton>()?.Push();
                foreach (var p in players) if (p != null) p.MoveDownSmooth(p.CurveSpeed);
            }
            return;
        }
        foreach (var p in players) if (p != null) p.FlipDirectionSmooth(p.CurveSpeed);
    }

    /// <summary>
    /// Steering acts on the press alone; drags, releases and swipes are accepted for the interface
    /// and ignored.
    /// </summary>
    public void Touching(Vector2 deltaStart, Vector2 deltaStep) { }
    public void StoppedTouching() { }
    public void SwipeUp() { }
    public void SwipeDown() { }
    public void SwipeLeft() { }
    public void SwipeRight() { }

    /// <summary>Wraps an angle in degrees into (-180, 180].</summary>
    public static float AngleInRange(float angle)
    {
        // The remainder keeps the sign of angle and stays within 360 either way, so one correction
        // is enough: 270 becomes -90, -190 becomes 170, 540 ends at 180 and -180 turns into 180.
        float a = angle % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    public Goal? GetGoal() => goal;
    public int GetLevel() => level;
    public bool IsBonusLevel() => isBonus;
    public bool IsInBonueArea() => inBonusArea;

    public void ShowGraph()
    {
        if (graph != null) graph.SetActive(true);
        if (graphGrid != null) graphGrid.SetActive(true);
    }

    public void HideGraph()
    {
        if (graph != null) graph.SetActive(false);
        if (graphGrid != null) graphGrid.SetActive(false);
    }

    public void ShowButtonControls() { if (buttonControls != null) buttonControls.SetActive(true); }
    public void HideButtonControls() { if (buttonControls != null) buttonControls.SetActive(false); }
}
