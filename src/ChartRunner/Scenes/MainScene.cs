using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// Builds the game scene "Main": controller, course, runners, camera rig, backdrop, bonus stage,
/// touch reader and interface. Every tuning value of the run lives here, with its reason.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>The runner starts low and climbing, so its first seconds show the chart rising.</summary>
    public static readonly Vector3 RunnerStart = new(0f, 5f, 0f);

    /// <summary>The start-value gate sits where an untouched runner arrives after 60 steps of climbing.</summary>
    public static readonly Vector3 StartGatePosition = new(0f, 29f, 30f);

    /// <summary>Rival bots ride in their own planes behind the course plane, so they never block the view.</summary>
    public static readonly float[] BotPlanes = { -6f, -12f };

    // camera framing (world units, relative to the lead runner). A portrait screen is narrow, so the
    // camera sits far out on +x and a little behind, looking ahead: the runner rides on the left
    // quarter, the next gates (about 1.3 s away) are on screen, and the chart trails off to the left.
    // Looking straight across keeps the graph paper square and the chart reading like a chart; the
    // camera is shifted ahead as far as it looks ahead, so the runner rides left of centre.
    // the menu frames the rider left of the hint hand and above the buttons
    public static readonly Vector3 MenuOffset = new(50f, 3f, 6f), MenuLookOffset = new(0f, 1f, 6f);
    public static readonly Vector3 PlayingOffset = new(120f, 6f, 8f), PlayingLookOffset = new(0f, 4f, 8f);
    public static readonly Vector3 GameOverOffset = new(45f, 8f, -20f), GameOverLookOffset = new(0f, 0f, 0f);
    /// <summary>The finish is seen from out on +x, a little above and behind, close enough that the dancing runner and its price fill the view.</summary>
    public static readonly Vector3 WinOffset = new(2.2f, 0.15f, -0.25f);
    public const float WinFramingDistance = 60f;
    /// <summary>While playing, the floor (height 0) may fill at most this share of the screen above the banner.</summary>
    public const float FloorShare = 0.1f;
    /// <summary>The shop frames its item from far out: a stand with its rider fills the upper middle, above the screen's buttons.</summary>
    public static readonly Vector3 ShopOffset = new(40f, 4f, -1f), ShopLookOffset = new(0f, -1.3f, 0f);
    /// <summary>Vertical field of view at 4:3; scaled up for tall screens.</summary>
    public const float FieldOfView = 35f;

    public static void Build()
    {
        foreach (var _ in BuildInPieces()) { }
    }

    /// <summary>
    /// The same build in pieces (each <c>yield return null</c> ends one), so the loading screen can
    /// build "Main" a piece a frame behind its bar. The first pieces make what the scene keeps
    /// across loads (templates, level courses); later loads find those made.
    /// </summary>
    public static IEnumerable<object?> BuildInPieces()
    {
        foreach (var piece in ScenePrewarm.ForMain()) yield return piece;
        var gmGo = new GameObject(GameManager.ObjectName);
        var gm = gmGo.AddComponent<GameManager>();
        new GameObject("CrossSceneData").AddComponent<CrossSceneData>();

        var map = new GameObject("Map");
        gm.map = map;
        gm.multiplierTemplate = RunTemplates.Multiplier;
        gm.multiplierFactory = RunTemplates.NewGate;
        gm.playerPickupTemplate = CharacterTemplates.PlayerPickupTemplate();
        gm.rocketPickupTemplate = CharacterTemplates.RocketPickupTemplate();
        EffectTemplates.EnsureManager();
        gm.obstacleTemplate = RunTemplates.Obstacle;

        BuildWorld(gm);
        yield return null;
        // each rider's runner template is made once per process, one a piece
        var characters = ChartRunner.Menus.CharacterManager.Ensure();
        var rivals = ChartRunner.Menus.CharacterFinds.Rivals(characters, BotPlanes.Length);
        foreach (var index in rivals.Prepend(characters.mainCharacterIndex))
        {
            if (RunTemplates.HasRunnerWith(index)) continue;
            RunTemplates.RunnerWith(index);
            yield return null;
        }
        var lead = BuildRunners(gm, characters, rivals);
        yield return null;
        BuildCamera(gm);
        BuildBackdrop(gm);
        RunTemplates.ApplyPalette();
        BuildBonus(gm);
        BuildStartGate(map.transform);
        BuildStartPointer();
        BuildButtonControls(gm);

        var touches = new GameObject("Touches").AddComponent<Touches>();
        touches.gameManager = gm;
        yield return null;

        MainInterface.Build(gm);
        yield return null;
        ShowroomBuilder.Build(gm, lead);
        yield return null;
        MainInterface.BuildPause(gm);
        var finder = new GameObject("Character Finder").AddComponent<ChartRunner.Menus.CharacterFinder>();
        finder.gameManager = gm;
        finder.revealFactory = CharacterRevealScreen.Build;
        ChartRunner.Menus.AndroidBack.Ensure();
        SceneryTemplates.Build(gm, lead, gm.uiManager);
        yield return null;
        gm.levels = BuildLevelDots(gm, map.transform);
        if (gm.uiManager != null) gm.uiManager.levels = gm.levels;
        _ = lead;
        yield return null;
        // the run's course, copied now rather than while the controller wakes
        gm.PrepareLevel();
    }

    static void BuildWorld(GameManager gm)
    {
        // pale paper sky with a soft fog that melts distant course into it
        RenderSettings.skyColor = Color.FromBytes(236, 242, 250);
        RenderSettings.skyHorizonColor = Color.FromBytes(248, 250, 253);
        RenderSettings.ambientLight = new Color(0.62f, 0.64f, 0.7f, 1f);
        RenderSettings.fogStartDistance = 160f;
        RenderSettings.fogEndDistance = 900f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = QuaternionEx.Euler(50f, -60f, 0f);
        var l1 = sun.AddComponent<Light>();
        l1.intensity = 1.0f;
        var fill = new GameObject("Fill Light");
        fill.transform.rotation = QuaternionEx.Euler(20f, 120f, 0f);
        var l2 = fill.AddComponent<Light>();
        l2.intensity = 0.35f;
        var android = new GameObject("Android Light");
        android.transform.rotation = QuaternionEx.Euler(45f, -90f, 0f);
        var l3 = android.AddComponent<Light>();
        l3.enabled = false;
        gm.iOSLight1 = l1;
        gm.iOSLight2 = l2;
        gm.androidLight = l3;
    }

    /// <summary>The player rides the character chosen in the collection, the rivals ride others.</summary>
    static Player BuildRunners(GameManager gm, ChartRunner.Menus.CharacterManager characters, int[] rivals)
    {
        var leadGo = EngineObject.Instantiate(RunTemplates.RunnerWith(characters.mainCharacterIndex), RunnerStart, Quaternion.Identity);
        leadGo.name = "Player";
        var lead = leadGo.GetComponent<Player>()!;
        lead.gameManager = gm;
        gm.players.Add(lead);

        for (int i = 0; i < BotPlanes.Length; i++)
        {
            var botGo = EngineObject.Instantiate(RunTemplates.RunnerWith(rivals[i]), new Vector3(BotPlanes[i], RunnerStart.Y, 0f), Quaternion.Identity);
            botGo.name = "Rival " + (i + 1);
            var bot = botGo.GetComponent<Player>()!;
            bot.isBot = true;
            bot.gameManager = gm;
            // rivals ride in planes of their own where nothing crashes them, so their riders need no
            // physics bones: each animated bone body costs the physics world every step
            if (bot.skin != null) bot.skin.disableCharacterBones = true;
            // rivals draw their charts paler, so the player's own line is always the boldest
            bot.slopedSegmentTemplate = RunTemplates.RivalSlopedSegment;
            if (bot.priceText != null) bot.priceText.characterSize *= 0.7f; // and smaller price tags
            bot.stairSegmentTemplate = RunTemplates.RivalStairSegment;
            if (i == 0) gm.player2 = bot; else gm.player3 = bot;
        }
        return lead;
    }

    static void BuildCamera(GameManager gm)
    {
        var camGo = new GameObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 7000f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = RenderSettings.skyColor;
        var rig = camGo.AddComponent<CameraManager>();
        rig.gameManager = gm;
        rig.menuOffset = MenuOffset;
        rig.menuLookOffset = MenuLookOffset;
        rig.playingOffset = PlayingOffset;
        rig.playingLookOffset = PlayingLookOffset;
        rig.gameOverOffset = GameOverOffset;
        rig.gameOverLookOffset = GameOverLookOffset;
        rig.winOffset = WinOffset;
        rig.shopOffset = ShopOffset;
        rig.shopLookOffset = ShopLookOffset;
        // the menu settles in about a second; play eases these to 0.5 / 50
        rig.movePositionWeight = 0.08f;
        rig.moveRotationWeight = 8f;
        // a long multiplier run pulls the camera back so the climb stays in frame
        rig.zoomOutWhenMultiplying = true;
        rig.frameAboveFloor = true;
        rig.floorHeight = 0f;
        rig.floorShare = FloorShare;
        rig.winFramingDistance = WinFramingDistance;
        rig.frameEndScreens = true;
        rig.SetFieldOfViewScaledToScreen(FieldOfView);
        camGo.AddComponent<FogRig>().gameManager = gm;
        camGo.AddComponent<RivalLabels>().gameManager = gm;
        camGo.transform.position = RunnerStart + MenuOffset;
        camGo.transform.rotation = QuaternionEx.LookRotation(MenuLookOffset - MenuOffset, Vector3.UnitY);
    }

    static void BuildBackdrop(GameManager gm)
    {
        var go = new GameObject("Graph");
        var backdrop = go.AddComponent<GraphBackdrop>();
        backdrop.paperMaterial = new Material(Color.FromBytes(246, 248, 252), "Paper") { unlit = true };
        backdrop.gridMaterial = new Material(Color.FromBytes(214, 222, 235), "Grid") { unlit = true };
        backdrop.priceLineMaterial = new Material(Color.FromBytes(176, 190, 214), "Price Line") { unlit = true };
        gm.graph = go;
        gm.innerBackgroundScroll = null;
    }

    static void BuildBonus(GameManager gm)
    {
        var go = new GameObject("Bonus");
        var bonus = go.AddComponent<Bonus>();
        var container = new GameObject("Bonus Stage");
        container.transform.SetParent(go.transform, false);
        var gold = new Material(RunTemplates.Gold, "Bonus Gold");
        var floor = new GameObject("Bonus Floor");
        floor.transform.SetParent(container.transform, false);
        floor.layer = Layers.Ground;
        // the floor lies a short dive below the entry point: the runner drops onto a golden runway
        floor.transform.localPosition = new Vector3(0f, -13f, 160f);
        floor.transform.localScale = new Vector3(30f, 2f, 340f);
        var fmr = floor.AddComponent<MeshRenderer>();
        fmr.mesh = Primitives.Box;
        fmr.sharedMaterial = gold;
        floor.AddComponent<BoxCollider>();
        // price bars rising along the stretch: each one is worth more than the last
        for (int i = 0; i < 6; i++)
        {
            var bar = new GameObject("Bonus Bar");
            bar.transform.SetParent(container.transform, false);
            float h = 6f + 5f * i;
            bar.transform.localPosition = new Vector3(-8f, -12f + h * 0.5f, 30f + 45f * i);
            bar.transform.localScale = new Vector3(3f, h, 6f);
            var mr = bar.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.Box;
            mr.sharedMaterial = i % 2 == 0 ? RunTemplates.ChartGreen : gold;
        }
        var sign = new GameObject("Bull Market");
        sign.transform.SetParent(container.transform, false);
        sign.transform.localPosition = new Vector3(0f, 10f, 45f);
        sign.transform.localRotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var t = sign.AddComponent<TextMesh>();
        t.text = "BULL MARKET";
        t.characterSize = 4f;
        t.color = RunTemplates.Gold;
        t.outlineWidth = 0.15f;
        // the old-style outline: four dark copies a few pixels out, so the sign reads over the golden stage
        t.outlineWidth = 0f;
        var outline = sign.AddComponent<ChartRunner.Presentation.Scenery.OutlineTextMesh>();
        outline.outlineColor = RunTemplates.Ink;
        outline.pixelSize = 3f;
        outline.resolutionDependant = true;
        var goal = new GameObject("Bonus Goal");
        goal.transform.SetParent(go.transform, false);
        // 300 units of bonus: about ten seconds of free falling and gate smashing
        goal.transform.localPosition = new Vector3(0f, 0f, 300f);
        bonus.container = container;
        bonus.bonusGoal = goal.transform;
        bonus.bullMarket = sign;
        bonus.gameManager = gm;
        gm.bonus = bonus;
    }

    /// <summary>The start-value gate: the start upgrade sets its amount.</summary>
    public const string StartGateName = "Start Gate";

    static void BuildStartGate(Transform map)
    {
        var gate = EngineObject.Instantiate(RunTemplates.Multiplier, StartGatePosition, Quaternion.Identity, map);
        gate.name = StartGateName;
        var m = gate.GetComponent<Multiplier>()!;
        m.operation = Multiplier.Operation.Add;
        m.amount = 100f;
    }

    /// <summary>Dots curving up from the start line: the path an untouched runner takes.</summary>
    static void BuildStartPointer()
    {
        var dot = GameObject.CreateTemplate("Pointer Dot");
        var mr = dot.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Sphere;
        mr.sharedMaterial = new Material(Color.white, "Pointer Dot") { unlit = true };
        var go = new GameObject("Start Pointer");
        go.transform.position = RunnerStart + new Vector3(0.5f, 1.5f, 1.5f);
        var pointer = go.AddComponent<Pointer>();
        pointer.availableDot = dot;
        pointer.dotCount = 7;
        pointer.size = 0.45f;
        pointer.mag = 1.2f;      // about 2.4 units between dots
        pointer.gravity = 0.22f; // curving upward like the first climb
        pointer.speed = 6f;
        pointer.color = RunTemplates.Green;
    }

    static void BuildButtonControls(GameManager gm)
    {
        var root = new GameObject("Button Controls");
        foreach (var (name, y, color) in new[] { ("Buy Button", 8f, RunTemplates.Green), ("Sell Button", -8f, RunTemplates.Red) })
        {
            var b = new GameObject(name);
            b.transform.SetParent(root.transform, false);
            b.transform.localPosition = new Vector3(0f, y, 20f);
            b.transform.localScale = new Vector3(1f, 6f, 10f);
            var mr = b.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.Box;
            mr.sharedMaterial = new Material(color, name);
            b.AddComponent<BoxCollider>();
            b.AddComponent<StockButton>();
        }
        gm.buttonControls = root;
    }

    /// <summary>The level loader with its three-dot zone indicator under the level number.</summary>
    static Levels BuildLevelDots(GameManager gm, Transform map)
    {
        // under the interface's canvas, so end screens and offers cover the dots
        var canvas = Canvas.Create("Level Dots", 5);
        canvas.gameObject.AddComponent<FitCanvas>();
        var levels = canvas.gameObject.AddComponent<Levels>();
        levels.levels = LevelCatalog.Levels;
        levels.courseParent = map;
        levels.groundMaterial = LevelCatalog.GroundMaterial;
        levels.graphMaterial = gm.graph != null ? gm.graph.GetComponent<GraphBackdrop>()?.paperMaterial : null;
        levels.zoneGroundColors.AddRange(CourseTuning.ZoneGroundColors);
        levels.zoneGraphColors.AddRange(CourseTuning.ZoneGraphColors);
        var row = GameObject.CreateUI("Dots", canvas.transform);
        var rt = (RectTransform)row.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -250f);
        rt.sizeDelta = new Vector2(240f, 60f);
        // on a wide screen, in the top row at the left, past the level pill and the restart button that
        // joins it there: the middle of the top edge is where gates the runner climbs to come into view,
        // and under the level pill the menu's own buttons stand
        var spot = row.AddComponent<ChartRunner.UI.WideScreenSpot>();
        spot.wideAnchor = new Vector2(0f, 1f);
        spot.widePosition = new Vector2(600f, -84f);
        spot.Place();
        var dots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var ring = GameObject.CreateUI("Dot " + (i + 1), row.transform);
            var rr = (RectTransform)ring.transform;
            rr.anchoredPosition = new Vector2(-80f + 80f * i, 0f);
            rr.sizeDelta = new Vector2(52f, 52f);
            var outer = ring.AddComponent<Image>();
            outer.sprite = Sprite.Circle;
            outer.color = RunTemplates.Ink.WithAlpha(0.6f);
            outer.raycastTarget = false;
            var inner = GameObject.CreateUI("Inner", ring.transform);
            var ir = (RectTransform)inner.transform;
            ir.sizeDelta = new Vector2(38f, 38f);
            var img = inner.AddComponent<Image>();
            img.sprite = Sprite.Circle;
            img.raycastTarget = false;
            inner.AddComponent<Pulse>();
            dots[i] = img;
        }
        levels.level1Inner = dots[0];
        levels.level2Inner = dots[1];
        levels.level3Inner = dots[2];
        return levels;
    }
}
