using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.UI;
using static ChartRunner.Scenes.MainInterface;

namespace ChartRunner.Scenes;

/// <summary>
/// "Game": the start line before a run. The chosen character waits on its board in front of the
/// market; "RIDE" leads into the run, "CHANGE" back to the collection.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static readonly Vector3 CameraPosition = new(0f, 2.4f, -9.5f);
    public static readonly Vector3 CameraLookAt = new(0f, 0.5f, 0f);
    public const float FigureScale = 1.35f;
    /// <summary>The board is drawn at this share of a rider-sized one (2.2 units long for a figure this tall).</summary>
    public const float BoardScale = 0.7f;
    public const float BoardYaw = 60f;

    public static void Build()
    {
        MenuStage.World();
        var m = CharacterManager.Ensure();
        MenuStage.Camera(CameraPosition, CameraLookAt, 42f);
        MenuStage.PaperFloor(new Vector3(0f, 0f, 6f), 60f, 1f);
        MenuStage.Candles(new Vector3(-8f, 0f, 6f), 17, 1f, 0.8f, 11);

        // the start line and the board the character rides
        var line = new Material(RunTemplates.Green, "Start Line") { unlit = true };
        var start = new GameObject("Start Line");
        MenuStage.Part(start.transform, "Line", Primitives.Box, new Vector3(0f, 0.01f, 0.9f), new Vector3(12f, 0.02f, 0.25f), line);
        // a surfboard like the run's, turned across the view so its length shows under the rider
        var board = new GameObject("Board");
        board.transform.rotation = QuaternionEx.Euler(0f, BoardYaw, 0f);
        MenuStage.Part(board.transform, "Deck", RunTemplates.SurfboardDeck(BoardScale), new Vector3(0f, RunTemplates.SurfboardCentre * BoardScale, 0f), Vector3.One, new Material(RunTemplates.Ink, "Board"));
        MenuStage.Part(board.transform, "Stripe", RunTemplates.SurfboardStripe(BoardScale), new Vector3(0f, RunTemplates.SurfboardCentre * BoardScale, 0f), Vector3.One, new Material(RunTemplates.Green, "Board Stripe"));
        var figure = MenuStage.Figure(m.mainCharacterIndex, new Vector3(0f, 0.2f, 0f), 200f, FigureScale);
        figure.gameObject.AddComponent<TurnTowardCamera>();
        MenuStage.Coins(new Vector3(0f, 2.6f, 1.5f), 5, 2.4f, 9);

        var root = MenuStage.Canvas("Game Interface", out _);
        MenuStage.BackButton(root, MenuTransitions.LoadMenu, Icons.Home);
        MenuStage.Title(root, "READY?", -240f, 110f);
        Label("Level", root, Top, V(0f, -350f), V(700f, 80f), LocalizationManager.Format("level_n", "LEVEL {0}", (StoredKeys.Level + 1).ToString(CultureInfo.InvariantCulture)), 56f, Gold, 5f);
        Label("Name", root, Bottom, V(0f, 580f), V(900f, 110f), m.NameOf(m.mainCharacterIndex), 84f, Color.white, 7f);
        var wrap = Rect("Ride", root, Bottom, V(0f, 350f), V(620f, 180f));
        AddPulse(wrap, 70, Breathe(), true);
        PillButton("Ride Button", wrap, Center, V(0f, 0f), V(620f, 180f), Gain, GainDark, MenuText.Get("RIDE"), 96f, MenuTransitions.LoadFindingPlayers, Icons.Play, glare: true);
        PillButton("Change Button", root, Bottom, V(0f, 140f), V(460f, 110f), Video, VideoDark, MenuText.Get("CHANGE"), 50f, MenuTransitions.LoadCharacters, Icons.Person);
    }
}
