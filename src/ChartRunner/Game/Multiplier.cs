using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Game;

/// <summary>
/// A gate: a ring with a number. A runner flying through it gets its price changed (or the lead
/// runner cloned), then the gate vanishes. Green gains, red losses, blue cloning, gold specials.
/// </summary>
public class Multiplier : Behaviour
{
    public enum Operation
    {
        Multiply = 0,
        Divide = 1,
        Add = 2,
        Subtract = 3,
        Percent = 4,
        PlayerMultiply = 5,
        PlayerDivide = 6,
    }

    public const string RandomLabel = "? ? ?";
    const float SlideSeconds = 0.4f;
    const float ShrinkSeconds = 0.3f;

    public Operation operation = Operation.Multiply;
    public float amount;
    [NonSerializedCopy] public List<Player> triggeredPlayers = new();
    public TextMesh? text;
    public MeshRenderer? ringMr, ringMr2;
    public Material? multiplierGreen, multiplierRed, multiplierBlue, multiplierGold;
    public Color outlineGreenColor, outlineRedColor, outlineBlueColor, outlineGoldColor;
    public Color goldColor;
    public Collider? spacingCollider;
    public AnimationCurve? showCurve;
    public bool car;
    public bool ad;
    public GameObject? adCanvas;
    public Vector3 startScale = Vector3.One;
    public bool random;
    public GameObject? gameManagerGo;
    /// <summary>Letter size of a short label ("X4"); longer ones are set smaller so they stay inside the ring.</summary>
    public float labelSize;

    /// <summary>How many average glyphs fit across the inside of the ring at <see cref="labelSize"/>.</summary>
    public const float LabelGlyphsAcross = 3f;

    /// <summary>Width of a label in average glyphs: points, commas and ones are narrow, the percent sign wide.</summary>
    public static float LabelGlyphs(string label)
    {
        float n = 0f;
        foreach (char ch in label)
            n += ch switch { '.' or ',' or '1' or ' ' => 0.55f, '%' or 'X' or 'W' or 'M' => 1.15f, _ => 1f };
        return n;
    }

    /// <summary>Scale of the letter size that keeps a label inside the ring (1 for labels that already fit).</summary>
    public static float LabelFit(string label) => MathF.Min(1f, LabelGlyphsAcross / MathF.Max(0.01f, LabelGlyphs(label)));

    public override void Awake()
    {
        OperationUpdated();
        startScale = transform.localScale;
        if (!car) Show();
        if (ad) SetAd();
        if (text != null) text.color = Color.white;
        gameManagerGo = GameObject.Find(GameManager.ObjectName);
    }

    /// <summary>The label for an operation and amount, the amount in the general number format.</summary>
    public static string Label(Operation op, float amount)
    {
        // the same few amounts come round on gate after gate: each label is written once per culture
        var culture = CultureInfo.CurrentCulture;
        var key = (op, BitConverter.SingleToInt32Bits(amount)); // by bits: 0 and -0 read differently
        lock (labels)
        {
            if (!ReferenceEquals(culture, labelsCulture) || labels.Count >= MaxKeptLabels)
            {
                labels.Clear();
                labelsCulture = culture;
            }
            if (labels.TryGetValue(key, out var known)) return known;
            var text = Compose(op, amount.ToString(culture));
            labels[key] = text;
            return text;
        }
    }

    static readonly Dictionary<(Operation, int), string> labels = new();
    static CultureInfo? labelsCulture;
    const int MaxKeptLabels = 512;

    static string Compose(Operation op, string a)
    {
        return op switch
        {
            Operation.Multiply or Operation.PlayerMultiply => "X" + a,
            Operation.Divide or Operation.PlayerDivide => "/" + a,
            Operation.Add => "+" + a,
            Operation.Subtract => "-" + a,
            Operation.Percent => "-" + a + "%",
            _ => a,
        };
    }

    public enum Kind { Green, Red, Blue, Gold }

    public static Kind KindOf(Operation op) => op switch
    {
        Operation.Multiply or Operation.Add => Kind.Green,
        Operation.PlayerMultiply or Operation.PlayerDivide => Kind.Blue,
        _ => Kind.Red,
    };

    public void SetOperation(Operation op, float value)
    {
        operation = op;
        amount = value;
        OperationUpdated();
    }

    public void OperationUpdated()
    {
        ApplyKind(KindOf(operation));
        if (text != null)
        {
            text.text = random ? RandomLabel : Label(operation, amount);
            FitLabel();
        }
    }

    void FitLabel()
    {
        if (text == null || labelSize <= 0f) return;
        text.characterSize = labelSize * LabelFit(text.text);
    }

    void ApplyKind(Kind kind)
    {
        var (mat, outline) = kind switch
        {
            Kind.Green => (multiplierGreen, outlineGreenColor),
            Kind.Red => (multiplierRed, outlineRedColor),
            Kind.Blue => (multiplierBlue, outlineBlueColor),
            _ => (multiplierGold, outlineGoldColor),
        };
        if (ringMr != null) ringMr.sharedMaterial = mat;
        if (ringMr2 != null) ringMr2.sharedMaterial = mat;
        // in the colour-blind palette the label's rim is a dark shade of its ring, whatever the ring became
        if (ChartRunner.Runner.ChartPalette.colorBlind && mat != null) outline = Color.Lerp(mat.color, Color.black, 0.6f);
        if (text != null) text.outlineColor = outline;
    }

    public void SetAd()
    {
        ad = true;
        if (adCanvas != null) adCanvas.SetActive(true);
    }

    public void SetGold() => ApplyKind(Kind.Gold);

    public bool IsGold => ringMr != null && multiplierGold != null && ringMr.sharedMaterial == multiplierGold;

    public void SetRandom()
    {
        random = true;
        if (text != null) { text.text = RandomLabel; FitLabel(); }
        StartRoutine(nameof(FlashRoutine), FlashRoutine());
    }

    public void StopRandom()
    {
        random = false;
        StopRoutine(nameof(FlashRoutine));
    }

    IEnumerator FlashRoutine()
    {
        while (true)
        {
            ApplyKind(Kind.Green);
            yield return Wait.Seconds(0.2f);
            ApplyKind(Kind.Red);
            yield return Wait.Seconds(0.2f);
        }
    }

    /// <summary>Fever turns every gate gold and doubles the top amount; an advertised gate has no place among them.</summary>
    public void SetFever()
    {
        if (ad)
        {
            Destroy(gameObject);
            return;
        }
        SetOperation(Operation.Multiply, 2f * (10f + 0.1f * StoredKeys.MaxMultiplierLevel));
        SetGold();
    }

    public void Show() => StartRoutine(nameof(ShowRoutine), ShowRoutine());

    public void Show(Vector3 spawnPoint)
    {
        gameObject.SetActive(true);
        transform.position = spawnPoint;
        transform.localScale = startScale;
        triggeredPlayers.Clear(); // a gate from the spares starts untouched
        StopRandom();
        Show();
    }

    IEnumerator ShowRoutine()
    {
        var start = transform.position;
        float t0 = Time.time;
        while (Time.time - t0 < SlideSeconds)
        {
            float u = (Time.time - t0) / SlideSeconds;
            float c = showCurve != null ? showCurve.Evaluate(u) : u;
            transform.position = new Vector3(5f * c - 5f, start.Y, start.Z);
            yield return null;
        }
        transform.position = new Vector3(0f, start.Y, start.Z);
    }

    public void Hide()
    {
        var pulse = GetComponent<Pulse>();
        pulse?.StopPulsing();
        StartRoutine(nameof(HideRoutine), HideRoutine());
    }

    IEnumerator HideRoutine()
    {
        float t0 = Time.time;
        while (Time.time - t0 < ShrinkSeconds)
        {
            float s = 1f - (Time.time - t0) / ShrinkSeconds;
            transform.localScale = new Vector3(s);
            yield return null;
        }
    }

    public void HideInstant() => gameObject.SetActive(false);

    /// <summary>The gate goes with a pop and a burst in its own colour, where it stood.</summary>
    void Pop()
    {
        var color = ringMr != null && ringMr.sharedMaterial != null ? ringMr.sharedMaterial.color : Color.white;
        EffectsManager.Instance?.SpawnGatePop(transform.position, MathF.Max(0.2f, transform.lossyScale.X), color);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var runner = other.GetComponentInParent<Player>();
        if (runner == null || triggeredPlayers.Contains(runner)) return;
        triggeredPlayers.Add(runner);
        Apply(runner);
        if (!runner.isBot)
        {
            HapticManager.Medium();
            Pop();
        }
        HideInstant();
    }

    /// <summary>What the gate does to the runner that entered it.</summary>
    public void Apply(Player runner)
    {
        var gm = runner.gameManager;
        if (ad)
        {
            gm?.ShowAdMultiplier(amount);
            return;
        }
        if (random)
        {
            float top = 2f * (10f + 0.1f * StoredKeys.MaxMultiplierLevel);
            float m = GameRandom.Range(2f, top);
            float r = GameRandom.value;
            runner.MultiplyPrice(r < 0.7f ? m : 1f / m);
            return;
        }
        switch (operation)
        {
            case Operation.Multiply: runner.MultiplyPrice(amount); break;
            // a gate set to divide by zero (or less) from code divides by nothing
            case Operation.Divide: if (amount > 0f) runner.MultiplyPrice(1f / amount); break;
            case Operation.Add: runner.AddPrice(amount); break;
            case Operation.Subtract: runner.AddPrice(-amount); break;
            case Operation.Percent: runner.MultiplyPrice(1f - 0.01f * amount); break;
            case Operation.PlayerMultiply:
                if (gm != null && gm.players.Count > 0 && gm.players[0] == runner) gm.PlayerMultiply((int)amount);
                break;
            case Operation.PlayerDivide:
                if (gm != null && gm.players.Count > 0 && gm.players[0] == runner) gm.PlayerDivide((int)amount);
                break;
        }
    }
}
