/*
 * Measures the opened menu in screen pixels and checks that its figures, labels and controls do
 * not cover one another. The nested Menu resets the static game state, loads the scene in a host
 * of the given size and lets it settle; Interface then lists the rectangles of the controls, and
 * Drawn projects meshes to a rectangle. The tests compare these with Overlap and print them with
 * Show on failure. One test leaves the layout aside and follows which way the riders face from
 * shop to menu to run.
 */
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Menus;

/// <summary>The menu of "Main" as it first opens, at the three window shapes, with the stand-in's banner and tile up.</summary>
public class MenuCompositionTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 1280, 720 }, { 360, 640 } };
    /// <summary>Shapes between the tall and the wide layouts, and wider than wide.</summary>
    public static readonly TheoryData<int, int> OtherShapes = new() { { 768, 1024 }, { 1000, 1000 }, { 1024, 768 }, { 2560, 1080 } };

    /// <summary>
    /// One opened menu per test case. Building it replaces static state such as Prefs and
    /// Publisher.current, so two of them cannot be used side by side.
    /// </summary>
    sealed class Menu
    {
        public readonly HeadlessHost host;
        public readonly LocalPublisherServices ads;
        public readonly int w, h;
        public GameManager Game => GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        public Camera Cam => Camera.main!;

        public Menu(int w, int h)
        {
            this.w = w; this.h = h;
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            host = new HeadlessHost(w, h);
            Prefs.OpenInMemory();
            MarketingManager.RestoreSceneValues();
            CrossSceneData.Instance = null;
            // A fixed seed gives the scene's GameRandom draws the same start each time, so a
            // layout failure can be repeated.
            GameRandom.InitState(5);
            ads = new LocalPublisherServices(new RunEventLog(null), "");
            Publisher.current = ads;
            // The banner goes up before the scene loads, so the menu has it there from its first
            // frame.
            ads.ShowBanner();
            SceneRegistry.RegisterAll();
            host.LoadScene(MainScene.Name);
            host.RunSeconds(3f); // the offers drop in and the tile shows
            Assert.Equal(GameManager.State.Menu, Game.state);
        }

        /// <summary>
        /// The player comes first, which the naming and size checks rely on; a rival is returned
        /// when it exists and is active.
        /// </summary>
        public IEnumerable<Player> Riders()
        {
            var gm = Game;
            yield return gm.players[0];
            foreach (var bot in new[] { gm.player2, gm.player3, gm.player4 })
                if (bot != null && bot.gameObject.activeInHierarchy) yield return bot;
        }

        /// <summary>What must stay readable: every control that shows, the hint and its hand, the head-up pills, the zone dots and the tile.</summary>
        public List<(string name, Rect r)> Interface()
        {
            var list = new List<(string, Rect)>();
            var ui = Game.uiManager!;
            // the menu's own controls and the shop's entry buttons beside it, on a canvas of their own
            Assert.True(Game.shop3Canvas!.activeInHierarchy);
            // A control counts when its object is active and its component enabled; interactable
            // is not looked at, so a button that cannot be pressed still needs its room.
            foreach (var root in new[] { ui.gameObject, Game.shop3Canvas })
                foreach (var sel in root.GetComponentsInChildren<Selectable>())
                    if (sel.gameObject.activeInHierarchy && sel.enabled) list.Add((sel.gameObject.name, ScreenRect((RectTransform)sel.transform)));
            list.Add(("hint", ScreenRect(ui.hand!.handText!.rectTransform)));
            list.Add(("hand", ScreenRect((RectTransform)ui.hand.handImage!.transform)));
            list.Add(("money", ScreenRect((RectTransform)ui.dollarsContainer!.transform)));
            list.Add(("level", ScreenRect((RectTransform)ui.levelNumberLabel!.transform.parent!)));
            foreach (var name in new[] { "Dot 1", "Dot 2", "Dot 3" })
                list.Add((name, ScreenRect((RectTransform)GameObject.Find(name)!.transform)));
            // CrossPromoTile is given the window size alone, so without this check an absent tile
            // would still be listed.
            Assert.True(ads.crossPromoVisible);
            list.Add(("More games", LocalPublisherServices.CrossPromoTile(w, h)));
            return list;
        }

        static Rect ScreenRect(RectTransform rt) => MenuFixture.ScreenRect(rt);

        /// <summary>The screen rectangle of everything drawn under <paramref name="root"/> (every vertex of its parts projected).</summary>
        public Rect Drawn(Transform root, Func<MeshRenderer, bool>? which = null)
        {
            // The bounds start inside out, so the first vertex sets all four. If nothing is drawn
            // they stay that way, and the assertion below stops the test before a meaningless
            // rectangle is returned.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var mr in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (!mr.isVisible || mr.mesh == null || (which != null && !which(mr))) continue;
                var m = mr.transform.localToWorldMatrix;
                // Vertices are taken to world space and then to pixels, which follows the drawn
                // outline more closely than projecting a bounding box.
                foreach (var v in mr.mesh.vertices)
                {
                    var s = Cam.WorldToScreenPoint(Vector3.Transform(v, m));
                    x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
                }
            }
            Assert.True(x1 > x0, $"nothing drawn under {root.name}");
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// True when the two share more than one pixel on both axes. With a from 0 to 100, a b starting
    /// at 98 overlaps, but one starting at 99 does not: 99 &lt; 100 - 1 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1f && b.x < a.xMax - 1f && a.y < b.yMax - 1f && b.y < a.yMax - 1f;
    static string Show(Rect r) => $"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})";

    [Theory]
    [MemberData(nameof(Shapes))]
    [MemberData(nameof(OtherShapes))]
    public void TheRidersAndTheCarStandInTheClearAboveTheBanner(int w, int h)
    {
        var m = new Menu(w, h);
        var ui = m.Interface();
        float banner = m.ads.GetBannerHeight(w, h);
        var world = new List<(string name, Rect r)>();
        int n = 0;
        // n is raised before the name is built: the first rider is compared at 0 and becomes "the
        // player", while the second has n at 2 by the time of n - 1 and becomes "rival 1".
        foreach (var p in m.Riders()) world.Add((n++ == 0 ? "the player" : "rival " + (n - 1), m.Drawn(p.skin!.transform)));
        // The car must be added last, because the width check at the end takes world[^1].
        world.Add(("car and plinth", m.Drawn(GameObject.Find("Menu Cars")!.transform)));

        foreach (var (name, r) in world)
        {
            // Pixels count upward from the bottom, where the banner lies, so its height is the
            // lowest y allowed.
            Assert.True(r.x >= 0f && r.xMax <= w && r.y >= banner && r.yMax <= h, $"{name} {Show(r)} leaves the screen above the {banner:0} px banner at {w}x{h}");
            foreach (var (control, c) in ui)
                Assert.False(Overlap(r, c), $"at {w}x{h} {name} {Show(r)} is drawn under {control} {Show(c)}");
        }
        // the run's first gate may come into a wide view, but never under a control
        var gate = m.Drawn(GameObject.Find(MainScene.StartGateName)!.transform);
        // The gate is tested only when part of it reaches the window; one that lies wholly outside
        // cannot cover a control.
        if (gate.xMax > 0f && gate.x < w && gate.yMax > 0f && gate.y < h)
            foreach (var (control, c) in ui)
                Assert.False(Overlap(gate, c), $"at {w}x{h} the start gate {Show(gate)} is drawn under {control} {Show(c)}");
        for (int i = 0; i < world.Count; i++)
            for (int j = i + 1; j < world.Count; j++)
                Assert.False(Overlap(world[i].r, world[j].r), $"at {w}x{h} {world[i].name} {Show(world[i].r)} and {world[j].name} {Show(world[j].r)} overlap");

        // a fair size: the player reads as a figure, the car as a car
        var lead = world[0].r;
        // The limits scale with the window: at 540x960 the player needs more than 96 px of height
        // and the car more than 64.8 px of width.
        Assert.True(lead.height > h * 0.1f, $"the player is only {lead.height:0} px tall at {w}x{h}");
        Assert.True(world[^1].r.width > w * 0.12f, $"the car is only {world[^1].r.width:0} px wide at {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachRiderHasOneBoardOfItsOwnAndFacesTheCamera(int w, int h)
    {
        var m = new Menu(w, h);
        var boards = new List<Rect>();
        foreach (var p in m.Riders())
        {
            var skin = p.skin!;
            var own = skin.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible && r.gameObject.name == "Board").ToList();
            Assert.Single(own);
            boards.Add(m.Drawn(skin.transform, r => r == own[0]));

            // the face is on the head's forward side: it must point at the camera, not across the screen
            var head = skin.character!.animator!.GetBoneTransform(HumanBodyBones.Head)!;
            var toCamera = Vector3.Normalize(m.Cam.transform.position - head.position);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // above 0.8 the head points within about 37 degrees of the camera.
            Assert.True(Vector3.Dot(head.forward, toCamera) > 0.8f, $"{p.name} looks {head.forward}, the camera is toward {toCamera}");
        }
        // The player and two rivals are expected; with one missing, the overlap checks below would
        // pass with less to compare.
        Assert.Equal(3, boards.Count);
        for (int i = 0; i < boards.Count; i++)
            for (int j = i + 1; j < boards.Count; j++)
                Assert.False(Overlap(boards[i], boards[j]), $"boards {i} {Show(boards[i])} and {j} {Show(boards[j])} overlap at {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheHintThePillsAndTheZoneDotsSitClearOfTheButtons(int w, int h)
    {
        var m = new Menu(w, h);
        var all = m.Interface();
        // These are compared with the buttons but not with one another. The names must match those
        // given in Interface, since a misspelt one would be treated as a button.
        var pieces = new[] { "hint", "hand", "money", "level", "Dot 1", "Dot 2", "Dot 3", "More games" };
        foreach (var (piece, r) in all.Where(c => pieces.Contains(c.name)))
            foreach (var (control, c) in all.Where(c => !pieces.Contains(c.name)))
                Assert.False(Overlap(r, c), $"at {w}x{h} the {piece} {Show(r)} sits on {control} {Show(c)}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NoPriceLabelIsDrawnUnderAControl(int w, int h)
    {
        var m = new Menu(w, h);
        var ui = m.Interface().Where(c => c.name != "hint" && c.name != "hand").ToList();
        var labels = GameObject.Find("Graph")!.GetComponentsInChildren<TextMesh>().Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(labels);
        int drawn = 0;
        foreach (var label in labels)
        {
            // A label that is switched off cannot be drawn under a control, so it is skipped; the
            // count at the end makes sure that at least three stay on.
            if (!label.enabled) continue;
            drawn++;
            var r = GraphBackdrop.LabelScreenRect(m.Cam, label);
            foreach (var (control, c) in ui)
                Assert.False(Overlap(r, c), $"at {w}x{h} the label {label.text} {Show(r)} is drawn under {control} {Show(c)}");
        }
        Assert.True(drawn >= 3, $"only {drawn} price labels are left on the axis at {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ADriftingShapeUnderAControlOrAPillShrinksAway(int w, int h)
    {
        var m = new Menu(w, h);
        var ui = m.Interface().Where(c => c.name != "hint" && c.name != "hand").ToList();
        var shapes = Engine.AllObjects.Where(o => o.name == "Drift Shape" && o.activeInHierarchy).Select(o => o.transform).ToList();
        Assert.NotEmpty(shapes);
        int shown = 0;
        foreach (var s in shapes)
        {
            var r = MenuFraming.DecorationScreenRect(m.Cam, s.position, 6.5f);
            var under = ui.Where(c => Overlap(r, c.r)).Select(c => c.name).ToList();
            // A covered shape must be below half its scale. A free one counts as shown above 0.99,
            // and one in between passes without being counted.
            if (under.Count > 0) Assert.True(s.localScale.X < 0.5f, $"at {w}x{h} a shape {Show(r)} at scale {s.localScale.X:0.00} is drawn under {string.Join(", ", under)}");
            else if (s.localScale.X > 0.99f) shown++;
        }
        Assert.True(shown > 0, "every shape was hidden");
    }

    [Fact]
    public void TheRidersTurnToRideWhenTheRunStartsNotWhenTheShopOpens()
    {
        var m = new Menu(540, 960);
        var lead = m.Game.players[0];
        m.Game.ShowShop();
        m.host.RunSeconds(1f);
        Assert.Equal(GameManager.State.Shop, m.Game.state);
        // A large X means the rider is still turned away from the running direction, so opening
        // the shop has not started the ride pose.
        Assert.True(lead.skin!.transform.forward.X > 0.5f, $"in the shop the player turned to {lead.skin.transform.forward}");
        m.Game.ShowMenu();
        m.host.RunSeconds(1f);
        m.Game.Play();
        m.host.RunSeconds(1f);
        foreach (var p in m.Riders())
        {
            // the ride pitches with the climb, but no turn toward the camera is left
            var f = p.skin!.transform.forward;
            Assert.True(f.Z > 0.3f && MathF.Abs(f.X) < 0.01f, $"{p.name} rides facing {f}");
        }
    }
}
