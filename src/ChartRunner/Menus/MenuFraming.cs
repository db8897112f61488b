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

    /// <summary>A screen spot as shares of the area above the banner: x from the left, y from the top.</summary>
    public struct Spot
    {
        public float x, y;
        public Spot(float x, float y) { this.x = x; this.y = y; }
    }

    /// <summary>Camera distance from the riders' plane: the riders stand about a sixth of a portrait screen tall.</summary>
    public float cameraDistance = 66f;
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
    public float turnSeconds = 0.3f;

    const float PortraitAspect = 9f / 16f, LandscapeAspect = 16f / 9f;

    [NonSerializedCopy] int framedW, framedH;
    [NonSerializedCopy] float framedBanner = -1f, framedFov = -1f;
    [NonSerializedCopy] readonly List<Player> riders = new();
    [NonSerializedCopy] float playedAt = -1f;

    public override void Start()
    {
        if (rig == null) rig = Camera.main?.GetComponent<CameraManager>();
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
        if (gm.state == GameManager.State.Menu) playedAt = -1f;
        else if (playedAt < 0f) playedAt = Time.time;
        float turned = playedAt < 0f ? 0f : Math.Clamp((Time.time - playedAt) / MathF.Max(0.01f, turnSeconds), 0f, 1f);
        if (turned >= 1f) return;
        // ease out: a quick swing into the ride, settling as the run gets going
        float yaw = riderYaw * (1f - turned) * (1f - turned);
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
            skin.transform.rotation = ride * QuaternionEx.Euler(0f, yaw, 0f);
        }
    }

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

        // the camera looks straight across at the course, so the graph paper stays square and a spot on
        // screen is a plain offset at any depth: shares of the view's half-height and half-width
        float D = cameraDistance;
        float halfH = D * tanHalf, halfW = halfH * aspect;
        float rx = (riderSpot.x - 0.5f) * 2f, ry = ViewportY(riderSpot.y, b) * 2f - 1f;
        var look = new Vector3(0f, -ry * halfH, -rx * halfW);
        rig.menuLookOffset = look;
        rig.menuOffset = look + new Vector3(D, 0f, 0f);
        var camPos = at + rig.menuOffset;

        // rivals line up behind the player, each a board's width further left on screen
        CollectRiders();
        int i = 0;
        foreach (var p in riders)
        {
            if (p == lead) continue;
            i++;
            if (p.state != Player.State.Menu) continue;
            var pos = p.transform.position;
            float depth = camPos.X - pos.X;
            float screenShare = rx - i * spacing / halfW;
            p.transform.position = new Vector3(pos.X, pos.Y, camPos.Z + screenShare * depth * tanHalf * aspect);
        }

        if (car != null)
        {
            var c = car.position;
            float depth = camPos.X - c.X;
            float cx = (carSpot.x - 0.5f) * 2f, cy = ViewportY(carSpot.y, b) * 2f - 1f;
            car.position = new Vector3(c.X, camPos.Y + cy * depth * tanHalf, camPos.Z + cx * depth * tanHalf * aspect);
        }
    }

    /// <summary>Viewport height (0 at the bottom) of a spot given as a share from the top of the area above the banner.</summary>
    static float ViewportY(float fromTop, float banner) => 1f - fromTop * (1f - banner);
}
