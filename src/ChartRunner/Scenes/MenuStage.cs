using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// What every menu scene is made of: the paper-coloured world with its lights, a camera, the
/// process-wide services, a canvas laid out above the banner, and a few shared props (podiums,
/// a chart of candles, a standing figure).
/// </summary>
public static class MenuStage
{
    public static readonly Color Paper = Color.FromBytes(236, 242, 250);
    public static readonly Color Floor = Color.FromBytes(246, 248, 252);
    public static readonly Color GridInk = Color.FromBytes(214, 222, 235);

    /// <summary>Sky, fog and lights of a menu scene; the managers that outlive loads.</summary>
    public static void World()
    {
        MainInterface.EnsureServices();
        CharacterManager.Ensure();
        AndroidBack.Ensure();
        RenderSettings.skyColor = Paper;
        RenderSettings.skyHorizonColor = Color.FromBytes(248, 250, 253);
        RenderSettings.ambientLight = new Color(0.62f, 0.64f, 0.7f, 1f);
        RenderSettings.fog = false;
        var sun = new GameObject("Sun");
        sun.transform.rotation = QuaternionEx.Euler(45f, 30f, 0f);
        sun.AddComponent<Light>().intensity = 1f;
        var fill = new GameObject("Fill Light");
        fill.transform.rotation = QuaternionEx.Euler(20f, 200f, 0f);
        fill.AddComponent<Light>().intensity = 0.35f;
    }

    public static Camera Camera(Vector3 position, Vector3 lookAt, float fieldOfView, Transform? parent = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        if (parent != null) go.transform.SetParent(parent, false);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 400f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Paper;
        go.transform.position = position;
        go.transform.rotation = QuaternionEx.LookRotation(lookAt - position, Vector3.UnitY);
        // the stage is framed above the banner, where the interface lays out its buttons
        go.AddComponent<StageCamera>();
        return cam;
    }

    /// <summary>The scene's interface: a fitted canvas whose content stays clear of the banner strip.</summary>
    public static RectTransform Canvas(string name, out Canvas canvas)
    {
        canvas = Platform.UI.Canvas.Create(name, 10);
        var fit = canvas.gameObject.AddComponent<FitCanvas>();
        var root = MainInterface.Fill("Safe Area", canvas.transform);
        fit.area = root; // kept above the banner at every window shape
        fit.Fit();
        return root;
    }

    /// <summary>A big title across the top.</summary>
    public static Text Title(Transform root, string text, float y = -120f, float size = 90f) =>
        MainInterface.Label("Title", root, MainInterface.Top, MainInterface.V(0f, y), MainInterface.V(900f, 120f), MenuText.Get(text), size, Color.white, 8f);

    /// <summary>The round back button in the top left corner.</summary>
    public static Button BackButton(Transform root, Action onClick, Sprite? icon = null) =>
        MainInterface.IconButton("Back Button", root, MainInterface.TopLeft, MainInterface.V(110f, -110f), 118f,
            new Color(0.3f, 0.34f, 0.5f, 1f), MainInterface.Ink, icon ?? Icons.Back, onClick, out _);

    static Material? floorMat, gridMat, podiumMat, podiumTopMat, candleGreen, candleRed;

    /// <summary>Graph paper under the stage: a pale floor with grid lines, like the run's backdrop.</summary>
    public static void PaperFloor(Vector3 centre, float size, float cell)
    {
        floorMat ??= new Material(Floor, "Menu Floor") { unlit = true };
        gridMat ??= new Material(GridInk, "Menu Grid") { unlit = true };
        var root = new GameObject("Paper Floor");
        root.transform.position = centre;
        Part(root.transform, "Sheet", Primitives.Box, new Vector3(0f, -0.05f, 0f), new Vector3(size, 0.1f, size), floorMat);
        int lines = (int)(size / cell);
        for (int i = 0; i <= lines; i++)
        {
            float o = -size * 0.5f + i * cell;
            Part(root.transform, "Line", Primitives.Box, new Vector3(o, 0.005f, 0f), new Vector3(0.04f, 0.01f, size), gridMat);
            Part(root.transform, "Line", Primitives.Box, new Vector3(0f, 0.005f, o), new Vector3(size, 0.01f, 0.04f), gridMat);
        }
    }

    /// <summary>A round podium; returns the point on its top where a figure stands.</summary>
    public static Vector3 Podium(Vector3 at, float radius, float height)
    {
        podiumMat ??= new Material(MainInterface.Ink, "Podium");
        podiumTopMat ??= new Material(MainInterface.Gold, "Podium Top");
        var go = new GameObject("Podium");
        go.transform.position = at;
        Part(go.transform, "Base", Primitives.Cylinder, new Vector3(0f, height * 0.5f, 0f), new Vector3(radius * 2f, height, radius * 2f), podiumMat);
        Part(go.transform, "Top", Primitives.Cylinder, new Vector3(0f, height + 0.03f, 0f), new Vector3(radius * 1.9f, 0.06f, radius * 1.9f), podiumTopMat);
        return at + new Vector3(0f, height + 0.06f, 0f);
    }

    /// <summary>A row of price candles rising to the right: the stock market behind a stage.</summary>
    public static void Candles(Vector3 start, int count, float spacing, float scale, int seed)
    {
        candleGreen ??= new Material(RunTemplates.Green, "Candle Green") { unlit = true };
        candleRed ??= new Material(RunTemplates.Red, "Candle Red") { unlit = true };
        var root = new GameObject("Candles");
        root.transform.position = start;
        // a fixed little walk, so the menu never draws from the shared random generator
        float level = 1f;
        uint s = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < count; i++)
        {
            s = s * 1664525u + 1013904223u;
            float r = (s >> 8) / 16777216f;
            bool up = r < 0.68f;
            float body = (0.4f + r) * scale;
            float low = level;
            level += up ? body : -body * 0.6f;
            if (level < 0.5f) level = 0.5f + body;
            float y0 = MathF.Min(low, level), y1 = MathF.Max(low, level);
            var mat = up ? candleGreen : candleRed;
            Part(root.transform, "Candle", Primitives.Box, new Vector3(i * spacing, (y0 + y1) * 0.5f, 0f), new Vector3(spacing * 0.6f, MathF.Max(0.1f, y1 - y0), 0.2f), mat);
            Part(root.transform, "Wick", Primitives.Box, new Vector3(i * spacing, (y0 + y1) * 0.5f, 0f), new Vector3(spacing * 0.12f, y1 - y0 + 0.5f * scale, 0.1f), mat);
        }
    }

    static Material? coinMat;

    /// <summary>Gold coins that bob and spin around a point: the course's own props, moving in a menu as well.</summary>
    public static void Coins(Vector3 centre, int count, float spread, int seed)
    {
        coinMat ??= new Material(MainInterface.Gold, "Menu Coin");
        uint s = (uint)seed * 2246822519u + 7u;
        for (int i = 0; i < count; i++)
        {
            s = s * 1664525u + 1013904223u;
            float a = (s >> 8) / 16777216f;
            float angle = (i + a * 0.5f) / count * MathF.PI * 2f;
            var root = new GameObject("Coin");
            root.transform.position = centre + new Vector3(MathF.Cos(angle) * spread, a * 1.5f, MathF.Sin(angle) * spread * 0.4f + 1f);
            var bob = root.AddComponent<Course.MoveBackAndForth>();
            bob.direction = new Vector3(0f, 0.5f, 0f);
            bob.speed = 0.35f + 0.2f * a;
            bob.offset = a;
            bob.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
            var coin = Part(root.transform, "Face", Primitives.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.08f, 0.5f), coinMat);
            coin.transform.localRotation = QuaternionEx.Euler(90f, 0f, 0f);
            root.AddComponent<Presentation.Scenery.Rotate>().ySpeed = 3f + 2f * a;
        }
    }

    /// <summary>A character of the collection standing at a point, turned toward a direction, doing its idle.</summary>
    public static Character Figure(int index, Vector3 at, float yaw, float scale)
    {
        var m = CharacterManager.Ensure();
        var c = m.InstantiateCharacter(index);
        c.transform.position = at;
        c.transform.rotation = QuaternionEx.Euler(0f, yaw, 0f);
        c.transform.localScale = new Vector3(scale);
        c.SetKinematic(true);
        c.Idle();
        return c;
    }

    public static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat)
    {
        var go = GameObject.CreatePart(name, parent, mesh, mat, pos, scale);
        // stage pieces repeat one box or cylinder: drawn as instances of one mesh
        go.GetComponent<MeshRenderer>()!.batchable = true;
        return go;
    }

    public static string FoundText(CharacterManager m)
    {
        int found = 0;
        for (int i = 0; i < m.GetCharactersCount(); i++) if (m.IsUnlocked(i)) found++;
        return found.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + m.GetCharactersCount().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
