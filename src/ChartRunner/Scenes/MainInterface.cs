using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// Builds the whole interface of "Main" for a portrait phone screen (1080 × 1920 reference): the
/// money counter and head-up texts, the menu with the upgrades and offers, settings, the win,
/// game-over and collect screens, both leaderboards and the advertised-gate offer, and binds every
/// control to the game controller. Also makes sure the process-wide services exist.
/// </summary>
public static partial class MainInterface
{
    public const string CanvasName = "Interface";
    public const string LayoutAreaName = "Layout Area";
    /// <summary>How far full-screen tints reach below the layout area, under the banner.</summary>
    const float ShadeUnderBanner = 1000f;
    public const string StartUpgradeName = "Max Area 2";
    public const string MaxUpgradeName = "Max Area";
    /// <summary>Rocket pickups that fill the row.</summary>
    public const int RocketCount = 5;

    /// <summary>Builds the interface for <paramref name="gm"/> (which may be null in fixtures) and wires it both ways.</summary>
    public static UIManager Build(GameManager? gm)
    {
        EnsureServices();

        var canvas = Canvas.Create(CanvasName, 10);
        var fit = canvas.gameObject.AddComponent<FitCanvas>();
        // every screen lives in the area above the banner
        var root = Fill(LayoutAreaName, canvas.transform);
        fit.area = root;
        fit.Fit();
        var ui = canvas.gameObject.AddComponent<UIManager>();
        ui.gameManager = gm;
        if (gm != null) gm.uiManager = ui;

        var music = BuildMusic(ui, gm);

        BuildHud(ui, root, gm);
        BuildMenu(ui, root, gm);
        BuildWin(ui, root);
        BuildCollect(ui, root, gm);
        BuildGameOver(ui, root, gm);
        BuildLeaderboards(ui, root, gm);
        BuildSettings(ui, root, gm, music);
        BuildPortfolio(ui, root);
        BuildAdOffer(ui, root, gm);
        Fill("Haptic Flash", root).gameObject.AddComponent<HapticFlash>();

        // the start-value upgrade drives the start gate of the course, when the scene has one
        var gate = GameObject.Find(MainScene.StartGateName);
        var startWidget = GameObject.Find(StartUpgradeName)?.GetComponent<StartMultiplier>();
        if (gate != null && startWidget != null) startWidget.multiplier = gate.GetComponent<Multiplier>();
        return ui;
    }

    /// <summary>The services that outlive scene loads; each later copy would remove itself, so make them only once.</summary>
    public static void EnsureServices()
    {
        LocalizationManager.Ensure(); // first: every label below reads its table when it is made
        HapticManager.Ensure();
        MyAdsManager.Ensure();
        EffectTemplates.EnsureManager();
        PlayerNamesManager.Ensure();
        MarketingManager.Ensure();
        if (Sound.Instance == null)
        {
            var go = new GameObject("Sound");
            var src = go.AddComponent<AudioSource>();
            src.clip = SynthClips.ButtonClick;
            src.volume = 0.6f;
            go.AddComponent<Sound>().audioSource = src;
        }
    }

    static Music BuildMusic(UIManager ui, GameManager? gm)
    {
        var go = new GameObject("Music");
        var src = go.AddComponent<AudioSource>();
        src.loop = true;
        src.volume = 0.45f;
        var music = go.AddComponent<Music>();
        music.audioSource = src;
        music.musicOnSprite = Icons.MusicOn;
        music.musicOffSprite = Icons.MusicOff;
        if (gm != null) gm.music = music;
        return music;
    }

    // ---- head-up display -----------------------------------------------------------------------

    /// <summary>The head-up pills are solid, so the grid and the gates passing under them do not show through.</summary>
    static readonly Color HudPill = new(0.11f, 0.13f, 0.25f, 0.94f), HudPillShadow = new(0f, 0f, 0f, 0.25f);

    static void BuildHud(UIManager ui, Transform root, GameManager? gm)
    {
        var hud = Fill("HUD", root);

        // money counter: a dark pill with the coin, fades in when a reward is paid
        var dollars = Rect("Dollars", hud, Top, V(0f, -110f), V(500f, 120f));
        Group(dollars);
        Panel("Back", dollars, Center, V(0f, 0f), V(500f, 112f), HudPill, 56f, 6f, HudPillShadow);
        Picture("CornerCoin", dollars, Center, V(-196f, 2f), V(96f, 96f), Icons.Coin);
        ui.dollarsText = Label("Dollars Text", dollars, Center, V(36f, 2f), V(380f, 100f), "$0", 72f, Gold, 6f);
        ui.dollarsContainer = dollars.gameObject;

        // "+$" popup under the counter; its scale is 0 until it pulses
        ui.addedDollarsText = Label("Added Dollars", hud, Top, V(0f, -390f), V(620f, 96f), "+$0", 66f, new Color(0.4f, 1f, 0.5f, 1f), 6f);
        AddPulse(ui.addedDollarsText, 80, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.12f, 1.3f), new Keyframe(0.24f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0f)), false);

        // level number; holding it for 5 s opens the footage mode
        var levelPill = Panel("Level", hud, TopLeft, V(150f, -110f), V(240f, 92f), HudPill, 46f, 6f, HudPillShadow);
        levelPill.raycastTarget = true;
        ui.levelNumberLabel = Label("Level Text", levelPill.transform, Center, V(0f, 2f), V(220f, 80f), "LEVEL 1", 46f, Color.white, 4f);
        levelPill.gameObject.AddComponent<MarketingTrigger>().uiManager = ui;

        // replay during a run
        ui.replayButton = IconButton("Replay Button", hud, TopRight, V(-110f, -110f), 118f, Sky, SkyDark, Icons.Replay, () => gm?.InstantReplay(), out _);
        // on a wide screen, beside the level pill: behind the runner, where no gate is still to be taken
        var spot = ui.replayButton.gameObject.AddComponent<WideScreenSpot>();
        spot.wideAnchor = TopLeft;
        spot.widePosition = V(380f, -110f);
        spot.Place();

        // the rockets row: a full row of taken rockets starts the fever
        // in the top row where the money counter sits in the menu (it is hidden in a run), above the
        // level's zone dots; shown for the whole run so the fever gates have a visible source
        var rocketsRt = Rect("Rockets", hud, Top, V(0f, -120f), V(5 * 96f + 40f, 120f));
        Panel("Back", rocketsRt, Center, V(0f, 0f), V(5 * 96f + 40f, 112f), HudPill, 56f, 6f, HudPillShadow);
        var rockets = rocketsRt.gameObject.AddComponent<Rockets>();
        rockets.gameManager = gm;
        rockets.rocketColored = Icons.Rocket(true);
        rockets.rocketBlank = Icons.Rocket(true);
        for (int i = 0; i < RocketCount; i++)
        {
            var icon = Picture("Rocket " + (i + 1), rocketsRt, Center, V((i - (RocketCount - 1) * 0.5f) * 96f, 0f), V(66f, 88f), Icons.Rocket(true), Rockets.BlankColor);
            AddPulse(icon, 24, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.4f, 1.45f), new Keyframe(1f, 1f)), false);
            rockets.rockets.Add(icon);
        }
        ui.rockets = rockets;

        // a finger follower for screen recordings (off in normal play)
        var touching = Rect("Touching Hand", hud, V(0f, 0f), V(0f, 0f), V(10f, 10f)).gameObject.AddComponent<TouchingHand>();
        var follower = Rect("Finger", touching.transform, Center, V(0f, 0f), V(1f, 1f));
        Picture("Image", follower, Center, V(30f, -70f), V(120f, 160f), Icons.Hand);
        touching.handContainer = follower.gameObject;
    }

    // ---- menu --------------------------------------------------------------------------------------

    static void BuildMenu(UIManager ui, Transform root, GameManager? gm)
    {
        var menu = Fill("Menu", root);
        ui.menuContainer = menu.gameObject;

        IconButton("Settings Button", menu, TopRight, V(-110f, -110f), 118f, new Color(0.3f, 0.34f, 0.5f, 1f), Ink, Icons.Gear, () => gm?.ShowSettings(), out _);
        ui.shopButton = PillButton("Shop Button", menu, TopRight, V(-130f, -250f), V(200f, 96f), Gold, GoldDark, "SHOP", 44f, () => gm?.ShowShop(), key: "shop");
        // into the character collection and the title menu
        IconButton("Characters Button", menu, TopLeft, V(110f, -250f), 118f, Video, VideoDark, Icons.Person, ChartRunner.Menus.MenuTransitions.LoadCharacters, out _);
        IconButton("Home Button", menu, TopLeft, V(110f, -390f), 118f, new Color(0.3f, 0.34f, 0.5f, 1f), Ink, Icons.Home, ChartRunner.Menus.MenuTransitions.LoadMenu, out _);

        // hint hand over the course: a finger that taps once every two seconds
        var handRoot = Rect("Hand", menu, Bottom, V(0f, 1000f), V(700f, 420f));
        var hand = handRoot.gameObject.AddComponent<Hand>();
        var handImg = Picture("Hand Image", handRoot, Center, V(40f, -60f), V(150f, 200f), Icons.Hand);
        Group(handImg, 0f);
        hand.handImage = handImg;
        hand.hand = Icons.Hand;
        hand.handPressing = Icons.Hand;
        hand.handText = Label("Hand Text", handRoot, Center, V(0f, 130f), V(700f, 90f), "TAP TO ZIG-ZAG", 70f, Color.white, 6f, key: "hint_tap");
        ui.hand = hand;

        // increased-start offer (video)
        var inc = PillButton("Increased Start Button", menu, Bottom, V(0f, 690f), V(700f, 124f), Video, VideoDark, LocalizationManager.Format("start_at", "START AT {0}", "$15,000"), 50f, () => gm?.IncreasedStart(), Icons.Video, glare: true);
        ui.increasedStartButton = inc;
        ui.increasedStartValueText = inc.GetComponent<ButtonUI>()!.buttonText;
        if (ui.increasedStartValueText != null) ui.increasedStartValueText.rectTransform.sizeDelta = V(520f, 90f);

        // the big play button breathes to invite the tap
        var playWrap = Rect("Play", menu, Bottom, V(0f, 480f), V(600f, 180f));
        AddPulse(playWrap, 70, Breathe(), true);
        ui.playButton = PillButton("Play Button", playWrap, Center, V(0f, 0f), V(600f, 180f), Gain, GainDark, "PLAY", 96f, () => gm?.Play(), Icons.Play, glare: true, key: "play");

        // the two upgrades; the rewarded completions find them by these names
        BuildUpgradeCard(menu, StartUpgradeName, V(-262f, 210f), "START VALUE", isStart: true, ui);
        BuildUpgradeCard(menu, MaxUpgradeName, V(262f, 210f), "MAX MULTIPLIER", isStart: false, ui);

        // the segmented bar; nothing feeds it in normal play
        var bar = Rect("Progress", menu, Bottom, V(0f, 380f), V(640f, 117f));
        Panel("Track", bar, Center, V(0f, 0f), V(640f, 117f), new Color(0f, 0f, 0f, 0.25f), 40f);
        var inner = Panel("Inner", bar, V(0f, 0.5f), V(16f, 0f), V(31f, 117f), Gold, 40f);
        inner.rectTransform.pivot = V(0f, 0.5f);
        bar.gameObject.AddComponent<Progress>().extraBallsBarInner = inner.rectTransform;
        bar.gameObject.SetActive(false);
    }

    static void BuildUpgradeCard(Transform menu, string name, Vector2 pos, string title, bool isStart, UIManager ui)
    {
        var card = Panel(name, menu, Bottom, pos, V(500f, 300f), new Color(0.05f, 0.06f, 0.14f, 0.55f), 40f, 0f);
        var t = card.transform;
        Label("Title", t, Center, V(0f, 112f), V(460f, 50f), title, 38f, new Color(1f, 1f, 1f, 0.92f), 3f, key: isStart ? "upgrade_start" : "upgrade_max");
        var value = Label("Value", t, Center, V(0f, 55f), V(460f, 76f), isStart ? "X100" : "X10", 68f, Gold, 6f);
        var cost = Label("Cost", t, Center, V(0f, -5f), V(460f, 46f), "$1,000,000", 38f, Color.white, 3f);

        UpgradeWidget widget;
        if (isStart)
        {
            var s = card.gameObject.AddComponent<StartMultiplier>();
            s.startText = value;
            widget = s;
        }
        else
        {
            var m = card.gameObject.AddComponent<MaxMultiplier>();
            m.maxText2 = value;
            widget = m;
        }
        var buy = PillButton("Upgrade Button", t, Center, V(0f, -88f), V(440f, 96f), Sky, SkyDark, "UPGRADE", 46f, widget.Upgrade, key: "upgrade");
        var video = PillButton("Video Upgrade Button", t, Center, V(0f, -88f), V(440f, 96f), Video, VideoDark, "FREE", 46f, widget.RewardedVideoUpgrade, Icons.Video, key: "free");
        widget.upgradeButton = buy;
        widget.rewardedVideoUpgradeButton = video;
        widget.costText = cost;
        if (!isStart) ui.maxButton = buy;
    }

    // ---- settings ------------------------------------------------------------------------------------

    static void BuildSettings(UIManager ui, Transform root, GameManager? gm, Music music)
    {
        var settings = Fill("Settings", root);
        ui.settingsContainer = settings.gameObject;
        Veil(settings, Dim);
        var card = Panel("Card", settings, Center, V(0f, 40f), V(880f, 1360f), Card, 56f, 18f, new Color(0f, 0f, 0f, 0.3f)).transform;
        DropIn(card);
        Label("Title", card, Top, V(0f, -100f), V(760f, 100f), "SETTINGS", 84f, Ink, key: "settings");

        // haptics switch: icon button and its label
        var hapticBtn = IconButton("Haptic Button", card, Top, V(-270f, -290f), 150f, new Color(0.1f, 0.75f, 0.75f, 1f), new Color(0.03f, 0.48f, 0.5f, 1f), Icons.HapticOn, ui.ToggleHaptic, out var hapticIcon);
        _ = hapticBtn;
        ui.hapticImage = hapticIcon;
        ui.hapticEnabledSprite = Icons.HapticOn;
        ui.hapticDisabledSprite = Icons.HapticOff;
        ui.hapticButtonText = Label("Haptic Text", card, Top, V(90f, -290f), V(500f, 80f), "HAPTIC ENABLED", 50f, Ink, 0f, TextAnchor.MiddleLeft, key: "haptic_on");

        // music switch
        ui.musicButton = IconButton("Music Button", card, Top, V(-270f, -480f), 150f, new Color(1f, 0.55f, 0.2f, 1f), new Color(0.75f, 0.32f, 0.05f, 1f), Icons.MusicOff, music.Toggle, out var musicIcon);
        music.musicImage = musicIcon;
        music.musicText = Label("Music Text", card, Top, V(90f, -480f), V(500f, 80f), "MUSIC OFF", 50f, Ink, 0f, TextAnchor.MiddleLeft);

        BuildPaletteSwitch(card);

        // the player's name
        Label("Name Caption", card, Top, V(0f, -810f), V(700f, 60f), "YOUR NAME", 40f, new Color(0.35f, 0.38f, 0.5f, 1f), key: "your_name");
        var field = Panel("Name Field", card, Top, V(0f, -900f), V(700f, 110f), new Color(0.92f, 0.94f, 0.98f, 1f), 30f);
        field.raycastTarget = true;
        field.outlineWidth = 4f;
        field.outlineColor = new Color(0.75f, 0.8f, 0.9f, 1f);
        var input = field.gameObject.AddComponent<InputField>();
        input.characterLimit = 16;
        input.targetGraphic = field;
        input.textComponent = Label("Text", field.transform, Center, V(0f, 0f), V(640f, 90f), "", 50f, Ink);
        input.placeholder = Label("Placeholder", field.transform, Center, V(0f, 0f), V(640f, 90f), "TAP TO TYPE", 44f, new Color(0.6f, 0.64f, 0.75f, 1f), key: "tap_to_type");
        field.gameObject.AddComponent<PlayerNameInput>().inputField = input;

        // privacy settings and the policy link
        ui.privacyPolicyButton = PillButton("Privacy Button", card, Top, V(0f, -1060f), V(640f, 116f), Sky, SkyDark, "PRIVACY SETTINGS", 46f, ui.ShowPrivacyPolicy, Icons.Shield, key: "privacy_settings");
        var link = Label("Privacy Link", card, Top, V(0f, -1170f), V(640f, 60f), $"<link=\"{Sdk.PrivacyPolicyUrl}\">{Tr("privacy_policy", "Privacy policy")}</link>", 38f, Sky);
        link.raycastTarget = true;
        var opener = link.gameObject.AddComponent<HyperLinkOpener>();
        // said on the card when no browser could be started
        opener.failedMessage = Label("Link Failed", card, Top, V(0f, -1225f), V(760f, 50f), "COULDN'T OPEN THE LINK", 34f, LossDark, 0f, key: "link_failed");
        opener.failedMessage.gameObject.SetActive(false);

        PillButton("Close Button", card, Bottom, V(0f, -40f), V(360f, 120f), Gain, GainDark, "DONE", 56f, () => gm?.ShowMenu(), key: "done");
    }

    // ---- end of run ------------------------------------------------------------------------------

    static void BuildWin(UIManager ui, Transform root)
    {
        var win = Fill("Win", root);
        ui.winContainer = win.gameObject;
        // a ribbon behind the banner
        // high up, so the price of the finish shows between it and the collect card
        var ribbon = Panel("Ribbon", win, Top, V(0f, -290f), V(980f, 250f), Gold, 40f, 14f, GoldDark);
        ribbon.outlineWidth = 6f;
        ribbon.outlineColor = new Color(1f, 1f, 1f, 0.6f);
        ui.winText = Label("Win Text", ribbon.transform, Center, V(0f, 34f), V(920f, 150f), "HODL", 110f, Color.white, 9f, key: "win_hodl");
        KeepCameraOut(ui, ribbon.rectTransform, UIManager.EndPanel.Finish);
        DropIn(ribbon);
        // the finish's price shows just under it: only a small bounce, so the drop never covers the number
        ribbon.GetComponent<SlideIn>()!.moveCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(0.75f, 1.008f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        AddPulse(ribbon.transform.GetChild(0).GetComponent<Text>()!, 90, Breathe(0.05f), true);

        // best score on the ribbon's lower band, shown after a win
        Panel("Best Band", ribbon.transform, Center, V(0f, -78f), V(640f, 76f), new Color(0.55f, 0.32f, 0f, 0.35f), 38f);
        ui.bestText = Label("Best Caption", ribbon.transform, Center, V(-190f, -76f), V(200f, 60f), "BEST", 42f, new Color(1f, 0.95f, 0.8f, 1f), 4f, TextAnchor.MiddleRight, key: "best");
        ui.bestScoreText = Label("Best Score", ribbon.transform, Center, V(120f, -76f), V(380f, 70f), "$0", 58f, Color.white, 5f, TextAnchor.MiddleLeft);
    }

    static void BuildGameOver(UIManager ui, Transform root, GameManager? gm)
    {
        var over = Fill("Game Over", root);
        ui.gameOverContainer = over.gameObject;
        var top = Panel("Shade", over, Center, V(0f, 0f), V(0f, 0f), new Color(0.45f, 0.02f, 0.1f, 0.35f), 0f);
        top.rectTransform.Stretch(0f, -ShadeUnderBanner, 0f, 0f); // the tint runs on under the banner
        var ribbon = Panel("Ribbon", over, Top, V(0f, -460f), V(980f, 190f), Loss, 40f, 14f, LossDark);
        ribbon.outlineWidth = 6f;
        ribbon.outlineColor = new Color(1f, 1f, 1f, 0.5f);
        Label("Title", ribbon.transform, Center, V(0f, 6f), V(920f, 150f), "MARKET CRASH", 104f, Color.white, 9f, key: "game_over");
        KeepCameraOut(ui, ribbon.rectTransform, UIManager.EndPanel.GameOver);
        DropIn(ribbon);
        ui.gameOverSubtitle = Label("Subtitle", over, Top, V(0f, -625f), V(980f, 90f), "YOUR STOCK HIT THE WALL", 60f, Color.white, 6f, key: "game_over_sub");
        KeepCameraOut(ui, ui.gameOverSubtitle.rectTransform, UIManager.EndPanel.GameOver);
        DropIn(ui.gameOverSubtitle); // with the ribbon, so the falling ribbon never passes over it
        var wrap = Rect("Replay", over, Bottom, V(0f, 520f), V(620f, 180f));
        KeepCameraOut(ui, wrap, UIManager.EndPanel.GameOver);
        AddPulse(wrap, 70, Breathe(), true);
        PillButton("Replay Button", wrap, Center, V(0f, 0f), V(620f, 180f), Gain, GainDark, "TRY AGAIN", 84f, () => gm?.Replay(), Icons.Replay, glare: true, key: "try_again");
    }

    // ---- advertised gate offer -------------------------------------------------------------------

    static void BuildAdOffer(UIManager ui, Transform root, GameManager? gm)
    {
        var offer = Fill("Ad Multiplier", root);
        var ad = offer.gameObject.AddComponent<AdMultiplier>();
        ad.uiManager = ui;
        ad.gameManager = gm;
        ui.adMultiplier = ad;
        Veil(offer, Dim);
        var card = Panel("Card", offer, Center, V(0f, 60f), V(860f, 900f), Card, 56f, 18f, new Color(0f, 0f, 0f, 0.3f)).transform;
        DropIn(card);
        var head = Panel("Head", card, Top, V(0f, -90f), V(860f, 180f), Gold, 56f);
        Label("Title", head.transform, Center, V(0f, 4f), V(800f, 130f), "GOLDEN GATE!", 88f, Color.white, 8f, key: "golden_gate");
        var amount = Label("Amount", card, Center, V(0f, 120f), V(700f, 260f), "X5", 230f, Gold, 12f);
        AddPulse(amount, 60, Breathe(0.08f), true);
        ad.amountText = amount;
        Label("Hint", card, Center, V(0f, -60f), V(760f, 70f), "MULTIPLY YOUR PRICE", 46f, Ink, key: "multiply_price");
        PillButton("Use It", card, Bottom, V(0f, 250f), V(640f, 150f), Video, VideoDark, "WATCH", 70f, ad.UseIt, Icons.Video, glare: true, key: "watch");
        var no = PillButton("Lose It", card, Bottom, V(0f, 90f), V(420f, 90f), new Color(0.78f, 0.8f, 0.88f, 1f), new Color(0.55f, 0.58f, 0.68f, 1f), "NO THANKS", 42f, ad.LoseIt, key: "no_thanks");
        _ = no;
        offer.gameObject.SetActive(false);
    }
}
