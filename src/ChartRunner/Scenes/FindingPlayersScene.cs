/*
 * Sets the stage for the wait before a run: the player's figure on a middle podium, two empty
 * podiums for the rivals, and the interface over them. Build puts up world, camera and scenery
 * first, then hands the spots, labels, status text and GO button to a FindingPlayers component,
 * which also answers the buttons. NameTag makes the plates, still without a name, that the
 * component receives for the player and both rivals.
 */
using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;
using static ChartRunner.Scenes.MainInterface;

namespace ChartRunner.Scenes;

/// <summary>"FindingPlayers": the rivals of the next run join the player one by one, then the run loads.</summary>
public static class FindingPlayersScene
{
    public const string Name = "FindingPlayers";

    public static readonly Vector3 CameraPosition = new(0f, 3.0f, -10.5f);
    public static readonly Vector3 CameraLookAt = new(0f, 0.9f, 0f);
    /// <summary>
    /// Y is the height handed on for a rival's figure; Build sets the podium below it at the same X
    /// and Z but with Y zero.
    /// </summary>
    public static readonly Vector3[] RivalSpots = { new(-1.55f, 0.36f, 1.4f), new(1.55f, 0.36f, 1.4f) };
    public const float FigureScale = 1.05f;

    public static void Build()
    {
        MenuStage.World();
        var m = CharacterManager.Ensure();
        MenuStage.Camera(CameraPosition, CameraLookAt, 40f);
        MenuStage.PaperFloor(new Vector3(0f, 0f, 6f), 60f, 1f);
        MenuStage.Candles(new Vector3(-9f, 0f, 7f), 19, 1f, 0.7f, 5);

        var you = MenuStage.Podium(Vector3.Zero, 0.9f, 0.5f);
        MenuStage.Figure(m.mainCharacterIndex, you, 180f, FigureScale * 1.1f);
        foreach (var s in RivalSpots) MenuStage.Podium(new Vector3(s.X, 0f, s.Z), 0.8f, 0.3f);

        var root = MenuStage.Canvas("Finding Players Interface", out _);
        // Added before the buttons, because they bind to its Back and Go methods.
        var find = root.gameObject.AddComponent<FindingPlayers>();
        find.rivalSpots.AddRange(RivalSpots);
        find.figureScale = FigureScale;
        MenuStage.BackButton(root, find.Back, Icons.Home);
        var status = MenuStage.Title(root, "FINDING PLAYERS...", -250f, 72f);
        find.statusText = status;
        AddPulse(status, 60, Breathe(0.05f), true);

        find.playerLabel = NameTag(root, V(0f, 560f), Gain);
        // The tag at negative X goes in first, the same order as RivalSpots, so an index means the
        // same side in both lists.
        find.rivalLabels.Add(NameTag(root, V(-290f, 660f), Loss));
        find.rivalLabels.Add(NameTag(root, V(290f, 660f), Loss));

        var go = PillButton("Go Button", root, Bottom, V(0f, 250f), V(600f, 170f), Gain, GainDark, MenuText.Get("GO!"), 90f, find.Go, Icons.Play, glare: true);
        find.goButton = go.gameObject;
    }

    static CharacterUI NameTag(Transform root, System.Numerics.Vector2 pos, Color color)
    {
        var tag = Panel("Name Tag", root, Bottom, pos, V(360f, 88f), color, 46f, 8f, new Color(0f, 0f, 0f, 0.25f));
        var ui = tag.gameObject.AddComponent<CharacterUI>();
        ui.nameText = Label("Name", tag.transform, Center, V(0f, 2f), V(330f, 76f), "", 44f, Color.white, 4f);
        return ui;
    }
}
