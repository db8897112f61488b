using System;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Menus;

/// <summary>
/// Lays out the menu's world for the window's shape: where the camera frames the riders, how the
/// rivals line up beside the player, and where the display car parks. The interface keeps its place
/// on the screen whatever the shape, so the world is placed by screen position rather than in world
/// units, and laid out again when the window changes shape or the banner comes or goes.
/// </summary>
public sealed class MenuFraming : Behaviour
{
    public GameManager? gameManager;
    public CameraManager? rig;
    /// <summary>The display car's root (its plinth's top), moved to its screen spot.</summary>
    public Transform? car;

    /// <summary>
    /// Drifting backdrop shapes: in the menu one that drifts under a control shrinks away and grows
    /// back once it is clear, so the buttons and pills never sit on a coin or a sign.
    /// </summary>
    [NonSerializedCopy] public List<Transform> decorations = new();
    /// <summary>About how far a drifting shape reaches from its middle, in world units.</summary>
    public float decorationRadius = 6.5f;
    /// <summary>The controls to keep clear, and any further screen area (pixels, origin bottom left) asked for each frame.</summary>
    [NonSerializedCopy] public List<ChartRunner.Platform.UI.RectTransform> controls = new();
    public Func<ChartRunner.Platform.UI.Rect?>? controlArea;
    /// <summary>Share of the way a shape grows or shrinks each frame.</summary>
    public float decorationEase = 0.15f;

    /// <summary>A screen spot as shares of the area above the banner: x from the left, y from the top.</summary>
    public struct Spot
    {
        public float x, y;
        public Spot(float x, float y) { this.x = x; this.y = y; }
    }

    /// <summary>Camera distance from the riders' plane: the riders stand about a sixth of a portrait screen tall.</summary>
    public float cameraDistance = 66f;
    /// <summary>How far the camera rises above its straight-across spot, looking a little down onto the boards' decks.</summary>
    public float cameraRise = 5f;
    /// <summary>Where the player's board stands on a tall and on a wide screen (shapes between blend).</summary>
    public Spot portraitRider = new(0.4f, 0.6f), landscapeRider = new(0.33f, 0.67f);
    /// <summary>Where the car's plinth top sits.</summary>
    public Spot portraitCar = new(0.63f, 0.33f), landscapeCar = new(0.79f, 0.63f);
    /// <summary>
    /// Gap between neighbouring riders on screen, in world units at the player's depth: a turned
    /// board's width and a bit, wider where a wide screen has the room.
    /// </summary>
    public float portraitSpacing = 3.4f, landscapeSpacing = 4.4f;
    /// <summary>Riders wait turned this far toward the camera, so their faces show; they turn to ride when the run starts.</summary>
    public float riderYaw = 80f;
    /// <summary>Their boards turn less, so each shows its length (a surfer's stance across the board) yet stays clear of the next.</summary>
    public float boardYaw = 60f;
    public float turnSeconds = 0.3f;

    const float PortraitAspect = 9f / 16f, LandscapeAspect = 16f / 9f;

    [NonSerializedCopy] int framedW, framedH;
    [NonSerializedCopy] float framedBanner = -1f, framedFov = -1f;
    [NonSerializedCopy] readonly List<Player> riders = new();
    [NonSerializedCopy] float playedAt = -1f;
    [NonSerializedCopy] bool settled;
    [NonSerializedCopy] readonly List<ChartRunner.Platform.UI.Rect> controlRects = new();
    [NonSerializedCopy] readonly Vector3[] corners = new Vector3[4];

    public override void Start()
    {
        if (rig == null) rig = Camera.main?.GetComponent<CameraManager>();
        // the drifting backdrop is laid after the shop; its shapes are found when the scene starts
        if (decorations.Count == 0 && gameManager?.innerBackgroundScroll is { } drift)
            foreach (var shape in drift.GetComponentsInChildren<ChartRunner.Presentation.Scenery.BackgroundObject>(true))
                decorations.Add(shape.transform);
        // the zone dots are laid last of all
        if (gameManager?.levels?.level1Inner?.transform.parent?.parent is ChartRunner.Platform.UI.RectTransform dots && !controls.Contains(dots))
            controls.Add(dots);
        Frame();
        // the first view opens on the framing itself rather than gliding into it
        var gm = gameManager;
        if (rig != null && gm != null && gm.state == GameManager.State.Menu && gm.players.Count > 0 && gm.players[0] != null)
        {
            rig.transform.position = gm.players[0].transform.position + rig.menuOffset;
            rig.transform.rotation = QuaternionEx.LookRotation(rig.menuLookOffset - rig.menuOffset, Vector3.UnitY);
        }
    }

    public override void Update()
    {
        var gm = gameManager;
        if (gm == null) return;
        if (gm.state == GameManager.State.Menu)
        {
            var cam = rig != null ? rig.GetComponent<Camera>() : null;
            float fov = cam != null ? cam.fieldOfView : framedFov;
            if (Screen.width != framedW || Screen.height != framedH || MathF.Abs(ScreenLayout.BannerFraction - framedBanner) > 0.001f || fov != framedFov)
                Frame();
        }
    }

    public override void LateUpdate()
    {
        var gm = gameManager;
        if (gm == null) return;
        KeepDecorationsClear(gm.state == GameManager.State.Menu);
        // the riders keep facing the camera through the shop and settings; the run turns them
        bool waiting = gm.state is GameManager.State.Menu or GameManager.State.Shop or GameManager.State.Settings;
        if (waiting) { playedAt = -1f; settled = false; }
        else if (playedAt < 0f) playedAt = Time.time;
        if (settled) return;
        float turned = playedAt < 0f ? 0f : Math.Clamp((Time.time - playedAt) / MathF.Max(0.01f, turnSeconds), 0f, 1f);
        // ease out: a quick swing into the ride, settling as the run gets going
        float left = (1f - turned) * (1f - turned);
        var board = QuaternionEx.Euler(0f, boardYaw * left, 0f);
        var rider = QuaternionEx.Euler(0f, (riderYaw - boardYaw) * left, 0f);
        CollectRiders();
        foreach (var p in riders)
        {
            var skin = p.skin;
            if (skin == null || p.state == Player.State.Crashed) continue;
            Quaternion ride = Quaternion.Identity;
            if (p.state == Player.State.Playing)
            {
                // the same heading the run gives the ride each step
                float d = p.IsMultiplying() ? p.multiplierDirection : p.direction;
                ride = QuaternionEx.LookRotation(new Vector3(0f, d, p.forwardSpeed), new Vector3(0f, p.forwardSpeed, -d));
            }
            else if (p.state != Player.State.Menu) continue;
            skin.transform.rotation = ride * board;
            if (skin.character != null && skin.character.transform.parent == skin.transform) skin.character.transform.localRotation = rider;
        }
        if (turned >= 1f) settled = true;
    }

    void KeepDecorationsClear(bool inMenu)
    {
        if (decorations.Count == 0) return;
        var cam = rig != null ? rig.GetComponent<Camera>() : Camera.main;
        controlRects.Clear();
        if (inMenu && cam != null)
        {
            if (controlArea?.Invoke() is { } extra) controlRects.Add(extra);
            foreach (var rt in controls)
            {
                if (rt == null || !rt.gameObject.activeInHierarchy) continue;
                rt.GetWorldCorners(corners);
                controlRects.Add(ScreenBounds(corners));
            }
        }
        foreach (var d in decorations)
        {
            if (d == null) continue;
            bool clear = true;
            if (controlRects.Count > 0 && cam != null)
            {
                var r = DecorationScreenRect(cam, d.position, decorationRadius);
                for (int k = 0; k < controlRects.Count && clear; k++) clear = !Overlap(r, controlRects[k]);
            }
            float now = d.localScale.X, target = clear ? 1f : 0f;
            if (now == target) continue;
            float next = MathF.Abs(target - now) < 0.01f ? target : now + (target - now) * decorationEase;
            d.localScale = new Vector3(next);
        }
    }

    /// <summary>The square a shape of this reach covers on screen (pixels, origin bottom left).</summary>
    public static ChartRunner.Platform.UI.Rect DecorationScreenRect(Camera cam, Vector3 centre, float radius)
    {
        var c = cam.WorldToScreenPoint(centre);
        var edge = cam.WorldToScreenPoint(centre + cam.transform.up * radius);
        float r = MathF.Abs(edge.Y - c.Y);
        return new ChartRunner.Platform.UI.Rect(c.X - r, c.Y - r, 2f * r, 2f * r);
    }

    static ChartRunner.Platform.UI.Rect ScreenBounds(Vector3[] c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new ChartRunner.Platform.UI.Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static bool Overlap(ChartRunner.Platform.UI.Rect a, ChartRunner.Platform.UI.Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    void CollectRiders()
    {
        riders.Clear();
        var gm = gameManager;
        if (gm == null) return;
        if (gm.players.Count > 0 && gm.players[0] != null) riders.Add(gm.players[0]);
        if (gm.player2 != null) riders.Add(gm.player2);
        if (gm.player3 != null) riders.Add(gm.player3);
        if (gm.player4 != null) riders.Add(gm.player4);
    }

    /// <summary>Share of the way from the portrait layout to the landscape one for a screen of this shape.</summary>
    public static float Wideness(int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        return Math.Clamp((aspect - PortraitAspect) / (LandscapeAspect - PortraitAspect), 0f, 1f);
    }

    static Spot Blend(Spot a, Spot b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Places the camera's menu framing, the rivals and the car for the screen as it is now.</summary>
    public void Frame()
    {
        var gm = gameManager;
        var cam = rig != null ? rig.GetComponent<Camera>() : null;
        if (gm == null || rig == null || cam == null || gm.players.Count == 0 || gm.players[0] == null) return;
        framedW = Screen.width;
        framedH = Screen.height;
        framedBanner = ScreenLayout.BannerFraction;
        framedFov = cam.fieldOfView;
        var lead = gm.players[0];
        var at = lead.transform.position;

        float t = Wideness(framedW, framedH);
        var riderSpot = Blend(portraitRider, landscapeRider, t);
        var carSpot = Blend(portraitCar, landscapeCar, t);
        float spacing = portraitSpacing + (landscapeSpacing - portraitSpacing) * t;
        float tanHalf = MathF.Tan(framedFov * 0.5f * Mathf.Deg2Rad);
        float aspect = framedW / (float)Math.Max(1, framedH);
        float b = framedBanner;

        // the camera looks nearly straight across at the course, so the graph paper stays square and the
        // player's spot on screen is a plain offset of the look point: shares of the view's half-size
        float D = cameraDistance;
        float halfH = D * tanHalf, halfW = halfH * aspect;
        float rx = (riderSpot.x - 0.5f) * 2f, ry = ViewportY(riderSpot.y, b) * 2f - 1f;
        var look = new Vector3(0f, -ry * halfH, -rx * halfW);
        // risen a little and looking at the same point, so the riders' feet barely move on screen
        rig.menuLookOffset = look;
        rig.menuOffset = look + new Vector3(D, cameraRise, 0f);
        var eye = at + rig.menuOffset;
        var forward = Vector3.Normalize(-rig.menuOffset + look);
        var right = Vector3.UnitZ; // looking across the course from +x, the course runs to the right
        var up = Vector3.Cross(right, forward);
        if (up.Y < 0f) up = -up;
        float tanW = tanHalf * aspect;

        // rivals line up behind the player, each a board's width further left on screen
        CollectRiders();
        int i = 0;
        foreach (var p in riders)
        {
            if (p == lead) continue;
            i++;
            if (p.state != Player.State.Menu) continue;
            var pos = p.transform.position;
            float depth = (pos.X - eye.X) * forward.X + (pos.Y - eye.Y) * forward.Y;
            float share = rx - i * spacing / halfW;
            p.transform.position = new Vector3(pos.X, pos.Y, eye.Z + share * tanW * depth);
        }

        if (car != null)
        {
            var c = car.position;
            float cx = (carSpot.x - 0.5f) * 2f, cy = ViewportY(carSpot.y, b) * 2f - 1f;
            var ray = forward + right * (cx * tanW) + up * (cy * tanHalf);
            if (MathF.Abs(ray.X) > 1e-4f)
            {
                float along = (c.X - eye.X) / ray.X;
                if (along > 0f) car.position = eye + ray * along;
            }
        }
    }

    /// <summary>Viewport height (0 at the bottom) of a spot given as a share from the top of the area above the banner.</summary>
    static float ViewportY(float fromTop, float banner) => 1f - fromTop * (1f - banner);
}
