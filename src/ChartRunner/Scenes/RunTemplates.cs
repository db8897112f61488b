using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// Copy sources of the run: gates, chart segments, the runner, placeholder pickups and the
/// obstacle. Built once per process and shared by every load of "Main".
/// </summary>
public static partial class RunTemplates
{
    // flat, bright palette: readable on the pale graph paper
    public static readonly Color Green = ChartPalette.Rising;
    public static readonly Color Red = ChartPalette.Falling;
    public static readonly Color Blue = ChartPalette.Extra;
    public static readonly Color Gold = Presentation.Palette.Gold;
    public static readonly Color Ink = Presentation.Palette.Ink;

    /// <summary>Gate ring radius in world units: the two gates of a pair sit 7.01 apart, so a ring must stay under 3.5.</summary>
    public const float GateRadius = 3.3f;
    /// <summary>Trigger depth along the course: a runner moves 0.5 a step, so it can never skip it.</summary>
    public const float GateTriggerDepth = 2.5f;
    /// <summary>Trigger width across: runner copies ride 3 units apart and should take the gate too.</summary>
    public const float GateTriggerWidth = 24f;

    static GameObject? multiplier, sloped, stairs, runner, playerPickup, rocketPickup, obstacle;
    static Material? chartGreen, chartRed;

    public static Material ChartGreen => chartGreen ??= new Material(Green, "Chart Green") { unlit = true };
    public static Material ChartRed => chartRed ??= new Material(Red, "Chart Red") { unlit = true };

    static Material Flat(Color c, string name) => new(c, name);

    public static GameObject Multiplier => multiplier ??= MakeMultiplier();
    public static GameObject SlopedSegment => sloped ??= MakeSegment("Chart Segment", false, ChartGreen, ChartRed);
    public static GameObject StairSegment => stairs ??= MakeSegment("Chart Step", true, ChartGreen, ChartRed);

    static GameObject? rivalSloped, rivalStairs;
    static Material? rivalGreen, rivalRed;
    static Material RivalGreen => rivalGreen ??= new Material(Color.Lerp(Green, Color.white, 0.55f), "Rival Green") { unlit = true };
    static Material RivalRed => rivalRed ??= new Material(Color.Lerp(Red, Color.white, 0.55f), "Rival Red") { unlit = true };
    public static GameObject RivalSlopedSegment => rivalSloped ??= MakeSegment("Rival Segment", false, RivalGreen, RivalRed);
    public static GameObject RivalStairSegment => rivalStairs ??= MakeSegment("Rival Step", true, RivalGreen, RivalRed);
    public static GameObject Runner => runner ??= MakeRunner(0);

    static readonly System.Collections.Generic.Dictionary<int, GameObject> rivals = new();

    /// <summary>Whether the runner template for this character is made already.</summary>
    public static bool HasRunnerWith(int characterIndex) => characterIndex == 0 ? runner != null : rivals.ContainsKey(characterIndex);

    /// <summary>A runner carrying character <paramref name="characterIndex"/> (rivals ride other characters).</summary>
    public static GameObject RunnerWith(int characterIndex)
    {
        if (characterIndex == 0) return Runner;
        if (!rivals.TryGetValue(characterIndex, out var t)) rivals[characterIndex] = t = MakeRunner(characterIndex);
        return t;
    }
    public static GameObject PlayerPickup => playerPickup ??= MakePickup("Player Pickup", Blue, 1.2f);
    public static GameObject RocketPickup => rocketPickup ??= MakePickup("Rocket Pickup", Gold, 1.5f);
    public static GameObject Obstacle => obstacle ??= MakeObstacle();

    static GameObject MakeMultiplier() => BuildGate(true, Vector3.Zero, null).gameObject;

    static Material? gateGreen, gateRed, gateBlue, gateGold;
    static AnimationCurve? gateShowCurve;

    /// <summary>
    /// A fresh gate built in place, the same as a copy of <see cref="Multiplier"/>. Spawners make a
    /// hundred gates a run; building them directly leaves a fraction of the general copy's garbage.
    /// </summary>
    public static Multiplier NewGate(Vector3 position, Transform? parent)
    {
        // gates are made while playing: no closure for the build
        return Engine.Build((position, parent), static a => BuildGate(false, a.position, a.parent));
    }

    static GameObject Node(string name, bool asTemplate, Transform? parent)
    {
        var go = asTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    static Mesh? gateRing;

    static Multiplier BuildGate(bool asTemplate, Vector3 position, Transform? parent)
    {
        var root = Node("Multiplier", asTemplate, parent);
        root.transform.position = position;
        var gate = root.AddComponent<Multiplier>();

        var ring = Node("Ring", asTemplate, root.transform);
        ring.transform.localScale = new Vector3(GateRadius);
        var ringMr = ring.AddComponent<MeshRenderer>();
        // a thick tube reads as a solid hoop from 140 units away
        ringMr.mesh = gateRing ??= Primitives.Torus(0.16f, 28, 6); // held here: the cache's look-up formats a key

        var label = Node("Label", asTemplate, root.transform);
        label.transform.localPosition = new Vector3(1.5f, 0f, 0f);
        label.transform.localRotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var text = label.AddComponent<TextMesh>();
        // the label fills the ring: it is what the player reads while deciding where to steer
        text.characterSize = 3.6f;
        text.fontSize = 96;
        text.outlineWidth = 0.12f;
        text.color = Color.white;

        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(GateTriggerWidth, GateRadius * 2f, GateTriggerDepth);

        gate.text = text;
        gate.labelSize = text.characterSize;
        gate.ringMr = ringMr;
        gate.multiplierGreen = gateGreen ??= Flat(Green, "Gate Green");
        gate.multiplierRed = gateRed ??= Flat(Red, "Gate Red");
        gate.multiplierBlue = gateBlue ??= Flat(Blue, "Gate Blue");
        gate.multiplierGold = gateGold ??= Flat(Gold, "Gate Gold");
        gate.outlineGreenColor = Color.FromBytes(20, 83, 45);
        gate.outlineRedColor = Color.FromBytes(127, 29, 29);
        gate.outlineBlueColor = Color.FromBytes(30, 58, 138);
        gate.outlineGoldColor = Color.FromBytes(133, 77, 14);
        gate.goldColor = Gold;
        gate.showCurve = gateShowCurve ??= new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(0.7f, 1.06f), new Keyframe(1f, 1f));

        var badge = Node("Ad Badge", asTemplate, root.transform);
        badge.transform.localPosition = new Vector3(1.5f, GateRadius + 2f, 0f);
        badge.transform.localRotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var badgeText = badge.AddComponent<TextMesh>();
        badgeText.text = "AD";
        badge.AddComponent<ChartRunner.UI.LocalizeText>().key = "ad_badge";
        badgeText.characterSize = 1.8f;
        badgeText.color = Gold;
        badgeText.outlineWidth = 0.12f;
        badge.SetActive(false);
        gate.adCanvas = badge;
        return gate;
    }

    static Mesh? disc;

    /// <summary>Flat disc in the y-z plane facing +x (a 16-gon).</summary>
    public static Mesh Disc => disc ??= MakeDisc(16);

    static Mesh MakeDisc(int n)
    {
        var v = new Vector3[n + 1];
        var nor = new Vector3[n + 1];
        var uv = new Vector2[n + 1];
        var tris = new int[n * 3];
        v[0] = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            v[i + 1] = new Vector3(0f, 0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a));
        }
        for (int i = 0; i <= n; i++) { nor[i] = Vector3.UnitX; uv[i] = new Vector2(v[i].Z + 0.5f, v[i].Y + 0.5f); }
        for (int i = 0; i < n; i++)
        {
            int a = i + 1, b = (i + 1) % n + 1;
            // Cross(b - a, c - a) must point along +x
            tris[i * 3] = 0; tris[i * 3 + 1] = b; tris[i * 3 + 2] = a;
            if (Vector3.Dot(Vector3.Cross(v[b] - v[0], v[a] - v[0]), Vector3.UnitX) < 0f) { tris[i * 3 + 1] = a; tris[i * 3 + 2] = b; }
        }
        return new Mesh { name = "Disc", vertices = v, normals = nor, uv = uv, triangles = tris };
    }

    static Mesh? chartQuad;

    /// <summary>A segment's mesh: two units tall along y, one unit wide along z, facing both ways along x.</summary>
    public static Mesh ChartQuad => chartQuad ??= MakeChartQuad();

    static Mesh MakeChartQuad()
    {
        var v = new[]
        {
            new Vector3(0, -1, -0.5f), new Vector3(0, -1, 0.5f), new Vector3(0, 1, 0.5f), new Vector3(0, 1, -0.5f),
            new Vector3(0, -1, -0.5f), new Vector3(0, -1, 0.5f), new Vector3(0, 1, 0.5f), new Vector3(0, 1, -0.5f),
        };
        var n = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX };
        var uv = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        var front = new[] { 0, 2, 1, 0, 3, 2 };
        var back = new[] { 4, 5, 6, 4, 6, 7 };
        var tris = new int[12];
        front.CopyTo(tris, 0);
        back.CopyTo(tris, 6);
        var m = new Mesh { name = "Chart Quad", vertices = v, normals = n, uv = uv, triangles = tris };
        // keep whichever winding faces its own normal
        if (Vector3.Dot(Vector3.Cross(v[2] - v[0], v[1] - v[0]), Vector3.UnitX) < 0f)
        {
            m.triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6 };
        }
        return m;
    }

    static GameObject MakeSegment(string name, bool stairs, Material green, Material red)
    {
        var go = GameObject.CreateTemplate(name);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = ChartQuad;
        mr.batchable = true;
        mr.sharedMaterial = green;
        var line = go.AddComponent<ChartLine>();
        line.chartLineGreen = green;
        line.chartLineRed = red;
        line.meshRenderer = mr;
        line.risingMesh = ChartQuad;
        if (!stairs) line.fallingMesh = DashQuad;
        // the quad is one unit across, so thickness maps straight onto world units; stairs read as bolder bars
        line.scaler = stairs ? new Vector3(1f, 1f, 1.6f) : Vector3.One;
        return go;
    }

    static GameObject MakeRunner(int characterIndex)
    {
        var root = GameObject.CreateTemplate("Player");
        root.layer = Layers.Player;
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var col = root.AddComponent<SphereCollider>();
        col.radius = 1.2f;
        col.center = new Vector3(0f, 1.2f, 0f);

        var player = root.AddComponent<Player>();
        // half a unit a step, 60 steps a second: about 30 units a second, so a 1,000-unit course takes ~33 s
        player.forwardSpeed = 0.5f;
        // a slope of about 39 degrees: steep enough to reach gates 50 units ahead and 40 above
        player.verticalSpeed = 0.4f;

        var skinGo = GameObject.CreateTemplate("Skin");
        skinGo.transform.SetParent(root.transform, false);
        var skin = skinGo.AddComponent<Skin>();
        // a flip crosses 0.8 units a step of slope in about 0.12 s: a crisp turn that still bends the chart
        skin.curveSpeed = 6.5f;
        skin.graphColor = Green;
        BuildRider(skinGo.transform, skin, characterIndex);
        player.skin = skin;
        player.skins.Add(skin);

        var container = GameObject.CreateTemplate("Price");
        container.transform.SetParent(root.transform, false);
        var label = GameObject.CreateTemplate("Price Text");
        label.transform.SetParent(container.transform, false);
        var text = label.AddComponent<TextMesh>();
        // grows with the camera distance (0.04 a unit), so this stays a bold headline at any zoom
        text.characterSize = 0.62f;
        text.fontSize = 96;
        text.outlineWidth = 0.08f;
        text.outlineColor = Ink;
        label.AddComponent<Pulse>().frames = 18;
        player.priceContainer = container;
        player.priceText = text;

        player.multiplyParticles = MultiplyParticles(root.transform);

        player.slopedSegmentTemplate = SlopedSegment;
        player.stairSegmentTemplate = StairSegment;
        return root;
    }

    /// <summary>
    /// The spray of a rising multiplier run: green sparks and gold coins streaming back and down
    /// from the board while the price climbs; world-space, so they trail along the climb.
    /// </summary>
    static ParticleSystem MultiplyParticles(Transform parent)
    {
        var go = GameObject.CreateTemplate("Multiply Particles");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0.5f, 0.6f, -1.2f);
        go.transform.localRotation = QuaternionEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(new Vector3(0f, -0.35f, -1f)));
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.worldSpace = true;
        ps.shape = ParticleShape.Spark;
        ps.burstCount = 14;
        ps.emissionRate = 70f;
        ps.startColors = new System.Collections.Generic.List<Color> { Green, Gold, Color.FromBytes(134, 239, 172), Color.white };
        ps.spreadAngle = 40f;
        ps.startSpeedMin = 4f; ps.startSpeedMax = 9f;
        ps.startSizeMin = 0.45f; ps.startSizeMax = 0.9f;
        ps.startLifetimeMin = 0.5f; ps.startLifetimeMax = 0.9f;
        ps.gravityModifier = 0.4f; ps.drag = 1.2f; ps.fadeOut = 0.35f;
        ps.shapeRadius = 0.6f;
        return ps;
    }

    /// <summary>
    /// Character seen from over 100 units away: well over life size, so the rider stands about a
    /// gate tall on screen and its pose and colours read at a glance.
    /// </summary>
    public const float RiderScale = CharacterTemplates.RiderScale;

    /// <summary>A surf board with a character of the collection riding it.</summary>
    static void BuildRider(Transform parent, Skin skin, int characterIndex)
    {
        float k = RiderScale / 2.2f; // the board was drawn for a rider at 2.2
        Part("Board", parent, SurfboardDeck(k), new Vector3(0f, SurfboardCentre * k, 0f), Vector3.One, Flat(Ink, "Board"));
        var ch = EngineObject.Instantiate(CharacterTemplates.Get(characterIndex), parent);
        ch.transform.localPosition = new Vector3(0f, 0.26f * k, 0f);
        ch.transform.localRotation = Quaternion.Identity;
        ch.transform.localScale = new Vector3(RiderScale);
        skin.character = ch.GetComponent<Character>();
    }

    /// <summary>Height of a surfboard's middle at scale 1 (a rider 2.2 units tall); its deck's top is the rider's seat, 0.26.</summary>
    public const float SurfboardCentre = 0.15f;

    /// <summary>
    /// A surfboard's deck at scale <paramref name="k"/>: rounded nose to tail, so seen end-on or from the
    /// side it reads as a board, never as a slab.
    /// </summary>
    public static Mesh SurfboardDeck(float k) => ChartRunner.Runner.Rig.RigMeshes.Ellipsoid(new Vector3(0.55f, 0.11f, 1.6f) * k, 10, 4);

    /// <summary>
    /// The stripe down a surfboard: a narrow rounded body around the same middle that stands clear of
    /// the deck along its length, so the two surfaces never meet closely enough to flicker.
    /// </summary>
    public static Mesh SurfboardStripe(float k) => ChartRunner.Runner.Rig.RigMeshes.Ellipsoid(new Vector3(0.12f, 0.135f, 1.5f) * k, 6, 4);

    static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 pos, Vector3 scale, Material mat) =>
        GameObject.CreatePart(name, parent, mesh, mat, pos, scale);

    static GameObject MakePickup(string name, Color c, float size)
    {
        var root = GameObject.CreateTemplate(name);
        var mr = root.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Sphere;
        mr.sharedMaterial = Flat(c, name);
        root.transform.localScale = new Vector3(size);
        var col = root.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.6f;
        return root;
    }

    static GameObject MakeObstacle()
    {
        var root = GameObject.CreateTemplate("Obstacle");
        root.AddComponent<Obstacle>();
        var mr = root.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.sharedMaterial = Flat(Color.FromBytes(71, 85, 105), "Obstacle");
        root.transform.localScale = new Vector3(2f, 9f, 2f);
        root.transform.localRotation = QuaternionEx.Euler(45f, 0f, 0f);
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        var stripe = Part("Stripe", root.transform, Primitives.Box, Vector3.Zero, new Vector3(1.05f, 0.25f, 1.05f), Flat(Gold, "Hazard Stripe"));
        _ = stripe;
        return root;
    }
}
