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
    [NonSerializedCopy] float framedBanner = -1f, framedFov = -1f, framedLayout = float.NaN;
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
            if (Screen.width != framedW || Screen.height != framedH || MathF.Abs(ScreenLayout.BannerFraction - framedBanner) > 0.001f || fov != framedFov
                || LayoutPrint() != framedLayout)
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
        framedLayout = LayoutPrint();
        var lead = gm.players[0];
        CollectRiders();

        // the tall and the wide layouts, and their blend for the shapes between; a shape between them
        // can put a button under the blend, so there the nearest clear alternative is taken
        float t = Wideness(framedW, framedH);
        var at = lead.transform.position;
        var view = new View(this, at, Blend(portraitRider, landscapeRider, t), Lerp(portraitSpacing, landscapeSpacing, t), 1f);
        bool between = t > 0.001f && t < 0.999f;
        if (between)
        {
            GatherObstacles();
            float best = RidersCost(view);
            if (best > 0f)
                foreach (float back in Backs)
                    foreach (float tt in new[] { t, 0f, 1f, 0.5f })
                        foreach (var (dx, dy) in Nudges)
                        {
                            var v = new View(this, at, Offset(Blend(portraitRider, landscapeRider, tt), dx, dy), Lerp(portraitSpacing, landscapeSpacing, tt), back);
                            // stepping back costs a little: the riders shrink
                            float cost = RidersCost(v) + (back - 1f) * 200f;
                            if (cost < best) { best = cost; view = v; }
                            if (best <= 0f) goto chosen;
                        }
        }
    chosen:
        rig.menuLookOffset = view.look - at;
        rig.menuOffset = view.eye - at;
        int i = 0;
        foreach (var p in riders)
        {
            if (p == lead) continue;
            i++;
            if (p.state != Player.State.Menu) continue;
            var pos = p.transform.position;
            p.transform.position = new Vector3(pos.X, pos.Y, view.RivalZ(pos, i));
        }

        if (car != null)
        {
            var place = view.OnPlane(Blend(portraitCar, landscapeCar, t), car.position.X);
            if (between && !CarClear(view, place))
                foreach (float tt in new[] { t, 0f, 1f, 0.5f })
                    foreach (var (dx, dy) in Nudges)
                    {
                        var p = view.OnPlane(Offset(Blend(portraitCar, landscapeCar, tt), -dx, dy), car.position.X);
                        if (CarClear(view, p)) { place = p; goto parked; }
                    }
        parked:
            car.position = place;
        }
    }

    static readonly float[] Backs = { 1f, 1.15f, 1.3f, 1.5f };

    /// <summary>Steps tried from a spot that is not clear, the shortest first; mostly to the left, away from the hint.</summary>
    static readonly (float, float)[] Nudges = MakeNudges();

    static (float, float)[] MakeNudges()
    {
        var list = new List<(float, float)>();
        foreach (float dx in new[] { 0f, -0.04f, -0.08f, -0.12f, -0.16f, -0.2f, 0.04f, 0.08f })
            foreach (float dy in new[] { 0f, -0.03f, 0.03f, -0.06f, 0.06f, -0.1f, 0.1f })
                list.Add((dx, dy));
        list.Sort((a, b) => (MathF.Abs(a.Item1) + MathF.Abs(a.Item2)).CompareTo(MathF.Abs(b.Item1) + MathF.Abs(b.Item2)));
        return list.ToArray();
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static Spot Offset(Spot s, float dx, float dy) => new(s.x + dx, s.y + dy);

    /// <summary>The menu camera framed so the player stands at a spot, and what it then shows where.</summary>
    readonly struct View
    {
        public readonly Vector3 look, eye, forward, up;
        readonly float tanHalf, aspect, width, height, banner, spacing, halfW, leadShare;

        public View(MenuFraming f, Vector3 at, Spot spot, float spacing, float back)
        {
            width = f.framedW; height = f.framedH; banner = f.framedBanner;
            this.spacing = spacing;
            tanHalf = MathF.Tan(f.framedFov * 0.5f * Mathf.Deg2Rad);
            aspect = width / MathF.Max(1f, height);
            // the camera looks nearly straight across at the course, so the graph paper stays square and the
            // player's spot on screen is a plain offset of the look point: shares of the view's half-size
            float D = f.cameraDistance * back, halfH = D * tanHalf;
            halfW = halfH * aspect;
            float rx = (spot.x - 0.5f) * 2f, ry = ViewportY(spot.y, banner) * 2f - 1f;
            leadShare = rx;
            look = at + new Vector3(0f, -ry * halfH, -rx * halfW);
            // risen a little and looking at the same point, so the riders' feet barely move on screen
            eye = look + new Vector3(D, f.cameraRise * back, 0f);
            forward = Vector3.Normalize(look - eye);
            up = Vector3.Cross(Vector3.UnitZ, forward); // looking across the course from +x, the course runs to the right
            if (up.Y < 0f) up = -up;
        }

        /// <summary>Rival <paramref name="i"/> lines up behind the player, each a board's width further left on screen.</summary>
        public float RivalZ(Vector3 pos, int i)
        {
            float depth = Vector3.Dot(pos - eye, forward);
            return eye.Z + (leadShare - i * spacing / halfW) * tanHalf * aspect * depth;
        }

        /// <summary>The point of the plane x = <paramref name="x"/> seen at a spot.</summary>
        public Vector3 OnPlane(Spot spot, float x)
        {
            float cx = (spot.x - 0.5f) * 2f, cy = ViewportY(spot.y, banner) * 2f - 1f;
            var ray = forward + Vector3.UnitZ * (cx * tanHalf * aspect) + up * (cy * tanHalf);
            float along = MathF.Abs(ray.X) > 1e-4f ? (x - eye.X) / ray.X : 0f;
            return eye + ray * MathF.Max(0f, along);
        }

        /// <summary>Screen rectangle (pixels, origin bottom left) of a box about <paramref name="centre"/>.</summary>
        public ChartRunner.Platform.UI.Rect Box(Vector3 centre, Vector3 min, Vector3 max)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            for (int c = 0; c < 8; c++)
            {
                var p = centre + new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                var v = p - eye;
                float depth = MathF.Max(0.01f, Vector3.Dot(v, forward));
                float sx = (v.Z / (depth * tanHalf * aspect) + 1f) * 0.5f * width;
                float sy = (Vector3.Dot(v, up) / (depth * tanHalf) + 1f) * 0.5f * height;
                x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            }
            return new ChartRunner.Platform.UI.Rect(x0, y0, x1 - x0, y1 - y0);
        }

        public bool OnScreen(ChartRunner.Platform.UI.Rect r) => r.x >= 0f && r.xMax <= width && r.y >= banner * height && r.yMax <= height;

        /// <summary>The area of <paramref name="r"/> outside the screen above the banner.</summary>
        public float OffScreen(ChartRunner.Platform.UI.Rect r)
        {
            float x0 = MathF.Max(r.x, 0f), x1 = MathF.Min(r.xMax, width), y0 = MathF.Max(r.y, banner * height), y1 = MathF.Min(r.yMax, height);
            float inside = MathF.Max(0f, x1 - x0) * MathF.Max(0f, y1 - y0);
            return r.width * r.height - inside;
        }
    }

    /// <summary>
    /// A rider's room, in world units about its runner, generous on purpose (a top hat, a turned
    /// board reaching toward the camera): half its width across the view, its reach toward the
    /// camera, and how far below and above the runner it shows.
    /// </summary>
    public float riderHalfWidth = 1.6f, riderReach = 2.2f, riderBelow = 0.4f, riderAbove = 7.6f;
    /// <summary>The car on its plinth about the plinth's top, in world units.</summary>
    public Vector3 carMin = new(-1.8f, -2.2f, -3.9f), carMax = new(1.8f, 2.9f, 3.9f);

    ChartRunner.Platform.UI.Rect RiderBox(View v, Vector3 pos) =>
        v.Box(pos, new Vector3(-riderReach, -riderBelow, -riderHalfWidth), new Vector3(riderReach, riderAbove, riderHalfWidth));

    /// <summary>Course pieces that may come into a wider view (the start gate): on screen, none may sit under a control.</summary>
    [NonSerializedCopy] public List<Transform> stayClear = new();

    /// <summary>How badly a framing covers the interface: the area of every overlap and of what leaves the screen (0 when clear).</summary>
    float RidersCost(View v)
    {
        float cost = 0f;
        // the pieces' boxes are gathered once a framing, not once a candidate
        foreach (var (centre, extents) in stayClearBoxes)
            cost += 4f * Covered(v.Box(centre, -extents, extents));
        int i = 0;
        foreach (var p in riders)
        {
            var pos = p.transform.position;
            if (i > 0) pos.Z = v.RivalZ(pos, i);
            var r = RiderBox(v, pos);
            cost += Covered(r) + v.OffScreen(r);
            i++;
        }
        return cost;
    }

    float Covered(ChartRunner.Platform.UI.Rect r)
    {
        float sum = 0f;
        foreach (var o in obstacles)
        {
            float w = MathF.Min(r.xMax, o.xMax) - MathF.Max(r.x, o.x), h = MathF.Min(r.yMax, o.yMax) - MathF.Max(r.y, o.y);
            if (w > 0f && h > 0f) sum += w * h;
        }
        return sum;
    }

    bool CarClear(View v, Vector3 place)
    {
        var r = v.Box(place, carMin, carMax);
        if (!v.OnScreen(r) || Hits(r)) return false;
        int i = 0;
        foreach (var p in riders) // nor on a rider
        {
            var pos = p.transform.position;
            if (i > 0) pos.Z = v.RivalZ(pos, i);
            if (Overlap(r, RiderBox(v, pos))) return false;
            i++;
        }
        return true;
    }

    [NonSerializedCopy] readonly List<ChartRunner.Platform.UI.Rect> obstacles = new();

    /// <summary>Controls the riders and the car keep off even while hidden (the offers come and go).</summary>
    [NonSerializedCopy] public List<ChartRunner.Platform.UI.RectTransform> keepOff = new();
    /// <summary>The interface's area above the banner: when it is fitted anew, the controls have moved.</summary>
    public ChartRunner.Platform.UI.RectTransform? layoutArea;

    /// <summary>What the world keeps off: the controls that show and the kept-off ones, with a small margin.</summary>
    [NonSerializedCopy] readonly List<(Vector3 centre, Vector3 extents)> stayClearBoxes = new();

    void GatherObstacles()
    {
        stayClearBoxes.Clear();
        foreach (var piece in stayClear)
        {
            if (piece == null || !piece.gameObject.activeInHierarchy) continue;
            foreach (var mr in piece.GetComponentsInChildren<MeshRenderer>())
                if (mr.isVisible) stayClearBoxes.Add((mr.bounds.center, mr.bounds.extents));
        }
        obstacles.Clear();
        foreach (var rt in controls)
            if (rt != null && rt.gameObject.activeInHierarchy) obstacles.Add(Grown(rt, 4f));
        foreach (var rt in keepOff)
            if (rt != null) obstacles.Add(Grown(rt, 4f));
        if (controlArea?.Invoke() is { } extra) obstacles.Add(extra);
    }

    ChartRunner.Platform.UI.Rect Grown(ChartRunner.Platform.UI.RectTransform rt, float m)
    {
        rt.GetWorldCorners(corners);
        var c = ScreenBounds(corners);
        return new ChartRunner.Platform.UI.Rect(c.x - m, c.y - m, c.width + 2f * m, c.height + 2f * m);
    }

    bool Hits(ChartRunner.Platform.UI.Rect r)
    {
        foreach (var o in obstacles) if (Overlap(r, o)) return true;
        return false;
    }

    /// <summary>A fingerprint of where the interface is laid out: it is fitted again after the world is first framed.</summary>
    float LayoutPrint()
    {
        if (layoutArea == null) return 0f;
        layoutArea.GetWorldCorners(corners);
        return corners[0].X + 3f * corners[0].Y + 7f * corners[2].X + 11f * corners[2].Y;
    }

    /// <summary>Viewport height (0 at the bottom) of a spot given as a share from the top of the area above the banner.</summary>
    static float ViewportY(float fromTop, float banner) => 1f - fromTop * (1f - banner);
}
