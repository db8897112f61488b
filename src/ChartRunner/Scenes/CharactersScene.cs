using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.UI;
using static ChartRunner.Scenes.MainInterface;

namespace ChartRunner.Scenes;

/// <summary>
/// The character collection: every character on a turntable, the one facing the camera is the
/// candidate; drag the lower half to spin it. "Select" chooses the candidate and leads into the run.
/// </summary>
public static class CharactersScene
{
    public const string Name = "Characters";

    /// <summary>World scale of the ring: its 0.9-unit radius becomes about 2 units.</summary>
    public const float RingScale = 2.2f;
    /// <summary>Figures at this scale on the ring keep a gap between neighbours with the whole catalogue on it.</summary>
    public const float FigureScale = 0.36f;
    /// <summary>Degrees per frame of the opening spin: about one and a half turns before it settles.</summary>
    public const float OpeningSpin = 14f;
    public const int DancesCount = 6;

    // from the front and above: the candidate stands big in the middle, the rest of the ring behind it
    public static readonly Vector3 CameraPosition = new(0f, 5.4f, -9.2f);
    public static readonly Vector3 CameraLookAt = new(0f, 2.2f, 0f);

    public static void Build()
    {
        MenuStage.World();
        MenuStage.Camera(CameraPosition, CameraLookAt, 36f);
        MenuStage.PaperFloor(Vector3.Zero, 40f, 1f);

        var ringMat = new Material(Color.white, "Ring Top");
        var ring2Mat = new Material(Color.white, "Ring Base");
        var ring = new GameObject("Characters Ring");
        ring.transform.localScale = new Vector3(RingScale);
        MenuStage.Part(ring.transform, "Base", Primitives.Cylinder, new Vector3(0f, 0.45f, 0f), new Vector3(2.3f, 0.9f, 2.3f), ring2Mat);
        MenuStage.Part(ring.transform, "Top", Primitives.Cylinder, new Vector3(0f, 0.95f, 0f), new Vector3(2.2f, 0.1f, 2.2f), ringMat);

        var chars = new GameObject("Characters").AddComponent<Characters>();
        chars.charactersRing = ring;
        chars.ringMaterial = ringMat;
        chars.ring2Material = ring2Mat;
        chars.dancesCount = DancesCount;
        chars.characterScale = FigureScale;
        chars.autoRotateSpeed = OpeningSpin;
        chars.lockedMaterial = new Material(new Color(0.2f, 0.22f, 0.32f, 1f), "Locked Silhouette");

        var touches = new GameObject("Menu Touches").AddComponent<MenuTouches>();
        touches.characters = chars;

        var root = MenuStage.Canvas("Characters Interface", out _);
        MenuStage.BackButton(root, MenuTransitions.LoadMenu, Icons.Home);
        MenuStage.Title(root, "CHARACTERS", -110f, 76f);
        var m = CharacterManager.Ensure();
        Label("Found", root, Top, V(0f, -210f), V(600f, 70f), MenuStage.FoundText(m) + " " + MenuText.Get("FOUND"), 48f, Gold, 5f);

        // the candidate's name, just above the buttons
        var nameRt = Rect("Candidate", root, Bottom, V(0f, 500f), V(800f, 110f));
        var label = nameRt.gameObject.AddComponent<CharacterUI>();
        label.nameText = Label("Name", nameRt, Center, V(0f, 0f), V(800f, 110f), "", 76f, Color.white, 7f);
        chars.candidateLabel = label;
        BuildRingArrows(nameRt, chars);

        // skins and dances switch
        PillButton("Skins Button", root, Bottom, V(-200f, 340f), V(360f, 110f), Sky, SkyDark, MenuText.Get("Skins"), 48f, () => chars.charactersMenu?.Skins(), Icons.Person);
        PillButton("Dances Button", root, Bottom, V(200f, 340f), V(360f, 110f), Video, VideoDark, MenuText.Get("Dances"), 48f, () => chars.charactersMenu?.Dances(), Icons.MusicOn);

        var select = PillButton("Select Button", root, Bottom, V(0f, 150f), V(720f, 170f), Gain, GainDark, MenuText.Get(CharactersMenu.SelectText), 80f, chars.Select, glare: true);
        var menu = select.gameObject.AddComponent<CharactersMenu>();
        menu.selectButtonUI = select.GetComponent<ButtonUI>();
        menu.selectColor = Gain;
        menu.lockedColor = new Color(0.42f, 0.45f, 0.58f, 1f);
        menu.selectedColor = new Color(0.22f, 0.56f, 1f, 1f);
        menu.characters = chars;
        chars.charactersMenu = menu;
    }

    /// <summary>Arrow buttons either side of the name turn the ring one figure (so do Q/E and a pad's shoulders).</summary>
    static void BuildRingArrows(Transform nameRow, Characters chars)
    {
        var stepper = nameRow.gameObject.AddComponent<RingStepper>();
        stepper.characters = chars;
        IconButton("Previous Button", nameRow, Center, V(-470f, 0f), 110f, Sky, SkyDark, Icons.Back, stepper.Previous, out _);
        IconButton("Next Button", nameRow, Center, V(470f, 0f), 110f, Sky, SkyDark, Icons.Back, stepper.Next, out var nextIcon);
        nextIcon.rectTransform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI);
    }
}
