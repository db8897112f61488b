using ChartRunner.Marketing;
using System;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Runner;

/// <summary>The price side of a runner: price is height, gates start multiplier runs, the label shows it.</summary>
public partial class Player
{
    public static readonly string[] FloatingTexts =
    {
        "MUCH GAINS", "WOW", "MUCH RICH", "VERY CURRENCY", "SUCH MONEY", "SO CRYPTO",
        "SUCH COIN", "MANY PROFIT", "SO VALUE", "YOLO", "TO THE MOON",
    };

    public const long KnockOverBonus = 100_000;

    /// <summary>Raised for every joke text of a big climb: world position, scale, text.</summary>
    public static event Action<Vector3, float, string>? FloatingTextRequested;

    /// <summary>Raised when this runner knocks a character over: the character's position.</summary>
    public static event Action<Vector3>? KnockedOver;

    public float GetPrice()
    {
        float h = transform.position.Y;
        return priceMultiplier * h * h + additionalPrice;
    }

    /// <summary>The price a unit of height squared is worth: the scale of the whole chart, and of the graph paper's price lines.</summary>
    public const float DefaultPriceMultiplier = 0.05f;

    public float PositionToPrice(float position) => position * position * priceMultiplier;

    public float PriceToPosition(float price) => MathF.Sqrt(price / priceMultiplier);

    /// <summary>Height of a price; a price below zero has no height, so it sits on the floor.</summary>
    float TargetHeight(float price) => price > 0f && !float.IsNaN(price) ? MathF.Sqrt(price / priceMultiplier) : 0f;

    public bool IsMultiplying() => multiplierCount < multiplierTotalCount;

    public void StopMultiplying()
    {
        multiplierCount = multiplierTotalCount;
        multiplyParticles?.Stop(); // cut short, the run never reaches the step that stops them
    }

    public float GetMultiplierDiretion() => IsMultiplying() ? multiplierDirection : 0f;

    public void SetMultiplierDirection(float value) => multiplierDirection = value;

    public void MultiplyPrice(float multiply)
    {
        if (IsMultiplying() || !float.IsFinite(multiply)) return;
        float height = transform.position.Y;
        float target = TargetHeight(GetPrice() * multiply);
        // a divide by zero or an overflowing product has no height: the price stays as it is
        if (!float.IsFinite(target)) return;
        int steps = Math.Max(20, (int)(3f * MathF.Sqrt(MathF.Abs(target - height))));
        multiplierDirection = (target - height) / steps;
        multiplierCount = 0;
        multiplierTotalCount = steps;
        NewChartLine();
        if (multiplierDirection > 0f) multiplyParticles?.Play();
    }

    public void AddPrice(float add)
    {
        if (IsMultiplying() || !float.IsFinite(add)) return;
        float height = transform.position.Y;
        float target = TargetHeight(GetPrice() + add);
        if (!float.IsFinite(target)) return;
        multiplierTotalCount = 20;
        multiplierDirection = (target - height) / 20f;
        multiplierCount = 0;
        NewChartLine();
    }

    /// <summary>The money format of the label: "$" and the amount with grouped thousands.</summary>
    public static string FormatPrice(int price) => string.Create(CultureInfo.CurrentCulture, $"${price:n0}");

    [NonSerializedCopy] int shownPrice = int.MinValue;

    public void SetPrice(int price)
    {
        if (priceText == null) return;
        // the text only changes with the whole-dollar price; most frames of a slow drift keep it
        if (price == shownPrice && priceText.text.Length > 0) return;
        shownPrice = price;
        priceText.text = FormatPrice(price);
    }

    public void HidePrice()
    {
        if (priceText != null) priceText.color = new Color(0f, 0f, 0f, 0f);
    }

    public void ShowGreenPrice()
    {
        if (priceText != null) priceText.color = ChartGreen();
    }

    /// <summary>Refreshes the label text once a frame; it pops each time the price gains or loses a digit.</summary>
    public void UpdatePriceText()
    {
        if (!showPrice)
        {
            if (priceText != null) priceText.text = "";
            shownPrice = int.MinValue;
            return;
        }
        int p = GameManager.TruncateToInt(GetPrice());
        SetPrice(p);
        if (DigitCount(p) != DigitCount(lastPrice)) PulseLabel();
        lastPrice = p;
    }

    /// <summary>Characters of the plain decimal form, the sign included.</summary>
    public static int DigitCount(int value)
    {
        // counted, not formatted: this runs every frame for every runner
        int n = value < 0 ? 2 : 1;
        uint v = value < 0 ? (uint)(-(long)value) : (uint)value;
        while (v >= 10) { v /= 10; n++; }
        return n;
    }

    void PulseLabel()
    {
        if (priceText == null) return;
        var pulse = priceText.GetComponent<Pulse>();
        pulse?.SinglePulse();
    }

    /// <summary>Height of the price label over a finished runner's feet: clear of its head and raised arms.</summary>
    public const float FinishedLabelHeight = 6.4f;
    /// <summary>Gap from the top of the finished group (the runner and the ones it picked up) to the label.</summary>
    public const float FinishedLabelGap = 2.6f;
    /// <summary>Height of a runner standing, feet to raised hands.</summary>
    public const float StandingHeight = 3.4f;

    /// <summary>Top of the runner and the runners it picked up, where they stand now.</summary>
    public float FinishedGroupTop()
    {
        float top = transform.position.Y + StandingHeight;
        foreach (var picked in playersPickedUp)
            if (picked != null && picked.gameObject.activeInHierarchy) top = MathF.Max(top, picked.transform.position.Y + StandingHeight);
        return top;
    }

    /// <summary>Keeps the label above and behind the runner, sized to stay readable from the camera.</summary>
    public void ScalePriceText()
    {
        if (priceContainer == null) return;
        var cam = Camera.main;
        var pos = transform.position;
        if (cam != null)
        {
            float s = 0.04f * Vector3.Distance(cam.transform.position, pos) + 0.5f;
            priceContainer.transform.localScale = new Vector3(s);
        }
        // at the finish the label comes in over the dancing runner's head, so the two are framed as one
        var target = state == State.Finished
            ? new Vector3(pos.X + 1f, MathF.Max(pos.Y + FinishedLabelHeight, FinishedGroupTop() + FinishedLabelGap), pos.Z)
            : pos + new Vector3(1f, 4f, -10f) + 3f * SkinTransform.up;
        var t = priceContainer.transform;
        t.position = 0.1f * target + 0.9f * t.position;
        t.rotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
    }

    void FloatingTextCheck()
    {
        if (!MarketingManager.showZoduText || !MarketingManager.IsEnglish) return;
        if (multiplierCount % 25 != 24 || multiplierDirection <= 0f) return;
        string text = FloatingTexts[GameRandom.Range(0, FloatingTexts.Length)];
        // praise is the player's: a rival's climb (rivals run on after the player's crash) shows none,
        // though it draws its line all the same, so the course that follows stays as it was
        if (isBot) return;
        // never the same line twice running: two of them on screen read as a stutter
        if (text == lastPraiseText) text = FloatingTexts[(Array.IndexOf(FloatingTexts, text) + 1) % FloatingTexts.Length];
        lastPraiseText = text;
        var cam = Camera.main;
        if (cam == null) return;
        float theta = 2f * MathF.PI * multiplierCount / multiplierTotalCount;
        var ct = cam.transform;
        // below and right of the middle, where the climbing runner and its price label never are
        // (the label trails up and to the left of it)
        float halfH = PraiseDistance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), halfW = halfH * cam.aspect;
        // a small drift around that spot, as a share of the view, so a long line never leaves a narrow screen
        var point = ct.position + PraiseDistance * ct.forward
            + (PraiseRight + PraiseWobble * MathF.Cos(theta)) * halfW * ct.right
            + (-PraiseDown + PraiseWobble * MathF.Sin(theta)) * halfH * ct.up;
        FloatingTextRequested?.Invoke(point, 0.15f, text);
        // one praise at a time: the next one takes the place of the last instead of stacking on it
        if (lastPraise != null) Destroy(lastPraise);
        var shown = EffectsManager.Instance?.SpawnFloatingText(point, new Vector3(0.15f), text);
        // parented to the camera so it stays put on screen while the camera chases the climb
        if (shown != null) shown.transform.SetParent(ct, true);
        lastPraise = shown;
    }

    /// <summary>Where a praise text floats: this far in front of the camera, and these shares of the view off its middle.</summary>
    const float PraiseDistance = 5f, PraiseRight = 0.2f, PraiseDown = 0.3f, PraiseWobble = 0.1f;

    [NonSerializedCopy] GameObject? lastPraise;
    [NonSerializedCopy] string? lastPraiseText;

    /// <summary>Riding into another character throws it over and pays a flat bonus on top of the price.</summary>
    void KnockOver(GameObject other)
    {
        // a bystander carries its rig as a child of the object that holds its collider; another
        // runner touched side by side is no bystander
        var knock = other.GetComponent<Course.Knock>();
        var character = other.GetComponentInParent<Character>() ?? (knock != null ? other.GetComponentInChildren<Character>() : null);
        if (character == null) return;
        if (knock != null)
        {
            if (knock.knocked) return; // one bonus a bystander
            knock.KnockedOver();
        }
        character.Ragdoll();
        character.AddForce(new Vector3(GameRandom.Range(5f, 10f), 0f, GameRandom.Range(5f, 10f)));
        EffectsManager.Instance?.SpawnDollars(character.transform.position, Vector3.One);
        KnockedOver?.Invoke(character.transform.position);
        additionalPrice += KnockOverBonus;
        PulseLabel();
        HapticManager.Heavy();
    }
}
