/*
 * Puts a dancing copy of one character in front of the main camera and lays a canvas with a title,
 * the name, the found count and two buttons over it. Build checks the index, then creates
 * everything inside one Engine.Build call and hands the figure, the canvas object and the
 * UIManager to a CharacterReveal component. That component supplies the handlers of both buttons,
 * so control passes to it once Build returns. Confetti comes last, placed from the same offset as
 * the figure.
 */
using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.UI;
using static ChartRunner.Scenes.MainInterface;

namespace ChartRunner.Scenes;

/// <summary>Builds the reveal of a found character over "Main": the figure before the camera, a title, its name and two buttons.</summary>
public static class CharacterRevealScreen
{
    /// <summary>Where the figure stands in front of the camera (camera space), and how big.</summary>
    public static readonly Vector3 FigureOffset = new(0f, -0.9f, 8.5f);
    public const float FigureScale = 0.95f;

    public static CharacterReveal? Build(int index)
    {
        var m = CharacterManager.Instance;
        var cam = Camera.main;
        // Valid indices run from 0 to count - 1; with 10 characters, 10 is refused. A null result
        // means nothing was created, so callers must check for it.
        if (m == null || index < 0 || index >= m.GetCharactersCount()) return null;
        CharacterReveal? reveal = null;
        Engine.Build(() =>
        {
            reveal = new GameObject(CharacterReveal.ObjectName).AddComponent<CharacterReveal>();
            reveal.characterIndex = index;
            reveal.uiManager = GameObject.Find(MainInterface.CanvasName)?.GetComponent<UIManager>();

            var figure = m.InstantiateCharacter(index);
            figure.DisablePlayerBones();
            figure.SetKinematic(true);
            // Keeping local values (false) makes the offset below count from the camera, so the
            // figure follows its view. Without a camera the same numbers are world coordinates.
            if (cam != null) figure.transform.SetParent(cam.transform, false);
            figure.transform.localPosition = FigureOffset;
            figure.transform.localRotation = QuaternionEx.Euler(0f, 180f, 0f);
            figure.transform.localScale = new Vector3(FigureScale);
            figure.Dance(1f);
            reveal.figure = figure;

            var canvas = Canvas.Create("Character Reveal Interface", 30);
            var fit = canvas.gameObject.AddComponent<FitCanvas>();
            reveal.card = canvas.gameObject;
            // a light veil: it keeps taps off the run behind without dimming the figure much
            var veil = Veil(canvas.transform, new Color(0.04f, 0.05f, 0.12f, 0.18f));
            _ = veil;
            // The veil hangs on the canvas itself, while the ribbon, texts and buttons go under
            // this root, so only they are confined to the fitted area.
            var root = Fill("Safe Area", canvas.transform);
            fit.area = root; // kept above the banner at every window shape
            fit.Fit();

            var ribbon = Panel("Ribbon", root, Top, V(0f, -300f), V(960f, 220f), Gold, 40f, 14f, GoldDark);
            ribbon.outlineWidth = 6f;
            ribbon.outlineColor = new Color(1f, 1f, 1f, 0.6f);
            Label("Title", ribbon.transform, Center, V(0f, 26f), V(900f, 130f), MenuText.Get("NEW CHARACTER!"), 96f, Color.white, 8f);
            Label("Subtitle", ribbon.transform, Center, V(0f, -62f), V(900f, 60f), MenuText.Get("FOUND IN THE MARKET"), 42f, new Color(1f, 0.95f, 0.8f, 1f), 4f);
            DropIn(ribbon);

            var name = Label("Name", root, Bottom, V(0f, 560f), V(900f, 130f), m.NameOf(index), 100f, Color.white, 8f);
            AddPulse(name, 80, Breathe(0.06f), true);
            Label("Count", root, Bottom, V(0f, 470f), V(900f, 60f), MenuStage.FoundText(m) + " " + MenuText.Get("FOUND"), 44f, Gold, 5f);

            var r = reveal;
            // The pulse runs on this wrapper, which has the button's size, and the button moves
            // with it as its child.
            var wrap = Rect("Ride", root, Bottom, V(0f, 300f), V(640f, 170f));
            AddPulse(wrap, 70, Breathe(), true);
            PillButton("Ride Button", wrap, Center, V(0f, 0f), V(640f, 170f), Gain, GainDark, MenuText.Get("RIDE IT"), 80f, r.RideIt, Icons.Play, glare: true);
            PillButton("Later Button", root, Bottom, V(0f, 110f), V(420f, 100f), new Color(0.78f, 0.8f, 0.88f, 1f), new Color(0.55f, 0.58f, 0.68f, 1f), MenuText.Get("LATER"), 46f, r.Close);
        });
        var fx = EffectsManager.Live;
        // Confetti is optional: without live effects or a camera the reveal is still returned. The
        // burst starts 2.5 units above the figure's origin, at (0, 1.6, 8.5) in camera space,
        // turned into a world point.
        if (fx != null && cam != null)
            fx.SpawnConfetti(cam.transform.TransformPoint(FigureOffset + new Vector3(0f, 2.5f, 0f)), new Vector3(1.5f), cam.transform.up);
        return reveal;
    }
}
