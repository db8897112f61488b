using ChartRunner.Marketing;
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Services;

namespace ChartRunner.Runner;

/// <summary>
/// A runner: slides forward each physics step while it climbs or sinks; a tap reverses the climb.
/// Its height is its price; the path it leaves is the price chart.
/// </summary>
public partial class Player : Behaviour
{
    public enum State
    {
        Menu = 0,
        Playing = 1,
        Paused = 2,
        Finished = 3,
        Crashed = 4,
    }

    public State state = State.Menu;
    public GameObject? priceContainer;
    public TextMesh? priceText;
    public Skin? skin;
    public float forwardSpeed = 0.5f;
    public float verticalSpeed = 0.4f;
    public float direction = 0.01f;
    public GameObject? slopedSegmentTemplate, stairSegmentTemplate;
    [NonSerializedCopy] public List<ChartLine> chartLines = new();
    public float priceMultiplier = DefaultPriceMultiplier;
    public float multiplierDirection;
    public int multiplierCount;
    public int multiplierTotalCount = 15;
    public int lastPrice;
    public GameManager? gameManager;
    public ParticleSystem? multiplyParticles;
    public float chartLineOffset = 0.3f;
    public bool increaseVerticalWithPlayerPickup;
    public bool isBot;
    public Multiplier? botClosestMultiplier;
    public int botCount;
    public int botFlipCount = 30;
    [NonSerializedCopy] public List<PlayerPickup> playersPickedUp = new();
    public List<Skin> skins = new();
    public Rigidbody? rigidBody;
    public long counter;
    public bool isStairs;
    public bool moving = true;
    public bool showPrice = true;
    public long additionalPrice;
    /// <summary>Material of rising chart segments from the chosen skin; none keeps the segment template's own.</summary>
    public Material? chartUpMaterial;

    /// <summary>The skin's ramp speed, or a sensible one for a runner without a skin.</summary>
    public float CurveSpeed => skin != null ? skin.curveSpeed : 6f;

    Transform SkinTransform => skin != null ? skin.transform : transform;

    public override void Start()
    {
        rigidBody = GetComponent<Rigidbody>();
        direction = verticalSpeed;
        multiplierCount = multiplierTotalCount + 1;
        if (priceText != null) priceText.color = Color.clear;
        showPrice = MarketingManager.showPrice;
        // a riding rig needs no contacts of its own (the runner's collider meets gates and walls);
        // its bone colliders come back when it turns into a ragdoll
        SetRigColliders(false);
    }

    void SetRigColliders(bool on)
    {
        var ch = skin != null ? skin.character : null;
        if (ch == null) return;
        foreach (var c in ch.GetComponentsInChildren<Collider>(true)) c.enabled = on;
    }

    public override void Update()
    {
        UpdatePriceText();
        if (isBot) BotSteering();
    }

    public override void FixedUpdate()
    {
        if (state == State.Playing)
        {
            if (!moving) return;
            Step();
        }
        ScalePriceText();
        ScaleChartLines();
    }

    void Step()
    {
        bool multiplying = IsMultiplying();
        bool newSegment = isStairs && counter % 4 == 0 && !multiplying;
        var pos = transform.position;

        if (direction < 0f && pos.Y + direction < 0f)
        {
            // resting on the floor: the price cannot go below zero, any run ends here
            direction = 0f;
            multiplierCount = multiplierTotalCount;
            if (!isStairs) newSegment = true;
        }
        else
        {
            float d = multiplying ? multiplierDirection : direction;
            // a run toward a price at or below zero ends on the floor, never under it
            pos = new Vector3(pos.X, MathF.Max(0f, pos.Y + d), pos.Z + forwardSpeed);
            transform.position = pos;
            if (skin != null)
                skin.transform.rotation = QuaternionEx.LookRotation(new Vector3(0f, d, forwardSpeed), new Vector3(0f, forwardSpeed, -d));

            if (multiplying)
            {
                FloatingTextCheck();
                if (multiplierCount == multiplierTotalCount - 1)
                {
                    multiplyParticles?.Stop();
                    if (!isStairs) newSegment = true;
                }
                multiplierCount++;
                if (counter % 3 == 0) gameManager?.SpawnMultipliers();
                if (!isBot)
                {
                    gameManager?.HideObstaclesCloseTo(pos, CourseTuning.ClearObstaclesDistance);
                    gameManager?.HideMultipliersCloseTo(pos, CourseTuning.ClearGatesDistance);
                    HapticManager.Light();
                }
            }
        }

        if (chartLines.Count > 0 && !isStairs)
        {
            var last = chartLines[chartLines.Count - 1];
            if (last != null)
            {
                last.SetEndPoint(transform.position + chartLineOffset * SkinTransform.up);
                // a dashed fall is laid one dash at a time, so every dash has the same length
                if (last.isDashed && last.length >= ChartPalette.DashPeriod) newSegment = true;
            }
        }
        if (newSegment) NewChartLine();
        counter++;
    }

    // ---- run control ---------------------------------------------------------------------------

    public void Play()
    {
        NewChartLine();
        state = State.Playing;
        RigPlay(isStairs ? "Walk" : "Surf", isStairs ? 3f : 1f);
    }

    public void Pause() => state = State.Paused;

    public void Finish()
    {
        if (state == State.Finished || state == State.Crashed) return;
        state = State.Finished;
        ShowGreenPrice();
        RigPlay("Dance", 1f);
        gameManager?.Win();
    }

    public void Crash() => Crash(CrashCause.Obstacle);

    /// <summary>What crashed this runner, once it has crashed.</summary>
    public CrashCause crashCause;

    /// <summary>
    /// Crashes the runner into a ragdoll; false when the crash was ignored (already ended, or in a
    /// multiplier run). A rival's crash is its own: only the player's runners end the run.
    /// </summary>
    public bool Crash(CrashCause cause)
    {
        if (state == State.Finished || state == State.Crashed || IsMultiplying()) return false;
        state = State.Crashed;
        crashCause = cause;
        foreach (var picked in playersPickedUp) if (picked != null) picked.Crash();
        if (skin != null && skin.character != null)
        {
            skin.character.transform.SetParent(null, true);
            SetRigColliders(true);
            skin.character.Ragdoll();
        }
        multiplyParticles?.Stop();
        if (isBot || gameManager == null) return true;
        if (gameManager.crashCause == CrashCause.None) gameManager.crashCause = cause;
        gameManager.Crashed();
        return true;
    }

    /// <summary>Plays a rig clip when the skin has a rig.</summary>
    void RigPlay(string clip, float speed)
    {
        var ch = skin != null ? skin.character : null;
        if (ch == null) return;
        switch (clip)
        {
            case "Walk": ch.Walk(speed); break;
            case "Surf": ch.Surf(); break;
            case "Dance": ch.Dance(speed); break;
        }
    }

    // ---- steering ------------------------------------------------------------------------------

    public void FlipDirection()
    {
        if (IsMultiplying()) return;
        direction = direction == 0f ? verticalSpeed : -direction;
        NewChartLine();
        if (!isBot) HapticManager.Medium();
    }

    public void FlipDirectionSmooth(float curveSpeed)
    {
        if (IsMultiplying()) return;
        StopRoutine(nameof(FlipDirectionSmoothRoutine));
        StartRoutine(nameof(FlipDirectionSmoothRoutine), FlipDirectionSmoothRoutine(curveSpeed));
        if (!isBot) HapticManager.Medium();
    }

    IEnumerator FlipDirectionSmoothRoutine(float curveSpeed)
    {
        bool down = direction > 0f;
        while (true)
        {
            if (down)
            {
                if (direction <= -verticalSpeed)
                {
                    direction = -verticalSpeed;
                    NewChartLine();
                    yield break;
                }
                direction = System.MathF.Max(-verticalSpeed, direction - curveSpeed * Time.deltaTime);
            }
            else
            {
                if (direction >= verticalSpeed)
                {
                    direction = verticalSpeed;
                    NewChartLine();
                    yield break;
                }
                direction = System.MathF.Min(verticalSpeed, direction + curveSpeed * Time.deltaTime);
            }
            NewChartLine();
            yield return null;
        }
    }

    public void MoveUp()
    {
        if (direction < 0f) FlipDirection();
        if (!isBot) HapticManager.Medium();
    }

    public void MoveDown()
    {
        if (direction > 0f) FlipDirection();
        if (!isBot) HapticManager.Medium();
    }

    public void MoveUpSmooth(float curveSpeed)
    {
        if (direction < 0f) FlipDirectionSmooth(curveSpeed);
        if (!isBot) HapticManager.Medium();
    }

    public void MoveDownSmooth(float curveSpeed)
    {
        if (direction > 0f) FlipDirectionSmooth(curveSpeed);
        if (!isBot) HapticManager.Medium();
    }

    public void SwitchMoving() => moving = !moving;

    void BotSteering()
    {
        if (botCount >= botFlipCount)
        {
            if (botClosestMultiplier == null && gameManager != null)
                botClosestMultiplier = gameManager.GetClosestReachableMultiplier(transform.position, true);
            if (botCount % botFlipCount == 0 && botClosestMultiplier != null)
            {
                float targetY = botClosestMultiplier.transform.position.Y, y = transform.position.Y;
                if (direction > 0f && targetY < y) FlipDirection();
                // a bot resting on the floor (direction 0) also lifts off toward a gate above it,
                // or it would slide along the floor at $0 for the rest of the level
                else if (direction <= 0f && targetY > y) FlipDirection();
            }
            botFlipCount = GameRandom.Range(20, 90);
            botCount = 0;
        }
        botCount++;
    }

    // ---- pickups, contacts, skins --------------------------------------------------------------

    public void PickupPlayer(PlayerPickup playerPickup)
    {
        playersPickedUp.Add(playerPickup);
        if (increaseVerticalWithPlayerPickup)
        {
            forwardSpeed *= 0.97f;
            verticalSpeed += 0.08f;
        }
        direction = direction > 0f ? verticalSpeed : -verticalSpeed;
        NewChartLine();
    }

    public PlayerPickup? GetLastPlayerPickedUp() => playersPickedUp.Count > 0 ? playersPickedUp[playersPickedUp.Count - 1] : null;

    public int GetPlayerPickupCount() => playersPickedUp.Count;

    public override void OnCollisionEnter(Collision collision)
    {
        int layer = collision.gameObject.layer;
        if (layer == Layers.Ground)
        {
            if (direction < 0f)
            {
                direction = 0f;
                multiplierCount = multiplierTotalCount;
                if (!isStairs) NewChartLine();
            }
        }
        else if (layer == Layers.Player)
        {
            KnockOver(collision.gameObject);
        }
    }

    public void SetSkin(int index)
    {
        for (int i = 0; i < skins.Count; i++)
        {
            var s = skins[i];
            if (s == null) continue;
            bool on = i == index;
            s.gameObject.SetActive(on);
            if (on) skin = s;
        }
        SeatRider();
        if (!MarketingManager.marketingBuild)
        {
            if (skin != null)
            {
                isStairs = skin.stairs;
                chartUpMaterial = skin.chartMaterial;
                gameManager?.UpdateGraphColor(skin.graphColor);
            }
        }
        else
        {
            isStairs = MarketingManager.stairs;
            chartUpMaterial = null;
        }
    }

    /// <summary>The skins share one rider: it moves onto the ride of the skin on show.</summary>
    void SeatRider()
    {
        var ch = skin != null ? skin.character : null;
        if (ch == null || state == State.Crashed || ch.transform.parent == skin!.transform) return;
        var t = ch.transform;
        var rot = t.localRotation;
        var scale = t.localScale;
        t.SetParent(skin.transform, false);
        t.localPosition = skin.riderSeat;
        t.localRotation = rot;
        t.localScale = scale;
    }
}
