using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;
using static ChartRunner.Scenes.MainInterface;

namespace ChartRunner.Scenes;

/// <summary>
/// The title menu: three stations side by side the camera glides between — the collection on the
/// left, the title and the way into a run in the middle, the player's record on the right.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>The stations' stages sit this far in front of the camera rig.</summary>
    public const float StageDepth = 0f;
    public static readonly Vector3 RigPosition = new(0f, 3.8f, 0f);
    /// <summary>Camera pitch in degrees: looking a little down onto the podiums, which then stand above the stations' big buttons.</summary>
    public const float CameraPitch = 13.5f;

    public static void Build()
    {
        MenuStage.World();
        var m = CharacterManager.Ensure();

        var rig = new GameObject("Camera Rig");
        rig.transform.position = RigPosition;
        var cam = MenuStage.Camera(RigPosition, RigPosition + Vector3.UnitZ, 40f, rig.transform);
        cam.transform.localPosition = MenuCamera.Stations[1];
        cam.transform.localRotation = QuaternionEx.Euler(CameraPitch, 0f, 0f);
        var menuCamera = cam.gameObject.AddComponent<MenuCamera>();
        menuCamera.scrollCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.7f, 1.04f), new Keyframe(1f, 1f));
        menuCamera.station = 1;

        MenuStage.PaperFloor(new Vector3(0f, 0f, 4f), 80f, 2f);

        // left: the collection, the main character among two others (locked ones as silhouettes)
        var top = MenuStage.Podium(new Vector3(-20f, 0f, 0f), 1.1f, 0.5f);
        MenuStage.Figure(m.mainCharacterIndex, top, 180f, 1.2f);
        int shown = 0;
        for (int i = 0; i < m.GetCharactersCount() && shown < 2; i++)
        {
            if (i == m.mainCharacterIndex) continue;
            var at = MenuStage.Podium(new Vector3(shown == 0 ? -23f : -17f, 0f, 1.5f), 0.9f, 0.3f);
            var f = MenuStage.Figure(i, at, shown == 0 ? 160f : 200f, 1.05f);
            if (!m.IsUnlocked(i)) Silhouette(f);
            shown++;
        }

        // middle: the main character in front of a rising market
        MenuStage.Candles(new Vector3(-7f, 0f, 7f), 15, 1f, 0.9f, 7);
        var mid = MenuStage.Podium(Vector3.Zero, 1.2f, 0.6f);
        MenuStage.Figure(m.mainCharacterIndex, mid, 180f, 1.3f);

        // right: the record, the main character dancing
        MenuStage.Candles(new Vector3(14f, 0f, 7f), 13, 1f, 1.2f, 3);
        var right = MenuStage.Podium(new Vector3(20f, 0f, 0f), 1.2f, 0.6f);
        MenuStage.Figure(m.mainCharacterIndex, right, 180f, 1.3f).Dance(1f);
        MenuStage.Coins(new Vector3(20f, 2.2f, 0f), 7, 2.6f, 4);

        var root = MenuStage.Canvas("Menu Interface", out var canvas);
        var pages = canvas.gameObject.AddComponent<MenuPages>();
        pages.menuCamera = menuCamera;

        // page 0: the collection
        var p0 = Fill("Collection Page", root);
        MenuStage.Title(p0, "CHARACTERS", -150f, 92f);
        Label("Found", p0, Top, V(0f, -260f), V(700f, 80f), MenuStage.FoundText(m) + " " + MenuText.Get("FOUND"), 56f, Gold, 5f);
        PillButton("Open Collection", p0, Bottom, V(0f, 330f), V(640f, 150f), Video, VideoDark, MenuText.Get("COLLECTION"), 64f, MenuTransitions.LoadCharacters, Icons.Person, glare: true);

        // page 1: the title and the way into a run
        var p1 = Fill("Title Page", root);
        var title = MenuStage.Title(p1, "CHARTRUNNER", -170f, 120f);
        title.color = Gain;
        Label("Tagline", p1, Top, V(0f, -290f), V(800f, 70f), MenuText.Get("RIDE THE MARKET"), 52f, Color.white, 5f);
        var wrap = Rect("Play", p1, Bottom, V(0f, 340f), V(600f, 180f));
        AddPulse(wrap, 70, Breathe(), true);
        PillButton("Play Button", wrap, Center, V(0f, 0f), V(600f, 180f), Gain, GainDark, MenuText.Get("PLAY"), 96f, MenuTransitions.LoadFindingPlayers, Icons.Play, glare: true);

        // page 2: the record
        var p2 = Fill("Record Page", root);
        MenuStage.Title(p2, "YOUR RECORD", -150f, 92f);
        Label("Best", p2, Top, V(0f, -270f), V(800f, 90f), LocalizationManager.Get("best", "BEST") + " " + MoneyText.Dollars(StoredKeys.Best), 64f, Gold, 6f);
        Label("Level", p2, Top, V(0f, -370f), V(800f, 80f), LocalizationManager.Format("level_n", "LEVEL {0}", (StoredKeys.Level + 1).ToString(CultureInfo.InvariantCulture)), 56f, Color.white, 5f);
        PillButton("Back To Run", p2, Bottom, V(0f, 330f), V(640f, 150f), Sky, SkyDark, MenuText.Get("PLAY"), 72f, MenuTransitions.LoadFindingPlayers, Icons.Play);

        pages.pages.AddRange(new[] { p0.gameObject, p1.gameObject, p2.gameObject });

        // the tab bar along the bottom
        var bar = Panel("Tabs", root, Bottom, V(0f, 110f), V(1000f, 170f), new Color(0.05f, 0.06f, 0.14f, 0.55f), 60f);
        var captions = new[] { "CHARACTERS", "PLAY", "RECORD" };
        var icons = new[] { Icons.Person, Icons.Play, Icons.Coin };
        for (int i = 0; i < 3; i++)
        {
            int page = i;
            var b = PillButton("Tab " + i, bar.transform, Center, V(-330f + 330f * i, 0f), V(310f, 130f), Color.white, new Color(0.55f, 0.58f, 0.68f, 1f),
                MenuText.Get(captions[i]), 34f, () => pages.Show(page), icons[i]);
            pages.tabs.Add((Image)b.targetGraphic!);
        }
        pages.tabColor = new Color(0.45f, 0.5f, 0.68f, 1f);
        pages.activeTabColor = Sky;
    }

    static Platform.Rendering.Material? silhouette;

    static void Silhouette(Runner.Character c)
    {
        silhouette ??= new Platform.Rendering.Material(new Color(0.2f, 0.22f, 0.32f, 1f), "Locked Silhouette");
        foreach (var mr in c.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(true)) mr.sharedMaterial = silhouette;
    }
}
