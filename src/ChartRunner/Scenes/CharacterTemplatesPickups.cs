using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

public static partial class CharacterTemplates
{
    /// <summary>Scale of a rig riding a runner or standing on the course (about six units tall, close to a gate).</summary>
    public const float RiderScale = 3.4f;

    static GameObject? playerPickup, rocketPickup;
    static Sprite? rocketColoredSprite, rocketBlankSprite;

    /// <summary>
    /// Puts character <paramref name="index"/> under a runner's skin object (a template or a live one) at
    /// rider scale, idling; returns its rig.
    /// </summary>
    public static Character AddRider(Transform skin, int index)
    {
        var go = EngineObject.Instantiate(Get(index), skin);
        go.name = "Rig";
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = new Vector3(RiderScale);
        return go.GetComponent<Character>()!;
    }

    /// <summary>A figure standing on the course that joins the runner that touches it.</summary>
    public static GameObject PlayerPickupTemplate()
    {
        if (playerPickup != null) return playerPickup;
        var root = GameObject.CreateTemplate("Player Pickup");
        var pickup = root.AddComponent<PlayerPickup>();
        // spacing in the file: this plus the four steps of lag of the follow blend, for riders this big
        pickup.followDistance = 1.6f * RiderScale / 2.2f;
        var col = root.AddComponent<CapsuleCollider>();
        col.isTrigger = true;
        col.radius = 1.6f;
        col.height = 4.6f;
        col.center = new Vector3(0f, 2f, 0f);
        var slot = root.AddComponent<CharacterSlot>();
        slot.scale = RiderScale;
        // figures wait in mid air on the climb a runner would take: a small floating pad under their feet
        var stand = GameObject.CreateTemplate("Stand");
        stand.transform.SetParent(root.transform, false);
        stand.transform.localPosition = new Vector3(0f, -0.09f, 0f);
        var pad = stand.AddComponent<MeshRenderer>();
        pad.mesh = RigMeshes.Tube(1.15f * RiderScale / 2.2f, 0.18f, 12);
        pad.sharedMaterial = new Material(Color.FromHex("#EAF2FF"), "Pickup Stand");
        pad.sharedMaterial.SetFloat("_Outline", 0.05f);
        pad.sharedMaterial.SetColor("_OutlineColor", Color.FromHex("#2FBF71"));
        pickup.stand = stand;
        playerPickup = root;
        return root;
    }

    /// <summary>A pulsing rocket token; taken, it flies off past the top-right corner.</summary>
    public static GameObject RocketPickupTemplate()
    {
        if (rocketPickup != null) return rocketPickup;
        var root = GameObject.CreateTemplate("Rocket Pickup");
        var rp = root.AddComponent<RocketPickup>();
        // it closes in on a point one unit before the lens, a fifth of the way a frame, so its distance
        // falls from ~120 to ~5 within 0.25 s: the scale falls with the distance (slightly faster), so
        // it keeps a token's size on screen and shrinks away into the corner instead of swelling up to
        // the lens, where it was cut by the near plane and its outline showed on one side
        rp.scaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.45f), new Keyframe(0.2f, 0.22f),
            new Keyframe(0.3f, 0.1f), new Keyframe(0.5f, 0.03f), new Keyframe(0.8f, 0.008f), new Keyframe(1f, 0.004f));
        // a fifth of the way a frame: from 140 units out (the playing camera) it still clears the corner
        // within its half second; slower, it would sit on screen when it vanishes
        rp.moveWeight = 0.2f;
        var col = root.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 2.8f;
        // the pulse scales a holder of the body, not the root: a trigger that changed size every frame
        // would be rebuilt by the physics world every frame
        var holder = GameObject.CreateTemplate("Pulse");
        holder.transform.SetParent(root.transform, false);
        var pulse = holder.AddComponent<Pulse>();
        pulse.autoStartPulsing = true;
        pulse.frames = 40;
        pulse.pulseCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.12f), new Keyframe(1f, 1f));

        var body = GameObject.CreateTemplate("Rocket");
        body.transform.SetParent(holder.transform, false);
        body.transform.localRotation = QuaternionEx.Euler(-35f, 0f, 0f);
        // about five units from flame to nose: readable from the playing camera's distance
        body.transform.localScale = new Vector3(1.5f);
        var white = new Material(new Color(0.97f, 0.97f, 1f), "Rocket Body");
        var red = new Material(Color.FromHex("#FF4D4D"), "Rocket Red");
        var glass = new Material(Color.FromHex("#3BA4FF"), "Rocket Window");
        var flame = new Material(Color.FromHex("#FFB020"), "Rocket Flame") { unlit = true };
        foreach (var m in new[] { white, red, glass }) { m.SetFloat("_Outline", 0.06f); m.SetColor("_OutlineColor", new Color(0.12f, 0.13f, 0.2f)); }
        RocketPart(body, "Hull", RigMeshes.Capsule(0.55f, 2.4f, 10, 2), white, new Vector3(0f, 0f, 0f));
        RocketPart(body, "Nose", RigMeshes.Cone(0.5f, 0.9f, 10), red, new Vector3(0f, 0.95f, 0f));
        RocketPart(body, "Window", RigMeshes.Ellipsoid(new Vector3(0.26f, 0.26f, 0.12f), 8, 4), glass, new Vector3(0f, 0.3f, 0.52f));
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f;
            var fin = RocketPart(body, "Fin", Primitives.Box, red, Vector3.Zero);
            fin.transform.localRotation = QuaternionEx.Euler(0f, a, 0f);
            fin.transform.localPosition = Vector3.Transform(new Vector3(0f, -0.85f, 0.55f), fin.transform.localRotation);
            fin.transform.localScale = new Vector3(0.12f, 0.7f, 0.5f);
        }
        RocketPart(body, "Flame", RigMeshes.Cone(0.35f, 0.9f, 8), flame, new Vector3(0f, -1.2f, 0f)).transform.localRotation = QuaternionEx.Euler(180f, 0f, 0f);
        rocketPickup = root;
        return root;
    }

    static GameObject RocketPart(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos) =>
        GameObject.CreatePart(name, parent.transform, mesh, mat, pos, Vector3.One);

    /// <summary>Icons in the rockets row: this many rockets start the fever.</summary>
    public const int RocketIcons = 4;

    /// <summary>
    /// Fills the HUD slot with the row of rocket icons and returns its component (the slot keeps its own
    /// place and size; icons are laid out across it).
    /// </summary>
    public static Rockets BuildRocketsRow(RectTransform slot, GameManager? gameManager)
    {
        var rockets = slot.gameObject.GetComponent<Rockets>() ?? slot.gameObject.AddComponent<Rockets>();
        rockets.gameManager = gameManager;
        rockets.rocketColored = rocketColoredSprite ??= RocketSprite(true);
        rockets.rocketBlank = rocketBlankSprite ??= RocketSprite(false);
        float size = MathF.Min(slot.sizeDelta.Y, slot.sizeDelta.X / RocketIcons) * 0.95f;
        float step = slot.sizeDelta.X / RocketIcons;
        for (int i = 0; i < RocketIcons; i++)
        {
            var icon = GameObject.CreateUI("Rocket " + (i + 1), slot);
            var rt = (RectTransform)icon.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(size, size);
            rt.anchoredPosition = new Vector2((i - (RocketIcons - 1) * 0.5f) * step, 0f);
            var img = icon.AddComponent<Image>();
            img.sprite = rockets.rocketBlank;
            img.color = Rockets.BlankColor;
            img.preserveAspect = true;
            var p = icon.AddComponent<Pulse>();
            p.frames = 18;
            p.pulseCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 1.35f), new Keyframe(1f, 1f));
            rockets.rockets.Add(img);
        }
        return rockets;
    }

    /// <summary>A little rocket drawn in pixels: coloured, or a white silhouette the row tints.</summary>
    static Sprite RocketSprite(bool colored)
    {
        const int N = 64;
        var px = new Color[N * N];
        var white = new Color(1f, 1f, 1f, 1f);
        var body = colored ? new Color(0.97f, 0.97f, 1f) : white;
        var red = colored ? Color.FromHex("#FF4D4D") : white;
        var win = colored ? Color.FromHex("#3BA4FF") : white;
        var fire = colored ? Color.FromHex("#FFB020") : white;
        var ink = colored ? Color.FromHex("#1E2233") : white;
        // drawn upright in a local frame, then turned 45 degrees so it points to the top right
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float cx = x + 0.5f - N / 2f, cy = y + 0.5f - N / 2f;
                float u = (cx - cy) * 0.7071f, v = (cx + cy) * 0.7071f; // u across, v along the rocket
                Color? c = null;
                float halfW = v > 10f ? MathF.Max(0f, 7f * (1f - (v - 10f) / 12f)) : 7f;
                if (v > -14f && v < 22f && MathF.Abs(u) < halfW + 1.5f) c = ink;
                if (v > -13f && v < 21f && MathF.Abs(u) < halfW) c = v > 10f ? red : body;
                if (MathF.Abs(u) < 3.5f && MathF.Abs(v - 3f) < 3.5f && u * u + (v - 3f) * (v - 3f) < 12f) c = win;
                if (v > -16f && v < -6f && MathF.Abs(u) < 12f - (v + 16f) * 0.5f && MathF.Abs(u) > 6f) c = red;
                if (v > -24f && v <= -13f && MathF.Abs(u) < (v + 24f) * 0.45f) c = fire;
                if (c.HasValue) px[y * N + x] = c.Value;
            }
        return Sprite.FromPixels(colored ? "Rocket" : "Rocket Blank", N, N, px);
    }
}
