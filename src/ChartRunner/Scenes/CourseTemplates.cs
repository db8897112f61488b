using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation.Effects;
using ChartRunner.Runner.Rig;

namespace ChartRunner.Scenes;

/// <summary>
/// The course objects a level file places: resistance walls, count gates, hazards, props, water,
/// standing characters. Meshes are built in code from a few merged primitives each; danger reads as
/// red and black with a dark outline, everything harmless is soft and pale.
/// </summary>
public static class CourseTemplates
{
    static readonly Color Danger = Color.FromBytes(225, 29, 72);
    static readonly Color DangerDark = Color.FromBytes(76, 5, 25);
    static readonly Color Hazard = Color.FromBytes(250, 204, 21);
    static readonly Color Steel = Color.FromBytes(30, 27, 40);
    static readonly Color CountBlue = Color.FromBytes(37, 99, 235);
    static readonly Color WaterBlue = Color.FromBytes(56, 152, 236);
    static readonly Color Wood = Color.FromBytes(180, 120, 60);
    static readonly Color WoodDark = Color.FromBytes(92, 55, 25);

    /// <summary>
    /// Course colliders reach this far across the course plane: the lead runner meets them; rivals in
    /// their own planes never do, nor do runner copies riding 3 units and more beside it (a copy has
    /// no followers of its own and would crash on every wall the group breaks).
    /// </summary>
    public const float ColliderDepth = 3f;

    // ---- walls ---------------------------------------------------------------------------------

    /// <summary>Width of a wall's line on screen, in world units (about 15 px from the playing camera).</summary>
    public const float WallLineWidth = 2.2f;
    /// <summary>How far above its line a wall's push point must rise before it snaps.</summary>
    public const float WallBreakHeight = 6f;
    public const float WallBendWidth = 8f;

    static Material? wallMat, wallEndMat, badgeMat, countMat, blockerRed, blockerWhite;
    static Material WallMat => wallMat ??= Outlined(new Material(Danger, "Wall Line") { unlit = true }, 0f);
    static Material BadgeMat => badgeMat ??= Outlined(new Material(Steel, "Count Badge") { unlit = true }, 0f);

    static Material Outlined(Material m, float width)
    {
        if (width > 0f)
        {
            m.SetFloat("_Outline", width);
            m.SetColor("_OutlineColor", Steel);
        }
        return m;
    }

    /// <summary>A resistance wall at height <paramref name="y"/> from <paramref name="z"/> to z + width that needs <paramref name="count"/> runners.</summary>
    public static GameObject Wall(Transform parent, float z, float y, float width, int count)
    {
        var root = Child("Wall", parent, new Vector3(0f, y, z));
        var wall = root.AddComponent<VerticalBreakthrough>();
        wall.width = width;
        wall.count = count;
        wall.breakHeight = WallBreakHeight;
        wall.bendWidth = WallBendWidth;
        wall.splineLeft = Spline(root.transform, "Left", WallMat, WallLineWidth);
        wall.splineRight = Spline(root.transform, "Right", WallMat, WallLineWidth);

        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0f, width * 0.5f);
        trigger.size = new Vector3(ColliderDepth, 3f, width);

        // stout end posts, so where the level starts and stops reads from afar
        var endMat = wallEndMat ??= new Material(DangerDark, "Wall End") { unlit = true };
        Part("Start Post", root.transform, Primitives.Box, new Vector3(0f, 0f, 0f), new Vector3(0.8f, 6f, 1.2f), endMat);
        Part("End Post", root.transform, Primitives.Box, new Vector3(0f, 0f, width), new Vector3(0.8f, 6f, 1.2f), endMat);

        wall.countText = Badge(root.transform, new Vector3(1f, 5.5f, System.MathF.Min(14f, width * 0.5f)), Danger);
        return root;
    }

    /// <summary>The runner-count badge: a dark disc with the number and a little figure beside it.</summary>
    static TextMesh Badge(Transform parent, Vector3 at, Color rim)
    {
        var badge = Child("Count Badge", parent, at);
        var rimGo = Part("Rim", badge.transform, RunTemplates.Disc, new Vector3(-0.05f, 0f, 0f), new Vector3(1f, 7.4f, 7.4f),
            rim == Danger ? (countMat ??= new Material(Danger, "Badge Rim") { unlit = true }) : BlueMat);
        _ = rimGo;
        Part("Disc", badge.transform, RunTemplates.Disc, Vector3.Zero, new Vector3(1f, 6.2f, 6.2f), BadgeMat);
        var label = Child("Count", badge.transform, new Vector3(0.3f, 0.35f, 0.9f));
        label.transform.localRotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var t = label.AddComponent<TextMesh>();
        t.characterSize = 2.6f;
        t.fontSize = 96;
        t.color = Color.white;
        t.outlineWidth = 0.1f;
        t.outlineColor = Steel;
        // the little runner: "this many of you"
        var white = FigureMat;
        Part("Head", badge.transform, Primitives.Sphere, new Vector3(0.3f, 1.1f, -1.5f), new Vector3(0.3f, 1.1f, 1.1f), white);
        Part("Body", badge.transform, Primitives.Box, new Vector3(0.3f, -0.7f, -1.5f), new Vector3(0.3f, 2f, 1.3f), white);
        return t;
    }

    static Material? figureMat, blueMat;
    static Material FigureMat => figureMat ??= new Material(Color.white, "Badge Figure") { unlit = true };
    static Material BlueMat => blueMat ??= new Material(CountBlue, "Count Blue") { unlit = true };

    // ---- count gates ---------------------------------------------------------------------------

    public const float GateBarWidth = 2.6f;
    public const float GateOpenAmount = 14f;

    /// <summary>A bar 40 tall centred at (z, y) that opens for a group of <paramref name="count"/>; while shut its striped blocker crashes the runner.</summary>
    public static GameObject CountGate(Transform parent, float z, float y, int count)
    {
        var root = Child("Count Gate", parent, new Vector3(0f, y, z));
        var gate = root.AddComponent<Gate>();
        gate.count = count;
        gate.openAmount = GateOpenAmount;
        gate.openCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.6f, 1.1f), new Keyframe(1f, 1f));
        gate.spline = Spline(root.transform, "Bar", BlueMat, GateBarWidth);

        // the trigger sits just before the bar, so a big enough group opens it before touching the blocker
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0f, -5f);
        trigger.size = new Vector3(ColliderDepth, 2f * Gate.HalfHeight, 6f);

        // in front of the bar (toward the camera) and wider, so the shut gate reads as a striped barrier
        var blocker = Child("Blocker", root.transform, new Vector3(0.8f, 0f, 0.4f));
        var obstacle = blocker.AddComponent<Obstacle>();
        obstacle.cause = CrashCause.CountGate;
        var bc = blocker.AddComponent<BoxCollider>();
        bc.isTrigger = true;
        bc.size = new Vector3(ColliderDepth, 2f * Gate.HalfHeight, 3f);
        // red and white bands: a level crossing that is down
        var red = new List<(Mesh, Matrix4x4)>();
        var white = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 10; i++)
        {
            var m = Matrix4x4.CreateScale(0.6f, 4f, 4f) * Matrix4x4.CreateTranslation(0f, -18f + 4f * i, 0f);
            (i % 2 == 0 ? red : white).Add((Primitives.Box, m));
        }
        Part("Red Bands", blocker.transform, Merge("Blocker Red", red), Vector3.Zero, Vector3.One, blockerRed ??= new Material(Danger, "Blocker Red"));
        Part("White Bands", blocker.transform, Merge("Blocker White", white), Vector3.Zero, Vector3.One, blockerWhite ??= new Material(Color.white, "Blocker White"));
        gate.obstacleObject = blocker;

        gate.countText = Badge(root.transform, new Vector3(1f, Gate.HalfHeight + 5f, 0f), CountBlue);
        return root;
    }

    // ---- hazards -------------------------------------------------------------------------------

    static Mesh? spikes, crateFrame;
    static Material? dangerMat, steelMat, hazardMat, woodMat, woodDarkMat, ropeMat;
    static Material DangerMat => dangerMat ??= Outlined(new Material(Danger, "Danger"), 0.18f);
    static Material SteelMat => steelMat ??= new Material(Steel, "Steel");
    static Material HazardMat => hazardMat ??= Outlined(new Material(Hazard, "Hazard Yellow"), 0.18f);

    /// <summary>A spiked ball: red core, dark spikes all round; 12 spikes on the faces of an icosahedron.</summary>
    public static GameObject SpikeBall(Transform parent, Vector3 at)
    {
        var root = Child("Spike Ball", parent, at);
        root.AddComponent<Obstacle>();
        var col = root.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 3.4f;
        Part("Core", root.transform, Primitives.Sphere, Vector3.Zero, new Vector3(5.2f), DangerMat);
        Part("Spikes", root.transform, spikes ??= MakeSpikes(), Vector3.Zero, Vector3.One, SteelMat);
        return root;
    }

    static Mesh MakeSpikes()
    {
        float p = (1f + System.MathF.Sqrt(5f)) * 0.5f;
        var dirs = new[]
        {
            new Vector3(0, 1, p), new Vector3(0, -1, p), new Vector3(0, 1, -p), new Vector3(0, -1, -p),
            new Vector3(1, p, 0), new Vector3(-1, p, 0), new Vector3(1, -p, 0), new Vector3(-1, -p, 0),
            new Vector3(p, 0, 1), new Vector3(-p, 0, 1), new Vector3(p, 0, -1), new Vector3(-p, 0, -1),
        };
        var parts = new List<(Mesh, Matrix4x4)>();
        var cone = RigMeshes.Cone(0.9f, 2.6f, 6);
        foreach (var d in dirs)
        {
            var n = Vector3.Normalize(d);
            var rot = QuaternionEx.FromToRotation(Vector3.UnitY, n);
            parts.Add((cone, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(n * 2.2f)));
        }
        return Merge("Spikes", parts);
    }

    /// <summary>A striped hazard pillar from the floor up to <paramref name="top"/>, capped with a red warning lamp.</summary>
    public static GameObject Post(Transform parent, float z, float top)
    {
        top = System.MathF.Max(top, 4f);
        var root = Child("Post", parent, new Vector3(0f, 0f, z));
        root.AddComponent<Obstacle>();
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.center = new Vector3(0f, top * 0.5f, 0f);
        col.size = new Vector3(ColliderDepth, top, 3f);
        // bands 4 units tall, built per post (their count depends on its height)
        var yellow = new List<(Mesh, Matrix4x4)>();
        var black = new List<(Mesh, Matrix4x4)>();
        int bands = System.Math.Max(1, (int)System.MathF.Ceiling(top / 4f));
        float h = top / bands;
        for (int i = 0; i < bands; i++)
        {
            var m = Matrix4x4.CreateScale(2.6f, h, 2.6f) * Matrix4x4.CreateTranslation(0f, h * (i + 0.5f), 0f);
            (i % 2 == 0 ? yellow : black).Add((Primitives.Box, m));
        }
        Part("Yellow Bands", root.transform, Merge("Post Yellow", yellow), Vector3.Zero, Vector3.One, HazardMat);
        if (black.Count > 0) Part("Black Bands", root.transform, Merge("Post Black", black), Vector3.Zero, Vector3.One, SteelMat);
        Part("Lamp", root.transform, Primitives.Sphere, new Vector3(0f, top + 1.2f, 0f), new Vector3(3f), DangerMat);
        return root;
    }

    /// <summary>A red barrel with white bands and "TNT" on its face: it crashes the runner and goes off.</summary>
    public static GameObject Barrel(Transform parent, Vector3 at)
    {
        // as big as a gate ring, so it reads from the playing camera
        var root = Child("Barrel", parent, at + new Vector3(0f, 4.2f, 0f));
        root.AddComponent<Obstacle>().cause = CrashCause.Explosion;
        root.AddComponent<Explosive>();
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(ColliderDepth, 8.4f, 6.6f);
        Part("Drum", root.transform, Primitives.Cylinder, Vector3.Zero, new Vector3(6.6f, 8.4f, 6.6f), DangerMat);
        var band = FigureMat;
        Part("Band Top", root.transform, Primitives.Cylinder, new Vector3(0f, 2.9f, 0f), new Vector3(6.9f, 0.7f, 6.9f), band);
        Part("Band Bottom", root.transform, Primitives.Cylinder, new Vector3(0f, -2.9f, 0f), new Vector3(6.9f, 0.7f, 6.9f), band);
        var label = Child("TNT", root.transform, new Vector3(3.5f, 0f, 0f));
        label.transform.localRotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var t = label.AddComponent<TextMesh>();
        t.text = "TNT";
        t.characterSize = 2.4f;
        t.fontSize = 96;
        t.color = Color.white;
        t.outlineWidth = 0.14f;
        t.outlineColor = DangerDark;
        return root;
    }

    /// <summary>A heavy crate hanging on a rope that drops when the runner comes close; it splashes in water.</summary>
    public static GameObject Crate(Transform parent, Vector3 at)
    {
        var root = Child("Block", parent, at);
        root.AddComponent<Obstacle>();
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = true;
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(ColliderDepth, 6f, 6f);
        var drop = root.AddComponent<MoveWhenClose>();
        drop.rigidbody = rb;
        // the drop starts about a second and a half before the runner is under it
        drop.moveDistance = 55f;
        drop.launchVelocity = new Vector3(0f, -22f, 0f);
        Part("Crate", root.transform, Primitives.Box, Vector3.Zero, new Vector3(6f), woodMat ??= Outlined(new Material(Wood, "Crate"), 0.16f));
        Part("Frame", root.transform, crateFrame ??= MakeCrateFrame(), Vector3.Zero, Vector3.One, woodDarkMat ??= new Material(WoodDark, "Crate Frame"));
        Part("Rope", root.transform, Primitives.Box, new Vector3(0f, 33f, 0f), new Vector3(0.3f, 60f, 0.3f), ropeMat ??= new Material(Steel, "Rope") { unlit = true });
        return root;
    }

    static Mesh MakeCrateFrame()
    {
        // the face toward the camera: a frame and a diagonal brace
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Primitives.Box, Matrix4x4.CreateScale(0.4f, 6.2f, 0.9f) * Matrix4x4.CreateTranslation(3.05f, 0f, 2.6f)),
            (Primitives.Box, Matrix4x4.CreateScale(0.4f, 6.2f, 0.9f) * Matrix4x4.CreateTranslation(3.05f, 0f, -2.6f)),
            (Primitives.Box, Matrix4x4.CreateScale(0.4f, 0.9f, 6.2f) * Matrix4x4.CreateTranslation(3.05f, 2.6f, 0f)),
            (Primitives.Box, Matrix4x4.CreateScale(0.4f, 0.9f, 6.2f) * Matrix4x4.CreateTranslation(3.05f, -2.6f, 0f)),
            (Primitives.Box, Matrix4x4.CreateScale(0.4f, 0.9f, 7.6f) * Matrix4x4.CreateRotationX(System.MathF.PI / 4f) * Matrix4x4.CreateTranslation(3.05f, 0f, 0f)),
        };
        return Merge("Crate Frame", parts);
    }

    // ---- water and props -----------------------------------------------------------------------

    static Material? waterMat, waveMat;

    /// <summary>The walls' and the water's shared materials (the footage mode recolours them).</summary>
    public static Material WallMaterial => WallMat;
    public static Material WaterMaterial => waterMat ??= new Material(WaterBlue, "Water") { unlit = true };
    static GameObject? splash;

    /// <summary>Droplets thrown up where something hits the water.</summary>
    public static GameObject Splash => splash ??= MakeSplash();

    static GameObject MakeSplash()
    {
        var go = GameObject.CreateTemplate("Splash");
        go.AddComponent<BurstEffect>().lifetime = 2f;
        var child = GameObject.CreateTemplate("Drops");
        child.transform.SetParent(go.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.shape = ParticleShape.Circle;
        ps.burstCount = 40;
        ps.duration = 0.1f;
        ps.startColors = new List<Color> { WaterBlue, Color.white, Color.FromBytes(147, 197, 253) };
        ps.spreadAngle = 35f; ps.startSpeedMin = 4f; ps.startSpeedMax = 8f;
        ps.startSizeMin = 0.15f; ps.startSizeMax = 0.3f;
        ps.startLifetimeMin = 0.8f; ps.startLifetimeMax = 1.3f;
        ps.gravityModifier = 1.2f; ps.drag = 0.4f;
        return go;
    }

    /// <summary>A pool across the floor from <paramref name="z"/> to z + length: skimming the floor there is a crash.</summary>
    public static GameObject Pool(Transform parent, float z, float length)
    {
        var root = Child("Water", parent, new Vector3(0f, 0.3f, z + length * 0.5f));
        var water = root.AddComponent<Water>();
        water.splashTemplate = Splash;
        water.startZ = z;
        water.endZ = z + length;
        Part("Surface", root.transform, Primitives.Box, Vector3.Zero, new Vector3(30.4f, 0.8f, length),
            waterMat ??= new Material(WaterBlue, "Water") { unlit = true });
        // pale wave crests along the side facing the camera
        var crests = new List<(Mesh, Matrix4x4)>();
        for (float c = 4f; c < length - 2f; c += 9f)
            crests.Add((Primitives.Box, Matrix4x4.CreateScale(0.2f, 0.35f, 4f) * Matrix4x4.CreateTranslation(15.3f, 0.2f, c - length * 0.5f)));
        if (crests.Count > 0) Part("Crests", root.transform, Merge("Crests", crests), Vector3.Zero, Vector3.One, waveMat ??= new Material(Color.FromBytes(219, 234, 254), "Wave") { unlit = true });
        // the volume that catches a runner low over the water (invisible, its collider acts)
        var volume = Child("Water Volume", root.transform, new Vector3(0f, -0.8f, 0f));
        var vmr = volume.AddComponent<MeshRenderer>();
        vmr.mesh = Primitives.Box;
        vmr.sharedMaterial = waterMat;
        volume.transform.localScale = new Vector3(ColliderDepth, 2.6f, length);
        volume.AddComponent<HideMesh>();
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, -0.8f, 0f);
        trigger.size = new Vector3(ColliderDepth, 2.6f, length);
        return root;
    }

    static AnimationCurve? sway;
    static AnimationCurve Sway => sway ??= new AnimationCurve(new Keyframe(0f, -1f), new Keyframe(0.5f, 1f), new Keyframe(1f, -1f));

    /// <summary>A red and white buoy that rocks on the water.</summary>
    public static GameObject Buoy(Transform parent, Vector3 at)
    {
        var root = Child("Buoy", parent, at + new Vector3(-6f, 0.6f, 0f));
        var rock = root.AddComponent<Rock>();
        rock.rockCurve = Sway;
        rock.rockSpeed = 0.6f;
        rock.rockRotation = new Vector3(12f, 0f, 8f);
        Part("Float", root.transform, Primitives.Sphere, Vector3.Zero, new Vector3(3f, 2.4f, 3f), DangerMat);
        Part("Mast", root.transform, Primitives.Cylinder, new Vector3(0f, 2.4f, 0f), new Vector3(0.5f, 3f, 0.5f), FigureMat);
        return root;
    }

    /// <summary>A pennant on a pole, swaying in the wind.</summary>
    public static GameObject Flag(Transform parent, Vector3 at)
    {
        var root = Child("Flag", parent, at + new Vector3(-8f, 0f, 0f));
        var rock = root.AddComponent<Rock>();
        rock.rockCurve = Sway;
        rock.rockSpeed = 0.4f;
        rock.rockRotation = new Vector3(6f, 0f, 0f);
        Part("Pole", root.transform, Primitives.Cylinder, new Vector3(0f, 6f, 0f), new Vector3(0.5f, 12f, 0.5f), SteelMat);
        Part("Cloth", root.transform, Primitives.Box, new Vector3(0f, 10.5f, 2.2f), new Vector3(0.2f, 3f, 4f), RunTemplates.ChartGreen);
        return root;
    }

    /// <summary>A coin fountain in the floor that sprays while a runner passes over it.</summary>
    public static GameObject Fountain(Transform parent, Vector3 at)
    {
        var root = Child("Fountain", parent, new Vector3(0f, 0f, at.Z));
        var trig = root.AddComponent<ParticleTrigger>();
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.center = new Vector3(0f, 400f, 0f);
        col.size = new Vector3(ColliderDepth, 800f, 16f);
        Part("Basin", root.transform, Primitives.Cylinder, new Vector3(-4f, 0.5f, 0f), new Vector3(6f, 1f, 6f), FigureMat);
        var emitter = Child("Coins", root.transform, new Vector3(-4f, 1f, 0f));
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.shape = ParticleShape.Coin;
        ps.burstCount = 10;
        ps.emissionRate = 40f;
        ps.startColors = new List<Color> { RunTemplates.Gold, Color.FromBytes(253, 224, 71) };
        ps.spreadAngle = 18f; ps.startSpeedMin = 14f; ps.startSpeedMax = 20f;
        ps.startSizeMin = 0.6f; ps.startSizeMax = 0.9f;
        ps.startLifetimeMin = 1.2f; ps.startLifetimeMax = 1.8f;
        ps.gravityModifier = 1.5f; ps.drag = 0.2f;
        trig.particles = ps;
        return root;
    }

    // ---- characters ----------------------------------------------------------------------------

    /// <summary>A character standing on the course (on a small pad when in the air): riding into it knocks it over for a bonus.</summary>
    public static GameObject StandingCharacter(Transform parent, Vector3 at, int character)
    {
        var root = Child("Bystander", parent, at);
        root.layer = Layers.Player;
        root.AddComponent<Knock>();
        var col = root.AddComponent<CapsuleCollider>();
        col.radius = 1.8f;
        col.height = 6f;
        col.center = new Vector3(0f, 2.6f, 0f);
        var slot = root.AddComponent<CharacterSlot>();
        slot.scale = RunTemplates.RiderScale;
        slot.characterIndex = character;
        if (at.Y > 0.5f)
            Part("Pad", root.transform, RigMeshes.Tube(1.15f * RunTemplates.RiderScale / 2.2f, 0.18f, 12), new Vector3(0f, -0.09f, 0f), Vector3.One, GoldPad);
        return root;
    }

    static Material? goldPad;
    static Material GoldPad => goldPad ??= Outlined(new Material(RunTemplates.Gold, "Bystander Pad"), 0.05f);

    // ---- helpers -------------------------------------------------------------------------------

    static GameObject Child(string name, Transform parent, Vector3 localPosition) => GameObject.CreateChild(name, parent, localPosition);

    static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 pos, Vector3 scale, Material mat) =>
        GameObject.CreatePart(name, parent, mesh, mat, pos, scale);

    static SplineMesh Spline(Transform parent, string name, Material mat, float width)
    {
        var go = Child(name, parent, Vector3.Zero);
        var s = go.AddComponent<SplineMesh>();
        s.material = mat;
        s.width = width;
        return s;
    }

    /// <summary>One mesh from several transformed ones (one draw call instead of many).</summary>
    public static Mesh Merge(string name, IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        int nv = 0, nt = 0;
        foreach (var (m, _) in parts) { nv += m.vertices.Length; nt += m.triangles.Length; }
        var v = new Vector3[nv];
        var n = new Vector3[nv];
        var uv = new Vector2[nv];
        var tris = new int[nt];
        int ov = 0, ot = 0;
        foreach (var (m, t) in parts)
        {
            for (int i = 0; i < m.vertices.Length; i++)
            {
                v[ov + i] = Vector3.Transform(m.vertices[i], t);
                var nn = i < m.normals.Length ? Vector3.TransformNormal(m.normals[i], t) : Vector3.UnitY;
                n[ov + i] = nn.LengthSquared() > 0f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[ov + i] = i < m.uv.Length ? m.uv[i] : Vector2.Zero;
            }
            for (int i = 0; i < m.triangles.Length; i++) tris[ot + i] = m.triangles[i] + ov;
            ov += m.vertices.Length;
            ot += m.triangles.Length;
        }
        return new Mesh { name = name, vertices = v, normals = n, uv = uv, triangles = tris };
    }
}
