using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Presentation.Effects;

namespace ChartRunner.Scenes;

/// <summary>The looks of every burst, badge and floating text, and the effects manager that spawns them.</summary>
public static class EffectTemplates
{
    static readonly Color Green = Color.FromHex("#2FD36B"), Red = Color.FromHex("#FF4D4D"), Gold = Presentation.Palette.Gold;
    static readonly Color Blue = Color.FromHex("#3BA4FF"), Pink = Color.FromHex("#FF5DA2"), Purple = Color.FromHex("#9B6BFF");
    static readonly Color White = Color.white, Orange = Color.FromHex("#FF8A2B");

    /// <summary>Colours of floating texts; the last one is never picked.</summary>
    public static readonly IReadOnlyList<Color> FloatingTextColors = new[] { Green, Gold, Blue, Pink, Orange, Purple, White };
    public static readonly IReadOnlyList<Color> ComboColors = new[] { White, Green, Gold, Orange, Pink };

    static Dictionary<string, GameObject>? cache;

    /// <summary>
    /// The live manager, created with every template when none exists yet. Scene builders call this; the
    /// manager survives scene loads, so later calls find the same one.
    /// </summary>
    public static EffectsManager EnsureManager()
    {
        var live = EffectsManager.Live;
        if (live != null) return live;
        var go = new GameObject("Effects Manager");
        EffectsManager m = null!;
        Engine.Build(() =>
        {
            m = go.AddComponent<EffectsManager>();
            Configure(m);
        });
        return m;
    }

    /// <summary>Fills a manager's templates and colours.</summary>
    public static void Configure(EffectsManager m)
    {
        var t = Templates();
        m.confettiTemplate = t["confetti"];
        m.streamersTemplate = t["streamers"];
        m.smokeRingTemplate = t["smokeRing"];
        m.explosionTemplate = t["explosion"];
        m.mergeSplashTemplate = t["mergeSplash"];
        m.combo2Template = t["combo2"];
        m.combo3Template = t["combo3"];
        m.combo4Template = t["combo4"];
        m.sliceTemplate = t["slice"];
        m.dollarsTemplate = t["dollars"];
        m.floatingTextTemplate = t["floatingText"];
        m.gatePopTemplate = t["gatePop"];
        m.comboColors = new List<Color>(ComboColors);
    }

    static Dictionary<string, GameObject> Templates()
    {
        if (cache != null) return cache;
        var d = new Dictionary<string, GameObject>
        {
            ["confetti"] = Confetti(),
            ["streamers"] = Streamers(),
            ["smokeRing"] = SmokeRing(),
            ["explosion"] = Explosion(),
            ["mergeSplash"] = MergeSplash(),
            ["combo2"] = ComboBadge("Combo2", "x2", "COMBO"),
            ["combo3"] = ComboBadge("Combo3", "x3", "COMBO"),
            ["combo4"] = ComboBadge("Combo4", "x4", "COMBO"),
            ["slice"] = Slice(),
            ["dollars"] = Dollars(),
            ["floatingText"] = FloatingTextTemplate(),
            ["gatePop"] = GatePop(),
        };
        d["coin"] = CoinTemplate();
        d["addedCoins"] = AddedCoinsTemplate(d["coin"]);
        cache = d;
        return d;
    }

    /// <summary>The coin burst that flies to "CornerCoin".</summary>
    public static GameObject AddedCoins => Templates()["addedCoins"];

    static GameObject Burst(string name, float lifetime)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<BurstEffect>().lifetime = lifetime;
        return go;
    }

    static ParticleSystem Emitter(GameObject parent, string name, ParticleShape shape, int count, params Color[] colors)
    {
        var child = GameObject.CreateTemplate(name);
        child.transform.SetParent(parent.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.shape = shape;
        ps.burstCount = count;
        ps.startColors = new List<Color>(colors);
        ps.duration = 0.1f;
        return ps;
    }

    static GameObject Confetti()
    {
        var go = Burst("Confetti", 3.5f);
        var ps = Emitter(go, "Pieces", ParticleShape.Confetti, 90, Green, Gold, Blue, Pink, Purple, Orange, White);
        ps.spreadAngle = 40f; ps.startSpeedMin = 4f; ps.startSpeedMax = 9f;
        ps.startSizeMin = 0.08f; ps.startSizeMax = 0.15f;
        ps.startLifetimeMin = 1.8f; ps.startLifetimeMax = 3f;
        ps.gravityModifier = 0.35f; ps.drag = 1.6f; ps.spin = 720f; ps.fadeOut = 0.4f;
        var sparks = Emitter(go, "Glitter", ParticleShape.Star, 25, Gold, White);
        sparks.spreadAngle = 60f; sparks.startSpeedMin = 2f; sparks.startSpeedMax = 6f;
        sparks.startSizeMin = 0.05f; sparks.startSizeMax = 0.1f;
        sparks.startLifetimeMin = 0.6f; sparks.startLifetimeMax = 1.2f; sparks.gravityModifier = 0.1f; sparks.drag = 2f;
        return go;
    }

    static GameObject Streamers()
    {
        var go = Burst("Streamers", 4f);
        // shot at the viewer and fanned out wide, so the column of gates is framed by falling ribbons
        var ps = Emitter(go, "Ribbons", ParticleShape.Streamer, 44, Gold, Green, White, Color.FromHex("#FFE27A"));
        ps.spreadAngle = 55f; ps.startSpeedMin = 4f; ps.startSpeedMax = 8f;
        ps.startSizeMin = 0.12f; ps.startSizeMax = 0.2f;
        ps.startLifetimeMin = 2.2f; ps.startLifetimeMax = 3.2f;
        ps.gravityModifier = 0.12f; ps.drag = 1.1f; ps.spin = 300f; ps.shapeRadius = 0.3f;
        var conf = Emitter(go, "Flakes", ParticleShape.Confetti, 40, Gold, Color.FromHex("#FFE27A"), White);
        conf.spreadAngle = 60f; conf.startSpeedMin = 2f; conf.startSpeedMax = 5f;
        conf.startSizeMin = 0.05f; conf.startSizeMax = 0.09f;
        conf.startLifetimeMin = 1.5f; conf.startLifetimeMax = 2.5f; conf.gravityModifier = 0.1f; conf.drag = 1.4f;
        return go;
    }

    static GameObject SmokeRing()
    {
        var go = Burst("Smoke Ring", 2.5f);
        var ps = Emitter(go, "Puffs", ParticleShape.Smoke, 30, new Color(0.72f, 0.74f, 0.8f, 0.9f), new Color(0.6f, 0.63f, 0.7f, 0.85f));
        ps.spreadAngle = 95f; ps.startSpeedMin = 3f; ps.startSpeedMax = 4f;
        ps.startSizeMin = 0.35f; ps.startSizeMax = 0.6f;
        ps.startLifetimeMin = 0.8f; ps.startLifetimeMax = 1.4f; ps.gravityModifier = -0.03f; ps.drag = 3.5f; ps.spin = 60f; ps.fadeOut = 0.6f;
        return go;
    }

    static GameObject Explosion()
    {
        var go = Burst("Explosion", 3f);
        var flash = Emitter(go, "Flash", ParticleShape.Circle, 5, new Color(1f, 0.97f, 0.8f, 0.95f));
        flash.startSpeedMin = 0f; flash.startSpeedMax = 0.6f; flash.startSizeMin = 2.2f; flash.startSizeMax = 3f;
        flash.startLifetimeMin = 0.18f; flash.startLifetimeMax = 0.3f; flash.gravityModifier = 0f; flash.fadeOut = 1f;
        var balls = Emitter(go, "Fireballs", ParticleShape.Circle, 22, Gold, Orange, Color.FromHex("#FFF1A8"), Red);
        balls.startSpeedMin = 2f; balls.startSpeedMax = 6f; balls.startSizeMin = 0.5f; balls.startSizeMax = 1f;
        balls.startLifetimeMin = 0.35f; balls.startLifetimeMax = 0.7f; balls.gravityModifier = -0.1f; balls.drag = 3f; balls.fadeOut = 0.6f;
        var fire = Emitter(go, "Sparks", ParticleShape.Spark, 45, Gold, Orange, Color.FromHex("#FFF1A8"));
        fire.startSpeedMin = 6f; fire.startSpeedMax = 14f; fire.startSizeMin = 0.18f; fire.startSizeMax = 0.35f;
        fire.startLifetimeMin = 0.4f; fire.startLifetimeMax = 0.9f; fire.gravityModifier = 0.5f; fire.drag = 2.5f;
        var smoke = Emitter(go, "Smoke", ParticleShape.Smoke, 20, new Color(0.3f, 0.29f, 0.3f, 0.85f), new Color(0.45f, 0.43f, 0.42f, 0.8f));
        smoke.startSpeedMin = 1f; smoke.startSpeedMax = 3.5f; smoke.startSizeMin = 0.8f; smoke.startSizeMax = 1.4f;
        smoke.startLifetimeMin = 1.1f; smoke.startLifetimeMax = 1.9f; smoke.gravityModifier = -0.1f; smoke.drag = 2f; smoke.spin = 45f; smoke.fadeOut = 0.7f;
        return go;
    }

    static GameObject MergeSplash()
    {
        var go = Burst("Merge Splash", 2f);
        var ps = Emitter(go, "Drops", ParticleShape.Circle, 40, Blue, Color.FromHex("#8FD3FF"), White);
        ps.spreadAngle = 70f; ps.startSpeedMin = 3f; ps.startSpeedMax = 7f; ps.startSizeMin = 0.08f; ps.startSizeMax = 0.18f;
        ps.startLifetimeMin = 0.5f; ps.startLifetimeMax = 1f; ps.gravityModifier = 1f; ps.drag = 0.8f;
        return go;
    }

    /// <summary>
    /// A gate taken: a flash the size of its ring, stars and bits flung out of it, all in the gate's
    /// colour (set at the spawn), so the gate pops instead of just vanishing.
    /// </summary>
    static GameObject GatePop()
    {
        var go = Burst("Gate Pop", 1.4f);
        var flash = Emitter(go, "Flash", ParticleShape.Circle, 2, White);
        flash.startSpeedMin = 0f; flash.startSpeedMax = 0.2f; flash.startSizeMin = 5.5f; flash.startSizeMax = 6.5f;
        flash.startLifetimeMin = 0.14f; flash.startLifetimeMax = 0.2f; flash.gravityModifier = 0f; flash.fadeOut = 1f;
        var stars = Emitter(go, "Stars", ParticleShape.Star, 26, White);
        stars.spreadAngle = 180f; stars.startSpeedMin = 6f; stars.startSpeedMax = 12f; stars.shapeRadius = 2.2f;
        stars.startSizeMin = 0.35f; stars.startSizeMax = 0.6f; stars.startLifetimeMin = 0.35f; stars.startLifetimeMax = 0.7f;
        stars.gravityModifier = 0.2f; stars.drag = 3f; stars.spin = 360f; stars.fadeOut = 0.5f;
        var bits = Emitter(go, "Bits", ParticleShape.Confetti, 18, White);
        bits.spreadAngle = 180f; bits.startSpeedMin = 4f; bits.startSpeedMax = 9f; bits.shapeRadius = 2.2f;
        bits.startSizeMin = 0.25f; bits.startSizeMax = 0.4f; bits.startLifetimeMin = 0.6f; bits.startLifetimeMax = 1.1f;
        bits.gravityModifier = 0.6f; bits.drag = 2f; bits.spin = 600f; bits.fadeOut = 0.4f;
        return go;
    }

    static GameObject Slice()
    {
        var go = Burst("Slice", 1.5f);
        var ps = Emitter(go, "Shards", ParticleShape.Spark, 30, White);
        ps.spreadAngle = 25f; ps.startSpeedMin = 6f; ps.startSpeedMax = 12f; ps.startSizeMin = 0.15f; ps.startSizeMax = 0.3f;
        ps.startLifetimeMin = 0.3f; ps.startLifetimeMax = 0.6f; ps.gravityModifier = 0.3f; ps.drag = 3f;
        return go;
    }

    static GameObject Dollars()
    {
        var go = Burst("Dollars", 3f);
        // bank notes: pale green slips that flutter
        var ps = Emitter(go, "Notes", ParticleShape.Confetti, 26, Color.FromHex("#5FD17A"), Color.FromHex("#3DB85E"), Color.FromHex("#8BE39D"));
        ps.spreadAngle = 55f; ps.startSpeedMin = 4f; ps.startSpeedMax = 8f; ps.startSizeMin = 0.35f; ps.startSizeMax = 0.45f;
        ps.startLifetimeMin = 1.2f; ps.startLifetimeMax = 2f; ps.gravityModifier = 0.5f; ps.drag = 1.8f; ps.spin = 400f; ps.fadeOut = 0.35f;
        var coins = Emitter(go, "Coins", ParticleShape.Coin, 12, Gold);
        coins.spreadAngle = 45f; coins.startSpeedMin = 4f; coins.startSpeedMax = 7f; coins.startSizeMin = 0.12f; coins.startSizeMax = 0.18f;
        coins.startLifetimeMin = 0.8f; coins.startLifetimeMax = 1.4f; coins.gravityModifier = 1f; coins.drag = 0.6f; coins.spin = 600f;
        return go;
    }

    static TextMesh Label(GameObject parent, string name, Vector3 localPos, float size, Color color)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPos;
        var tm = go.AddComponent<TextMesh>();
        tm.characterSize = size;
        tm.color = color;
        tm.fontStyle = FontStyle.Bold;
        tm.outlineWidth = 0.09f;
        tm.billboard = true;
        return tm;
    }

    /// <summary>Letter size of a praise line: big enough to read at a glance in a portrait window, still inside its width.</summary>
    public const float PraiseSize = 1.1f;

    static GameObject FloatingTextTemplate()
    {
        var go = GameObject.CreateTemplate("Floating Text");
        var ft = go.AddComponent<FloatingText>();
        // at the runner's 0.15 scale, five units before the lens and half a unit off centre, the longest
        // joke line still fits across a portrait screen
        ft.textTop = Label(go, "TextTop", new Vector3(0f, 0.3f, 0f), PraiseSize, White);
        ft.textBottom = Label(go, "TextBottom", new Vector3(0f, -0.6f, 0f), 0.6f, White);
        ft.frames = 55;
        ft.textColors = new List<Color>(FloatingTextColors);
        return go;
    }

    static GameObject ComboBadge(string name, string top, string bottom)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<CanvasGroup>();
        var combo = go.AddComponent<Combo>();
        Label(go, "TextTop", new Vector3(0f, 0.35f, 0f), 1.2f, White).text = top;
        var caption = Label(go, "TextBottom", new Vector3(0f, -0.6f, 0f), 0.6f, White);
        caption.text = bottom;
        caption.gameObject.AddComponent<ChartRunner.UI.LocalizeText>().key = "combo";
        var ps = Emitter(go, "Stars", ParticleShape.Star, 20, Gold, White);
        ps.startSpeedMin = 2f; ps.startSpeedMax = 4f; ps.startSizeMin = 0.08f; ps.startSizeMax = 0.15f;
        ps.startLifetimeMin = 0.5f; ps.startLifetimeMax = 0.9f; ps.gravityModifier = 0.2f; ps.drag = 2f;
        combo.particles = ps;
        combo.colors = new List<Color>(ComboColors);
        combo.frames = 60;
        go.AddComponent<ComboAutoShow>();
        return go;
    }

    static GameObject CoinTemplate()
    {
        var go = GameObject.CreateTemplate("Coin");
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Cylinder;
        mr.sharedMaterial = new Material(Gold, "Coin");
        mr.sharedMaterial.SetFloat("_Outline", 0.03f);
        go.AddComponent<Coin>();
        return go;
    }

    static GameObject AddedCoinsTemplate(GameObject coin)
    {
        var go = GameObject.CreateTemplate("Added Coins");
        var ac = go.AddComponent<AddedCoins>();
        ac.coinTemplate = coin;
        var holder = GameObject.CreateTemplate("Coins Text Holder");
        holder.transform.SetParent(go.transform, false);
        holder.transform.localPosition = new Vector3(0f, 2f, 0f);
        var text = Label(holder, "Coins Text", Vector3.Zero, 1f, Gold);
        text.transform.localScale = Vector3.Zero;
        ac.coinsText = text;
        return go;
    }
}
