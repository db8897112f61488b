using ChartRunner.Marketing;
using System;
using System.Collections;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;

namespace ChartRunner.Presentation;

/// <summary>
/// The following camera of "Main": each physics step it shakes, picks a target and look point from
/// the run state and the lead runner, covers a fixed fraction of the way and turns toward the look point.
/// </summary>
public class CameraManager : Behaviour
{
    public Vector3 menuOffset, menuLookOffset;
    public Vector3 shopOffset, shopLookOffset;
    public Vector3 playingOffset, playingLookOffset;
    public Vector3 winOffset;
    public Vector3 gameOverOffset, gameOverLookOffset;
    public long shakeCounter;
    public float shakeAmount;
    public float movePositionWeight = 0.1f;
    public float moveRotationWeight = 10f;
    public GameManager? gameManager;
    public bool zoomOutWhenMultiplying;
    public float offsetMultiplier = 1f;
    /// <summary>The shop whose focus point the camera frames in the shop state.</summary>
    public ChartRunner.Menus.Showroom.Shop? shop;
    public float intermediateWeightPos;
    public float priceLookOffset = 0.25f;

    /// <summary>
    /// Framing aids of the game scene (off on a bare rig): while playing, the view is kept up so the
    /// floor below <see cref="floorHeight"/> fills at most <see cref="floorShare"/> of what the banner
    /// leaves, and the scene is centred in the part of the screen above the banner.
    /// </summary>
    public bool frameAboveFloor;
    public float floorHeight;
    public float floorShare = 0.1f;
    /// <summary>When above 0, the finish is framed from this far out along <see cref="winOffset"/>, so the dancing runner and its price fill the view.</summary>
    public float winFramingDistance;

    /// <summary>
    /// At the end of a run, frame the finish (the dancing runner under its price) or the crash in the
    /// largest part of the screen the end screens' panels leave free (off on a bare rig).
    /// </summary>
    public bool frameEndScreens;
    /// <summary>Closest the finish is framed from, so a big free area does not fill with one giant runner.</summary>
    public float finishMinDistance = 30f;
    /// <summary>Share of the free area the framed finish takes, leaving a margin to the panels.</summary>
    public const float FocusFill = 0.8f;

    [NonSerializedCopy] float baseFieldOfView = -1f;
    [NonSerializedCopy] int fovWidth, fovHeight;

    public void SetWeights(float positionWeight, float rotationWeight)
    {
        movePositionWeight = positionWeight;
        moveRotationWeight = rotationWeight;
    }

    public void EaseWeights(float positionWeight, float rotationWeight, float duration) =>
        StartRoutine(nameof(EaseWeightsRoutine), EaseWeightsRoutine(positionWeight, rotationWeight, duration));

    public IEnumerator EaseWeightsRoutine(float positionWeight, float rotationWeight, float duration)
    {
        float p0 = movePositionWeight, r0 = moveRotationWeight, t0 = Time.time;
        while (Time.time - t0 <= duration)
        {
            float f = duration > 0f ? (Time.time - t0) / duration : 1f;
            movePositionWeight = p0 + (positionWeight - p0) * f;
            moveRotationWeight = r0 + (rotationWeight - r0) * f;
            yield return null;
        }
    }

    public void MovePriceToMiddle() => StartRoutine(nameof(MovePriceToMiddleRoutine), MovePriceToMiddleRoutine());

    IEnumerator MovePriceToMiddleRoutine()
    {
        float start = priceLookOffset, t0 = Time.time;
        while (Time.time - t0 <= 1f)
        {
            priceLookOffset = start + (0.14f - start) * (Time.time - t0);
            yield return null;
        }
    }

    public void BackCameraUp(float step, float duration) =>
        StartRoutine(nameof(BackCameraUpRoutine), BackCameraUpRoutine(step, duration));

    IEnumerator BackCameraUpRoutine(float step, float duration)
    {
        float t0 = Time.time;
        while (Time.time - t0 <= duration)
        {
            transform.position += -step * transform.forward;
            yield return null;
        }
    }

    public void SetRotatePosition(bool backCameraUp)
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) DestroyImmediate(rb);
        var sc = GetComponent<SphereCollider>();
        if (sc != null) DestroyImmediate(sc);
        if (backCameraUp) BackCameraUp(0.1f, 0.5f);
    }

    public void SmallShake() => shakeAmount = MathF.Min(shakeAmount + 0.005f, 0.04f);
    public void MediumShake() => shakeAmount = MathF.Min(shakeAmount + 0.02f, 0.1f);
    public void BigShake() => shakeAmount = MathF.Min(shakeAmount + 0.15f, 0.25f);

    /// <summary>Keeps the framing on tall and wide screens alike: the field of view grows with the height-to-width ratio.</summary>
    public void SetFieldOfViewScaledToScreen(float fieldOfView)
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        baseFieldOfView = fieldOfView;
        fovWidth = Screen.width;
        fovHeight = Screen.height;
        cam.fieldOfView = ScaledFieldOfView(fieldOfView, Screen.width, Screen.height);
    }

    public static float ScaledFieldOfView(float fieldOfView, int width, int height) =>
        fieldOfView * MathF.Sqrt(height / (float)Math.Max(1, width) / (4f / 3f));

    public override void FixedUpdate()
    {
        var t = transform;
        if (shakeAmount > 0.01f)
        {
            float n = shakeCounter;
            t.position += t.up * (shakeAmount * MathF.Cos(n)) + t.right * (shakeAmount * MathF.Sin(2f * n));
            shakeAmount *= 0.9f;
            shakeCounter++;
        }

        // a resized window keeps the framing its shape calls for
        if (baseFieldOfView > 0f && (Screen.width != fovWidth || Screen.height != fovHeight)) SetFieldOfViewScaledToScreen(baseFieldOfView);

        var gm = gameManager;
        if (gm == null || gm.players.Count == 0) return;
        var runner = gm.players[0];
        if (runner == null) return;
        var own = runner.transform.position;
        var p = FollowedPoint(runner);

        bool preset = MarketingManager.cameraPreset >= 1;
        bool framed = false;
        Vector3 target, look;
        float w = movePositionWeight;
        switch (gm.state)
        {
            case GameManager.State.Menu:
                target = p + (preset ? MarketingManager.GetCameraOffset() : menuOffset);
                look = p + menuLookOffset;
                break;
            case GameManager.State.Shop:
            {
                var s = shop != null ? shop.GetShopLookAtPosition() : p;
                target = s + shopOffset;
                look = s + shopLookOffset;
                break;
            }
            case GameManager.State.Settings:
                return;
            case GameManager.State.Playing:
                target = PlayingTarget(runner, p, preset, ref w);
                look = p + playingLookOffset;
                if (frameAboveFloor)
                {
                    FrameAboveFloorAndBanner(ref target, ref look, p);
                    KeepPriceLabelInView(runner, ref target, ref look, p);
                }
                break;
            case GameManager.State.Won:
            {
                if (frameEndScreens && FrameFinish(gm, runner, own, out target, out look))
                {
                    framed = true;
                    break;
                }
                float g = MathF.Min(0.5f * own.Length(), 3000f);
                target = winFramingDistance > 0f ? p + winFramingDistance * Normalized(winOffset) : 0.5f * p + g * winOffset;
                look = default;
                break;
            }
            case GameManager.State.GameOver:
                if (p.Y < -10f) return;
                target = new Vector3(p.X + gameOverOffset.X, MathF.Max(p.Y + gameOverOffset.Y, 1f), p.Z + gameOverOffset.Z);
                look = p + gameOverLookOffset;
                look.Y = MathF.Max(look.Y, -3f);
                if (frameEndScreens && gm.uiManager != null) look = AimAt(gm.uiManager.EndScreenFocus(false, CrashAspect, CrashPixels(target, p)), p, t.position, look - p);
                break;
            default:
                return;
        }

        var position = target * w + t.position * (1f - w);
        t.position = position;

        Vector3 dir;
        if (gm.state == GameManager.State.Won && !framed)
        {
            var label = runner.priceText != null ? runner.priceText.transform.position : own;
            dir = Normalized(label - position);
            dir.Y -= winFramingDistance > 0f ? priceLookOffset * LookOffsetScale() : priceLookOffset;
        }
        else
        {
            dir = Normalized(look - position);
        }
        if (dir == Vector3.Zero) return;
        float f = MathF.Min(Time.deltaTime * moveRotationWeight, 1f);
        var lookRotation = QuaternionEx.LookRotation(dir, Vector3.UnitY);
        t.rotation = f >= 1f ? lookRotation : Quaternion.Slerp(t.rotation, lookRotation, f);
    }

    /// <summary>
    /// Shifts target and look point up or down together: down by the banner's share of the view, so
    /// the scene centres in what the banner leaves, and up as far as needed to keep the floor band thin.
    /// </summary>
    void FrameAboveFloorAndBanner(ref Vector3 target, ref Vector3 look, Vector3 p)
    {
        var cam = GetComponent<Camera>();
        float distance = MathF.Abs(target.X - p.X);
        if (cam == null || distance < 1f) return;
        float halfH = distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float b = ChartRunner.UI.ScreenLayout.BannerFraction;
        float dy = -b * halfH;
        // the view's bottom edge above the banner sits at centre - halfH + 2 b halfH
        float visible = 2f * halfH * (1f - b);
        float lowestCentre = floorHeight - floorShare * visible + halfH * (1f - 2f * b);
        if (look.Y + dy < lowestCentre) dy = lowestCentre - look.Y;
        look.Y += dy;
        target.Y = MathF.Max(target.Y + dy, 1f);
    }

    /// <summary>Height of the area a crashed ragdoll lies in, in world units.</summary>
    const float CrashHeight = 2f;

    /// <summary>
    /// Screen pixels of height the crash needs seen from <paramref name="from"/>, with the framing's
    /// margin, in steps of 8 so the chosen area stays put while the ragdoll settles.
    /// </summary>
    float CrashPixels(Vector3 from, Vector3 crash)
    {
        var cam = GetComponent<Camera>();
        float dist = Vector3.Distance(from, crash);
        if (cam == null || dist < 1f || Screen.height <= 0) return float.PositiveInfinity;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float px = CrashHeight * Screen.height / (2f * dist * tanY) / FocusFill;
        return 8f * MathF.Ceiling(px / 8f);
    }

    /// <summary>The finish (runners under their price) is placed as a subject this much wider than tall.</summary>
    const float FinishAspect = 1.2f;
    /// <summary>Runners picked up count as part of the finished group within this distance of the lead runner.</summary>
    const float GroupReach = 12f;
    /// <summary>Most of the screen's height the framed finish takes.</summary>
    const float FinishScreenShare = 0.35f;
    /// <summary>A crashed ragdoll is framed as a subject this much wider than tall.</summary>
    const float CrashAspect = 1.5f;

    /// <summary>
    /// The finish framed in the free area of the end screens: from along <see cref="winOffset"/>, far
    /// enough out that the runner and its price label fit the area, aimed so they sit in its middle.
    /// </summary>
    bool FrameFinish(GameManager gm, Player runner, Vector3 feet, out Vector3 target, out Vector3 look)
    {
        target = look = default;
        var cam = GetComponent<Camera>();
        var ui = gm.uiManager;
        if (cam == null || ui == null || Screen.width <= 0 || Screen.height <= 0) return false;
        var outward = Normalized(winOffset);
        if (outward == Vector3.Zero) return false;

        // the subject in the view plane: feet, raised hands and the label's box around its anchor
        var fwd = -outward;
        var up = Normalized(Vector3.UnitY - fwd * Vector3.Dot(Vector3.UnitY, fwd));
        var side = Normalized(Vector3.Cross(up, fwd));
        float minS = 0f, maxS = 0f, minU = 0f, maxU = Player.StandingHeight;
        // the runners it picked up dance around it: frame the whole group
        var group = runner.playersPickedUp;
        for (int i = 0; i < group.Count && i < 16; i++)
        {
            if (group[i] == null || !group[i].gameObject.activeInHierarchy) continue;
            var rel = group[i].transform.position - feet;
            if (rel.LengthSquared() > GroupReach * GroupReach) continue; // still flying in from where it was picked up
            float s0 = Vector3.Dot(rel, side), u0 = Vector3.Dot(rel, up);
            minS = MathF.Min(minS, s0 - 1f); maxS = MathF.Max(maxS, s0 + 1f);
            minU = MathF.Min(minU, u0); maxU = MathF.Max(maxU, u0 + Player.StandingHeight);
        }
        if (runner.priceText != null && runner.priceText.enabled && runner.priceText.text.Length > 0)
        {
            float size = runner.priceText.characterSize * runner.priceText.transform.lossyScale.Y;
            float halfW = 0.28f * size * runner.priceText.text.Length, halfH = 0.55f * size;
            var rel = runner.priceText.transform.position - feet;
            float s0 = Vector3.Dot(rel, side), u0 = Vector3.Dot(rel, up);
            minS = MathF.Min(minS, s0 - halfW); maxS = MathF.Max(maxS, s0 + halfW);
            minU = MathF.Min(minU, u0 - halfH); maxU = MathF.Max(maxU, u0 + halfH);
        }
        float ex = 0.5f * (maxS - minS), ey = 0.5f * (maxU - minU);
        var centre = feet + side * (0.5f * (minS + maxS)) + up * (0.5f * (minU + maxU));

        // a set shape for the search: the panels stay put, so the chosen area does too
        var area = ui.EndScreenFocus(true, FinishAspect);
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), tanX = tanY * cam.aspect;
        // never a giant group filling a big free area: at most a share of the screen's height
        float d = MathF.Max(finishMinDistance, ey / (tanY * FinishScreenShare));
        d = MathF.Max(d, ex * Screen.width / (tanX * FocusFill * MathF.Max(area.width, 1f)));
        d = MathF.Max(d, ey * Screen.height / (tanY * FocusFill * MathF.Max(area.height, 1f)));
        d = MathF.Min(d, 3000f);
        target = centre + d * outward;
        look = AimAt(area, centre, transform.position, Vector3.Zero);
        return true;
    }

    /// <summary>
    /// A look point that puts <paramref name="subject"/>, seen from <paramref name="from"/>, in the
    /// middle of the screen rectangle <paramref name="area"/> (pixels from the bottom left) instead of
    /// the middle of the screen; <paramref name="lookOffset"/> is the aim's own offset from the subject.
    /// </summary>
    Vector3 AimAt(ChartRunner.Platform.UI.Rect area, Vector3 subject, Vector3 from, Vector3 lookOffset)
    {
        var cam = GetComponent<Camera>();
        var toward = subject + lookOffset - from;
        float dist = toward.Length();
        if (cam == null || dist < 0.01f || Screen.width <= 0 || Screen.height <= 0) return subject + lookOffset;
        var rot = QuaternionEx.LookRotation(toward / dist, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var camUp = Vector3.Transform(Vector3.UnitY, rot);
        float nx = 2f * (area.x + 0.5f * area.width) / Screen.width - 1f;
        float ny = 2f * (area.y + 0.5f * area.height) / Screen.height - 1f;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), tanX = tanY * cam.aspect;
        return subject + lookOffset - right * (nx * tanX * dist) - camUp * (ny * tanY * dist);
    }

    /// <summary>Share of the half-width kept free at the left edge for the runner's price label.</summary>
    public const float LabelEdgeShare = 0.3f;

    /// <summary>
    /// The price label trails behind the runner; on a narrow screen, and more so while the view
    /// widens in a multiplier run, it could leave the left edge. Hold the camera back just enough.
    /// </summary>
    void KeepPriceLabelInView(Player runner, ref Vector3 target, ref Vector3 look, Vector3 p)
    {
        var cam = GetComponent<Camera>();
        float distance = MathF.Abs(target.X - p.X);
        if (cam == null || runner.priceContainer == null || distance < 1f) return;
        float halfW = distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * cam.aspect;
        float labelZ = MathF.Min(runner.priceContainer.transform.position.Z, p.Z);
        float most = labelZ + halfW * (1f - LabelEdgeShare) - look.Z;
        if (most >= 0f) return;
        target.Z += most;
        look.Z += most;
    }

    /// <summary>Half the vertical field of view of a 9:16 portrait screen at the game's 35°, about 20.2°.</summary>
    const float PortraitHalfFieldOfView = 20.2f;

    /// <summary>
    /// The aim below the price is an angle, so on a narrower field of view (landscape) it is scaled
    /// down: the price then sits at the same height on every window shape, between the end screens' panels.
    /// </summary>
    float LookOffsetScale()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return 1f;
        return MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) / MathF.Tan(PortraitHalfFieldOfView * Mathf.Deg2Rad);
    }

    static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }

    Vector3 PlayingTarget(Player runner, Vector3 p, bool preset, ref float w)
    {
        if (gameManager != null && gameManager.cohort == Cohorts.CameraZoom)
        {
            float m = offsetMultiplier;
            if (runner.IsMultiplying())
            {
                float k = 6f * m;
                var c = MarketingManager.cameraOffsetWhenMultiplying;
                intermediateWeightPos = 0.04f;
                w = intermediateWeightPos;
                return new Vector3((p.X + k * c.X) / m, MathF.Max(p.Y + k * c.Y, 1f), p.Z + k * c.Z);
            }
            var o = preset ? MarketingManager.GetCameraOffset() : playingOffset;
            intermediateWeightPos += (movePositionWeight - intermediateWeightPos) * Math.Clamp(10f * Time.fixedDeltaTime, 0f, 1f);
            w = intermediateWeightPos;
            return new Vector3((p.X + m * o.X) / m, MathF.Max(p.Y + m * o.Y, 1f), p.Z + m * o.Z);
        }

        if (zoomOutWhenMultiplying)
        {
            float d = runner.GetMultiplierDiretion();
            offsetMultiplier = 0.9f * offsetMultiplier + 0.1f * (1f + MathF.Min(0.2f * MathF.Abs(d), 1f));
        }
        float mm = offsetMultiplier;
        float kk = 0.1f * runner.GetPlayerPickupCount() + mm;
        var oo = preset ? MarketingManager.GetCameraOffset() : playingOffset;
        w = movePositionWeight;
        return new Vector3((p.X + kk * oo.X) / mm, MathF.Max(p.Y + kk * oo.Y, 1f), p.Z + kk * oo.Z);
    }

    /// <summary>The lead runner, or its ragdoll's hips once it crashed.</summary>
    Vector3 FollowedPoint(Player runner)
    {
        if (runner.state == Player.State.Crashed && runner.skin != null && runner.skin.character != null)
        {
            var hips = runner.skin.character.GetHips();
            if (hips != null) return hips.transform.position;
        }
        return runner.transform.position;
    }
}
