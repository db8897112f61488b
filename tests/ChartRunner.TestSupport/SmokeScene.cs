/*
 * Builds a fixed 3D scene with an interface over it, and registers three variants of it with the
 * scene manager. Register stores the segment count and three builders; each builder calls Build
 * when its scene loads, and the wide and advertisement variants then change what Build left
 * behind. Build sets the global render settings, places the objects through Block, lays the chart
 * from ChartPath and SegmentPlacement, and ends with BuildInterface. The path comes from a fixed
 * random seed, so the wide camera can be worked out from a second, identical path.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.UI;
using Color = ChartRunner.Platform.Color;
using EImage = ChartRunner.Platform.UI.Image;
using EText = ChartRunner.Platform.UI.Text;

namespace ChartRunner.TestSupport;

/// <summary>
/// A still scene that exercises the whole window backend: a lit, fogged course with outlined
/// shapes, a gate ring with a big number, a chart of thousands of segments, particles, and an
/// interface with text in many scripts, a button, a toggle, a slider and an input field.
/// Window tests and the render benchmark build it; its placements are public so they can check
/// what landed where.
/// </summary>
public static class SmokeScene
{
    public const string Name = "Smoke";
    public const int DefaultSegments = 5000;

    /// <summary>
    /// The camera stands out along +X and looks back towards the course at x 0, so Z runs across
    /// the view and Y up it.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(16f, 5.5f, 4f);
    public static readonly Vector3 CameraTarget = new(0f, 4f, 4f);
    /// <summary>
    /// Vertical angle in degrees. Both Build's camera and the distance formula in
    /// WideCameraPosition use it, so the two stay in agreement.
    /// </summary>
    public const float FieldOfView = 60f;

    /// <summary>An unlit block in front of the fog whose exact colour the tests look for.</summary>
    public static readonly Vector3 ProbePosition = new(0f, 2.2f, 9f);
    /// <summary>
    /// The block is unlit and about 17 units from the camera, nearer than the 24 where fog starts,
    /// which is what keeps this colour exact on screen.
    /// </summary>
    public static readonly Color ProbeColor = new(0.12f, 0.42f, 0.95f, 1f);

    public static readonly Color ButtonColor = Color.FromBytes(52, 199, 89);
    /// <summary>The play button: anchored bottom centre, pivot centre (canvas units).</summary>
    public static readonly Vector2 ButtonPosition = new(0f, 300f), ButtonSize = new(560f, 170f);
    public static readonly Color MoneyTextColor = Color.white;
    /// <summary>The money label: anchored top centre, pivot centre.</summary>
    public static readonly Vector2 MoneyPosition = new(0f, -150f), MoneySize = new(600f, 120f);
    public const string MoneyText = "$12,345";
    /// <summary>The sound toggle (anchored bottom left, pivot centre) and its knob, shown while it is on.</summary>
    public static readonly Vector2 TogglePosition = new(110f, 110f), KnobOffset = new(25f, 0f);

    /// <summary>
    /// The two chart materials are unlit and use these colours directly: green for segments that
    /// climb or stay level, red for those that fall.
    /// </summary>
    public static readonly Color ChartGreen = Color.FromBytes(38, 194, 129);
    public static readonly Color ChartRed = Color.FromBytes(235, 77, 75);

    /// <summary>
    /// Written by Register and read when a scene is built, so the latest Register call decides the
    /// count for all three scenes.
    /// </summary>
    static int segmentsToBuild = DefaultSegments;

    /// <summary>The smoke scene with a rewarded advertisement card and the banner open over it.</summary>
    public const string AdName = "SmokeAd";

    /// <summary>The smoke scene seen from far off, the whole chart on screen (as after a win).</summary>
    public const string WideName = "SmokeWide";

    /// <summary>Where the wide view's camera stands for a chart of this many segments in a window of this aspect.</summary>
    public static Vector3 WideCameraPosition(int segments, float aspect)
    {
        // Must use the same end Z as Build (4), or the camera would be centred on a different
        // stretch from the one drawn.
        var path = ChartPath(segments, 4f);
        float length = path[^1].Z - path[0].Z;
        // Half the length must fit in half the view's width, which is distance * tan(30°) *
        // aspect; the 1.1 adds a margin. A length of 100 at aspect 0.5 gives 50 / (0.577 * 0.5) *
        // 1.1, about 190. Short charts keep at least 20 units of distance.
        float dist = MathF.Max(20f, length * 0.5f / (MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * aspect) * 1.1f);
        return new Vector3(dist, 5f, (path[0].Z + path[^1].Z) * 0.5f);
    }

    /// <summary>
    /// Only registers builders; nothing is created until one of the scenes is loaded. The lambdas
    /// read the static field rather than the parameter.
    /// </summary>
    public static void Register(int segments = DefaultSegments)
    {
        segmentsToBuild = segments;
        SceneManager.Register(Name, () => Build(segmentsToBuild));
        SceneManager.Register(WideName, () =>
        {
            // Build has to run first: it creates the camera and canvas looked up below and sets
            // the fog and far plane that are then overwritten.
            Build(segmentsToBuild);
            var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!; // not enabled yet while the scene builds
            // The height is held to at least 1 so a window without height does not divide by zero.
            float aspect = Screen.width / (float)Math.Max(1, Screen.height);
            var pos = WideCameraPosition(segmentsToBuild, aspect);
            cam.transform.position = pos;
            // Looks straight along -X, without the slight downward tilt of the normal view, so the
            // chart plane is seen square on.
            cam.transform.rotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
            // The far plane and fog grow with the distance. Build's fixed fog ends at 70, so from
            // a distance of 190 the whole chart would be lost in it; here fog would start at 228
            // and the far plane lie at 480.
            cam.farClipPlane = pos.X * 2f + 100f;
            RenderSettings.fogStartDistance = pos.X * 1.2f;
            RenderSettings.fogEndDistance = pos.X * 1.5f + 100f;
            GameObject.Find("Canvas")?.SetActive(false);
        });
        SceneManager.Register(AdName, () =>
        {
            // Capped at 500 segments, however many were registered.
            Build(Math.Min(segmentsToBuild, 500));
            // With any other publisher service the scene is still built, but without the banner
            // and the rewarded card.
            if (Publisher.current is LocalPublisherServices local)
            {
                local.rewardedSeconds = 30f; // long enough to stay open for any check
                local.ShowBanner();
                local.ShowRewardedVideo(_ => { });
            }
        });
    }

    /// <summary>Chart points as a run lays them: straight climbs and falls joined by ramped bends of many short steps.</summary>
    public static List<Vector3> ChartPath(int segments, float endZ)
    {
        // One more point than segments, since each segment joins two neighbouring points.
        var pts = new List<Vector3>(segments + 1);
        // The fixed seed makes every call with the same arguments return the same points, which
        // WideCameraPosition and Build both depend on.
        var rng = new Random(11);
        // dir is +1 for a climb and -1 for a fall; slope stays 1, so straight steps run at 45
        // degrees unless clamped.
        float y = 3f, dir = 1f, slope = 1f;
        const float run = 0.45f, bendStep = 0.06f;
        var p = new Vector3(0f, y, 0f);
        pts.Add(p);
        // Counts segments across both inner loops, so the path stops at exactly the requested
        // number, even halfway through a stretch or bend.
        int i = 0;
        while (i < segments)
        {
            // a straight stretch…
            int straight = 6 + rng.Next(14);
            // A stretch has 6 to 19 steps, as Next(14) returns 0 to 13.
            for (int k = 0; k < straight && i < segments; k++, i++)
            {
                p += new Vector3(0f, slope * dir * run, run);
                // Leaving the band from 0.8 to 8.5 turns the path round at once, without a bend. A
                // step from 8.3 reaches 8.75, is pulled back to 8.5, and the next step goes down
                // to 8.05.
                if (p.Y > 8.5f || p.Y < 0.8f) { dir = -dir; p.Y = Math.Clamp(p.Y, 0.8f, 8.5f); }
                pts.Add(p);
            }
            // …then a ramped flip made of short steps
            int bend = 12 + rng.Next(10);
            // Kept because the whole bend is measured from the direction it started with.
            float from = dir;
            for (int k = 0; k < bend && i < segments; k++, i++)
            {
                // t ends at exactly 1, so d moves evenly from nearly from to -from. With 12 steps
                // upwards, d is 0.83 at first, 0 at the sixth step and -1 at the last.
                float t = (k + 1) / (float)bend;
                float d = from * (1f - 2f * t);
                // Bends are not clamped, so a peak or dip may pass the band by a little, under 0.3
                // units for the longest bend of 21 steps.
                p += new Vector3(0f, slope * d * bendStep, bendStep);
                pts.Add(p);
            }
            // Continues the way the bend ended, so the next straight stretch joins it without a
            // kink.
            dir = -from;
        }
        // p is the last point laid, so this moves the path along Z to finish at endZ; heights do
        // not change.
        var shift = new Vector3(0f, 0f, endZ - p.Z);
        for (int k = 0; k < pts.Count; k++) pts[k] += shift;
        return pts;
    }

    /// <summary>One chart segment: a camera-facing strip from a to b.</summary>
    public static (Vector3 position, Quaternion rotation, Vector3 scale) SegmentPlacement(Vector3 a, Vector3 b, float thickness)
    {
        var d = b - a;
        // The floor keeps a strip between two coincident points from getting a zero length.
        float len = MathF.Max(1e-4f, d.Length());
        // Turns the local Z axis onto the line from a to b within the y-z plane; any difference in
        // X is ignored. A step of (0, 0.45, 0.45) gives -45 degrees about X, and its length of
        // 0.636 becomes a Z scale of 0.716 at thickness 0.16.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(d.Y, d.Z));
        // overlap neighbours by the thickness so joints show no gaps
        return ((a + b) * 0.5f, rot, new Vector3(1f, thickness, len + thickness * 0.5f));
    }

    /// <summary>
    /// Overwrites the global render settings as well as creating objects, so a variant must make
    /// its own changes after this call.
    /// </summary>
    public static void Build(int segments)
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.FromBytes(214, 232, 250);
        // Range chosen against the default camera: the runner and gate are nearer than 24, while
        // the far pillar at z 58 is about 56 away and so falls inside the fog.
        RenderSettings.fogStartDistance = 24f;
        RenderSettings.fogEndDistance = 70f;
        RenderSettings.ambientLight = new Color(0.55f, 0.57f, 0.65f, 1f);
        RenderSettings.skyColor = Color.FromBytes(118, 178, 246);
        // The same colour as the fog, so fogged objects fade into the horizon instead of standing
        // out against it.
        RenderSettings.skyHorizonColor = Color.FromBytes(214, 232, 250);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 400f;
        camGo.transform.position = CameraPosition;
        camGo.transform.rotation = QuaternionEx.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = QuaternionEx.Euler(50f, -60f, 0f);
        sun.intensity = 0.75f;

        // ground and lanes
        Block("Ground", Primitives.Box, new Vector3(0f, -0.25f, 60f), new Vector3(8f, 0.5f, 400f), Color.FromBytes(236, 240, 246), null);
        // Eight marks, 12 units apart, from z -8 to z 76.
        for (int i = 0; i < 8; i++)
            Block("Lane", Primitives.Box, new Vector3(1.5f, 0.01f, -8f + i * 12f), new Vector3(0.3f, 0.04f, 5f), Color.FromBytes(200, 210, 228), null);

        // graph paper behind the course
        var paper = Block("Paper", Primitives.SideQuad, new Vector3(-2.5f, 5f, 40f), new Vector3(1f, 14f, 200f), Color.white, null);
        // Block gives each object a material of its own, so these changes reach the paper alone.
        var mat = paper.sharedMaterial!;
        mat.unlit = true;
        mat.mainTexture = GraphPaper();
        // The paper is 200 by 14 units, so 100 by 7 repeats make square cells of 2 units.
        mat.mainTextureScale = new Vector2(100f, 7f);

        // the runner: a capsule body with a head, outlined
        var outline = new Color(0.12f, 0.13f, 0.2f, 1f);
        Block("Runner", Primitives.Capsule, new Vector3(0f, 1f, 4f), new Vector3(0.8f, 0.9f, 0.8f), Color.FromBytes(255, 196, 60), outline);
        Block("Head", Primitives.Sphere, new Vector3(0f, 2.25f, 4f), new Vector3(0.75f, 0.75f, 0.75f), Color.FromBytes(255, 214, 170), outline);

        // props
        Block("Crate", Primitives.Box, new Vector3(0f, 0.6f, 13f), new Vector3(1.2f, 1.2f, 1.2f), Color.FromBytes(168, 112, 240), outline);
        Block("Pillar", Primitives.Cylinder, new Vector3(-0.5f, 1.5f, 18f), new Vector3(1f, 3f, 1f), Color.FromBytes(255, 120, 160), outline);
        Block("Far Pillar", Primitives.Cylinder, new Vector3(-0.5f, 2f, 58f), new Vector3(1.4f, 4f, 1.4f), Color.FromBytes(255, 120, 160), outline);
        var probe = Block("Probe", Primitives.Box, ProbePosition, new Vector3(0.8f, 1.4f, 1.4f), ProbeColor, null);
        // Without this the sun and ambient light would tint the block away from ProbeColor.
        probe.sharedMaterial!.unlit = true;

        // a gate: a ring with a big outlined number
        var ring = Block("Gate Ring", Primitives.Torus(0.1f, 28, 6), new Vector3(0f, 6f, 8f), new Vector3(1f, 1.6f, 1.6f), Color.FromBytes(255, 204, 0), outline);
        // Replaces the 0.035 that Block set, so it has to follow the Block call.
        ring.sharedMaterial!.SetFloat("_Outline", 0.04f);
        var glass = Block("Gate Glass", Primitives.SideQuad, new Vector3(0f, 6f, 8f), new Vector3(1f, 3f, 3f), Color.FromBytes(120, 220, 255), null);
        glass.sharedMaterial!.SetFloat("_Transparency", 0.4f); // opacity
        var label = new GameObject("Gate Label");
        label.transform.position = new Vector3(0.3f, 6f, 8f);
        // Faces along the camera's general viewing direction; the label's x of 0.3 puts it in
        // front of the glass at x 0.
        label.transform.rotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var tm = label.AddComponent<TextMesh>();
        tm.text = "x2";
        tm.characterSize = 1.3f;
        tm.color = Color.white;
        tm.outlineWidth = 0.07f;

        var price = new GameObject("Price Tag");
        price.transform.position = new Vector3(0.3f, 3.1f, 4f);
        var ptm = price.AddComponent<TextMesh>();
        ptm.text = "$1,250";
        ptm.characterSize = 0.55f;
        ptm.billboard = true;
        ptm.color = Color.FromBytes(38, 194, 129);
        ptm.outlineColor = Color.white;
        ptm.outlineWidth = 0.1f;

        // the chart behind the runner
        var green = new Material(ChartGreen, "Chart Green") { unlit = true };
        // All segments share these two materials rather than getting one each, which matters with
        // thousands of renderers marked batchable.
        var red = new Material(ChartRed, "Chart Red") { unlit = true };
        var chart = new GameObject("Chart");
        // Ends at z 4, where the runner stands, so the chart seems to be drawn up to the runner.
        // WideCameraPosition repeats this value.
        var path = ChartPath(segments, 4f);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var (pos, rot, scl) = SegmentPlacement(path[i], path[i + 1], 0.16f);
            var seg = new GameObject("Segment");
            seg.transform.SetParent(chart.transform, false);
            // Shifted slightly towards the camera, off the plane x 0.
            seg.transform.localPosition = pos + new Vector3(0.05f, 0f, 0f);
            seg.transform.localRotation = rot;
            seg.transform.localScale = scl;
            var mr = seg.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.SideQuad;
            // Compares the end height with the start height; a level segment counts as green.
            mr.sharedMaterial = path[i + 1].Y >= path[i].Y ? green : red;
            mr.batchable = true;
        }

        // confetti over the gate
        var fx = new GameObject("Confetti");
        fx.transform.position = new Vector3(0.5f, 7.5f, 8f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Confetti;
        // No burst: the confetti comes as a steady, looping stream of 60 a second, so there are
        // particles to see whenever a frame is captured after the start.
        ps.burstCount = 0;
        ps.emissionRate = 60f;
        ps.loop = true;
        ps.gravityModifier = 0.3f;
        ps.startSpeedMin = 1.5f; ps.startSpeedMax = 3f;
        ps.startColors = new List<Color> { Color.FromBytes(255, 204, 0), Color.FromBytes(38, 194, 129), Color.FromBytes(90, 160, 255), Color.FromBytes(255, 105, 180) };

        // a bent line through world points, as course walls are drawn
        var wall = new GameObject("Bent Wall").AddComponent<SplineMesh>();
        wall.width = 0.35f;
        wall.material = new Material(Color.FromBytes(255, 105, 180), "Wall") { unlit = true };
        // Four points between the runner at z 4 and the gate at z 8, alternating low and high so
        // the mesh has to bend both ways.
        wall.SetControlPoints(new[] { new Vector3(0.1f, 0.4f, 5.3f), new Vector3(0.1f, 1.5f, 6.1f), new Vector3(0.1f, 0.7f, 6.9f), new Vector3(0.1f, 1.6f, 7.7f) });

        // a streak behind a moving spark
        var spark = new GameObject("Spark");
        spark.transform.position = new Vector3(0.4f, 3.6f, 1.5f);
        var trail = spark.AddComponent<TrailRenderer>();
        // Orbit takes about 2.9 seconds a turn (2π / 2.2), so five seconds of trail cover more
        // than a full circle.
        trail.time = 5f;
        trail.startWidth = 0.25f;
        trail.startColor = Color.FromBytes(255, 204, 0);
        // The same yellow with zero alpha, so the tail fades out without shifting in hue.
        trail.endColor = Color.FromBytes(255, 204, 0).WithAlpha(0f);
        // Orbit takes its centre from the object's position in Start, so the position set above
        // becomes the middle of the circle, not a point on it.
        spark.AddComponent<Orbit>();

        new GameObject("Sound Check").AddComponent<SoundCheck>();

        BuildInterface();
    }

    /// <summary>
    /// Creates a new material on each call, which lets callers change sharedMaterial on the
    /// returned renderer without affecting other blocks. A null outline leaves the outline
    /// properties unset.
    /// </summary>
    static MeshRenderer Block(string name, Mesh mesh, Vector3 pos, Vector3 scale, Color color, Color? outline)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        var m = new Material(color, name);
        if (outline != null) { m.SetFloat("_Outline", 0.035f); m.SetColor("_OutlineColor", outline.Value); }
        mr.sharedMaterial = m;
        return mr;
    }

    static Texture2D GraphPaper()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { name = "Graph Paper" };
        var paper = Color.FromBytes(247, 249, 253);
        var line = Color.FromBytes(214, 224, 240);
        // Lines are drawn on two edges of the tile only; the neighbouring repeats supply the other
        // two, which keeps grid lines one texel wide.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, x == 0 || y == 0 ? line : paper);
        t.Apply();
        return t;
    }

    static void BuildInterface()
    {
        // The wide scene finds this object by the name "Canvas" to hide it, so the two names must
        // match.
        var canvas = Canvas.Create("Canvas", 0);
        var root = canvas.transform;

        // money pill at the top
        var pill = Ui("Money Pill", root, new Vector2(0.5f, 1f), MoneyPosition, MoneySize + new Vector2(80f, 20f));
        var pillImg = pill.gameObject.AddComponent<EImage>();
        pillImg.sprite = Sprite.Rounded(65f);
        pillImg.color = new Color(0.08f, 0.1f, 0.18f, 0.55f);
        // Decoration only, so it is kept from catching pointer input.
        pillImg.raycastTarget = false;
        // Centred 70 units in from the pill's left edge at -340, so the coin spans -315 to -225
        // from the canvas centre.
        var coin = Ui("Coin", pill, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(90f, 90f));
        var coinImg = coin.gameObject.AddComponent<EImage>();
        coinImg.sprite = Sprite.Circle;
        coinImg.color = Color.FromBytes(255, 204, 0);
        coinImg.outlineWidth = 8f;
        coinImg.outlineColor = Color.FromBytes(230, 150, 0);
        // Shifted right and narrowed to 520 units, so the text spans -220 to 300 and clears the
        // coin, which ends at -225. It is thus smaller than the public MoneySize.
        var money = Ui("Money", root, new Vector2(0.5f, 1f), MoneyPosition + new Vector2(40f, 0f), MoneySize - new Vector2(80f, 0f));
        var mt = money.gameObject.AddComponent<EText>();
        mt.text = MoneyText;
        mt.fontSize = 84f;
        mt.color = MoneyTextColor;
        mt.shadowOffset = new Vector2(0f, -5f);

        // This label and the two below are 80 units high and centred at -285, -370 and -450, so
        // they stack under the pill without overlapping.
        Label(root, "Level", "LEVEL 7", new Vector2(0.5f, 1f), new Vector2(0f, -285f), new Vector2(700f, 80f), 54f, Color.FromBytes(30, 40, 70), 0f);
        Label(root, "Symbols", "¯\\_(ツ)_/¯   ⷶꪉ   •◡•   ಠ~ಠ", new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(1000f, 80f), 50f, Color.FromBytes(30, 40, 70), 0f);
        Label(root, "Scripts", "Prêt à jouer? Поехали! 日本語 中文 한국어", new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(1040f, 80f), 44f, Color.FromBytes(30, 40, 70), 0f);
        // The returned label is kept because Label sets an outline width but no outline colour.
        var hint = Label(root, "Hint", "TAP TO ZIG-ZAG", new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(900f, 110f), 74f, Color.white, 6f);
        hint.outlineColor = Color.FromBytes(30, 40, 70);

        // the play button
        var btnRt = Ui("Play Button", root, new Vector2(0.5f, 0f), ButtonPosition, ButtonSize);
        var btnImg = btnRt.gameObject.AddComponent<EImage>();
        // Half the button's height of 170, which makes the ends full half circles.
        btnImg.sprite = Sprite.Rounded(85f);
        btnImg.color = ButtonColor;
        btnImg.shadowOffset = 14f;
        btnImg.shadowColor = new Color(0f, 0.2f, 0.05f, 0.45f);
        btnRt.gameObject.AddComponent<Button>();
        // Same size as the button and centred on it, so the text is centred over the whole face.
        var btnText = Ui("Label", btnRt, new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize);
        var bt = btnText.gameObject.AddComponent<EText>();
        bt.text = "PLAY";
        bt.fontSize = 92f;
        bt.color = Color.white;
        bt.shadowOffset = new Vector2(0f, -5f);
        bt.shadowColor = new Color(0f, 0.25f, 0.05f, 0.5f);

        // settings row: a toggle, a slider and a name field
        var toggleRt = Ui("Sound Toggle", root, new Vector2(0f, 0f), TogglePosition, new Vector2(120f, 70f));
        var tBg = toggleRt.gameObject.AddComponent<EImage>();
        tBg.sprite = Sprite.Rounded(35f);
        tBg.color = ButtonColor;
        // 35 units in from the right edge of a toggle 120 wide is 60 - 35 = 25 from its centre,
        // which is the public KnobOffset; change the two together.
        var knob = Ui("Knob", toggleRt, new Vector2(1f, 0.5f), new Vector2(-35f, 0f), new Vector2(56f, 56f));
        var kImg = knob.gameObject.AddComponent<EImage>();
        kImg.sprite = Sprite.Circle;
        kImg.color = Color.white;
        var toggle = toggleRt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = tBg;
        // The knob is the graphic tied to the on state, while the background is only the target
        // graphic.
        toggle.graphic = kImg;

        var sliderRt = Ui("Volume", root, new Vector2(0.5f, 0f), new Vector2(40f, 110f), new Vector2(460f, 26f));
        var sBg = sliderRt.gameObject.AddComponent<EImage>();
        sBg.sprite = Sprite.Rounded(13f);
        sBg.color = new Color(0.08f, 0.1f, 0.18f, 0.25f);
        // Created with no size of its own; it is handed to the slider as fillRect.
        var fill = Ui("Fill", sliderRt, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fImg = fill.gameObject.AddComponent<EImage>();
        fImg.sprite = Sprite.Rounded(13f);
        fImg.color = Color.FromBytes(90, 160, 255);
        fImg.raycastTarget = false;
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.value = 0.65f;

        var fieldRt = Ui("Name Field", root, new Vector2(1f, 0f), new Vector2(-200f, 110f), new Vector2(300f, 80f));
        var fBg = fieldRt.gameObject.AddComponent<EImage>();
        fBg.sprite = Sprite.Rounded(20f);
        fBg.color = Color.white;
        fBg.outlineWidth = 4f;
        fBg.outlineColor = Color.FromBytes(190, 200, 220);
        var fText = Ui("Text", fieldRt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 70f));
        var ft = fText.gameObject.AddComponent<EText>();
        ft.fontSize = 40f;
        ft.alignment = TextAnchor.MiddleLeft;
        ft.color = Color.FromBytes(30, 40, 70);
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.textComponent = ft;
        // The starting text "Trader" uses 6 of the 12 characters, leaving room to type more.
        field.characterLimit = 12;
        field.text = "Trader";
    }

    static RectTransform Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, pos, size);

    /// <summary>
    /// An outline of 0 gives plain text. Best fit is on with a minimum size of 20, so long strings
    /// in several scripts have room to shrink within their box.
    /// </summary>
    static EText Label(Transform root, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color, float outline)
    {
        var rt = Ui(name, root, anchor, pos, size);
        var t = rt.gameObject.AddComponent<EText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.outlineWidth = outline;
        t.bestFit = true;
        t.minFontSize = 20f;
        return t;
    }
}
