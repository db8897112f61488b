/*
 * Builds in code the template objects for particle bursts, combo badges, floating text and coin
 * effects, and wires them into an EffectsManager. EnsureManager returns the live manager or
 * creates one and passes it to Configure, which takes its templates from the Templates dictionary.
 * The first request builds the whole set through the private builder methods, and later requests
 * reuse the same objects from the cache. Burst builders make a root with Burst and hang particle
 * layers on it with Emitter, each tuned by a Spray value; text builders use Label in the same way.
 * The coin effect is not handed to the manager and is reached through AddedCoins.
 */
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
    /// <summary>
    /// Static fields are initialised in the order they are written, so these colours must stay
    /// above the lists that use them. Moved below, the lists would be filled with default colour
    /// values without any error.
    /// </summary>
    static readonly Color Green = Color.FromHex("#2FD36B"), Red = Color.FromHex("#FF4D4D"), Gold = Presentation.Palette.Gold;
    static readonly Color Blue = Color.FromHex("#3BA4FF"), Pink = Color.FromHex("#FF5DA2"), Purple = Color.FromHex("#9B6BFF");
    static readonly Color White = Color.white, Orange = Color.FromHex("#FF8A2B");

    /// <summary>Colours of floating texts; the last one is never picked.</summary>
    public static readonly IReadOnlyList<Color> FloatingTextColors = new[] { Green, Gold, Blue, Pink, Orange, Purple, White };
    /// <summary>
    /// Copied into a new list for the manager and for each combo badge, so changing one of those
    /// lists leaves this one and the others as they were.
    /// </summary>
    public static readonly IReadOnlyList<Color> ComboColors = new[] { White, Green, Gold, Orange, Pink };

    /// <summary>
    /// Null until the first complete build. After that it holds the one set of templates shared by
    /// everything that asks, so a change made to a template object reaches all its users.
    /// </summary>
    static Dictionary<string, GameObject>? cache;

    /// <summary>
    /// The live manager, created with every template when none exists yet. Scene builders call this; the
    /// manager survives scene loads, so later calls find the same one.
    /// </summary>
    public static EffectsManager EnsureManager()
    {
        // Checked before anything is created, so a manager that is already live is returned as it
        // stands, without being configured again.
        var live = EffectsManager.Live;
        if (live != null) return live;
        var go = new GameObject("Effects Manager");
        EffectsManager m = null!;
        // The manager is assigned inside the callback and returned after it, so this relies on
        // Engine.Build having run the callback by the time it returns; otherwise the caller would
        // get null.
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
        // The keys below must match those written in Templates, because the dictionary indexer
        // throws on an unknown key. Renaming an effect therefore means changing both places.
        // Calling this again assigns the same template objects but a fresh colour list.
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

    /// <summary>
    /// Returns the full set, building all fourteen templates on the first call even when the caller
    /// wants just one.
    /// </summary>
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
        // The coin is built first because the added-coins template keeps a reference to it. Both
        // entries are added after the initializer, since the dictionary cannot be read through its
        // own variable while that is still being assigned.
        d["coin"] = CoinTemplate();
        d["addedCoins"] = AddedCoinsTemplate(d["coin"]);
        // Stored only once every builder has finished. If one throws, the cache stays null and the
        // next call starts over instead of returning a partial set.
        cache = d;
        return d;
    }

    /// <summary>The coin burst that flies to "CornerCoin".</summary>
    public static GameObject AddedCoins => Templates()["addedCoins"];

    /// <summary>
    /// Makes the root that a burst's layers hang from. Every caller passes a lifetime longer than
    /// the LifeMax of its longest-lived layer plus the 0.1 emission time set in Emitter. Gate Pop
    /// is the tightest, with 1.4 against 1.1 + 0.1, so raise the lifetime when lengthening a layer.
    /// </summary>
    static GameObject Burst(string name, float lifetime)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<BurstEffect>().lifetime = lifetime;
        return go;
    }

    /// <summary>
    /// Adds one particle layer as a child of the burst, with a separate system for each shape and
    /// tuning. Parenting with false keeps the child's local transform, so the layer sits at the
    /// root's origin.
    /// </summary>
    static ParticleSystem Emitter(GameObject parent, string name, ParticleShape shape, Spray spray, params Color[] colors)
    {
        var child = GameObject.CreateTemplate(name);
        child.transform.SetParent(parent.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        // The layer does not start by itself; whoever spawns or owns the effect has to play it.
        ps.playOnAwake = false;
        ps.shape = shape;
        ps.startColors = new List<Color>(colors);
        // Set here because Spray has no duration: every layer emits within the same short window,
        // and only the tuning below differs.
        ps.duration = 0.1f;
        spray.ApplyTo(ps);
        return ps;
    }

    /// <summary>
    /// One burst's tuning in one place: how many pieces, how widely and fast they fly, how big, how long
    /// they live, how they fall, slow, spin and fade. Unnamed settings keep the particle system's own.
    /// </summary>
    public readonly record struct Spray(int Count, float Spread = 180f, float SpeedMin = 3f, float SpeedMax = 6f,
        float SizeMin = 0.15f, float SizeMax = 0.3f, float LifeMin = 1f, float LifeMax = 1.5f,
        float Gravity = 1f, float Drag = 0.5f, float Spin = 360f, float Fade = 0.3f, float Radius = 0.1f)
    {
        /// <summary>
        /// Writes all the settings, including those the Spray left out, which take the defaults in
        /// its parameter list. ExplosionFlash, for example, names no Drag or Spin and so sets 0.5
        /// and 360. Changing a default therefore retunes every spray that omits that setting. Those
        /// defaults apply only when the constructor is called with a Count; default(Spray) is all
        /// zeros.
        /// </summary>
        public void ApplyTo(ParticleSystem ps)
        {
            ps.burstCount = Count;
            ps.spreadAngle = Spread;
            ps.startSpeedMin = SpeedMin; ps.startSpeedMax = SpeedMax;
            ps.startSizeMin = SizeMin; ps.startSizeMax = SizeMax;
            ps.startLifetimeMin = LifeMin; ps.startLifetimeMax = LifeMax;
            ps.gravityModifier = Gravity; ps.drag = Drag; ps.spin = Spin; ps.fadeOut = Fade; ps.shapeRadius = Radius;
        }
    }

    /// <summary>Every feedback burst's settings, by effect and layer.</summary>
    public static class Sprays
    {
        /// <summary>
        /// Low gravity against fairly high drag lets the pieces lose their launch speed quickly and
        /// then float down.
        /// </summary>
        public static readonly Spray ConfettiPieces = new(Count: 90, Spread: 40f, SpeedMin: 4f, SpeedMax: 9f, SizeMin: 0.08f, SizeMax: 0.15f, LifeMin: 1.8f, LifeMax: 3f, Gravity: 0.35f, Drag: 1.6f, Spin: 720f, Fade: 0.4f);
        public static readonly Spray ConfettiGlitter = new(Count: 25, Spread: 60f, SpeedMin: 2f, SpeedMax: 6f, SizeMin: 0.05f, SizeMax: 0.1f, LifeMin: 0.6f, LifeMax: 1.2f, Gravity: 0.1f, Drag: 2f);
        public static readonly Spray StreamersRibbons = new(Count: 44, Spread: 55f, SpeedMin: 4f, SpeedMax: 8f, SizeMin: 0.12f, SizeMax: 0.2f, LifeMin: 2.2f, LifeMax: 3.2f, Gravity: 0.12f, Drag: 1.1f, Spin: 300f, Radius: 0.3f);
        public static readonly Spray StreamersFlakes = new(Count: 40, Spread: 60f, SpeedMin: 2f, SpeedMax: 5f, SizeMin: 0.05f, SizeMax: 0.09f, LifeMin: 1.5f, LifeMax: 2.5f, Gravity: 0.1f, Drag: 1.4f);
        /// <summary>
        /// The narrow speed range and strong drag bring the puffs to rest at similar distances,
        /// which keeps the ring shape; a wider range would fill it in. The slightly negative
        /// gravity makes them drift upwards.
        /// </summary>
        public static readonly Spray SmokeRingPuffs = new(Count: 30, Spread: 95f, SpeedMin: 3f, SpeedMax: 4f, SizeMin: 0.35f, SizeMax: 0.6f, LifeMin: 0.8f, LifeMax: 1.4f, Gravity: -0.03f, Drag: 3.5f, Spin: 60f, Fade: 0.6f);
        /// <summary>
        /// The explosion's layers hand over by lifetime: the flash is gone by 0.3, before the first
        /// fireball can end at 0.35; sparks last at most 0.9, and smoke lives at least 1.1, so it
        /// is what remains. Keep these ranges in step when changing one of them.
        /// </summary>
        public static readonly Spray ExplosionFlash = new(Count: 5, SpeedMin: 0f, SpeedMax: 0.6f, SizeMin: 2.2f, SizeMax: 3f, LifeMin: 0.18f, LifeMax: 0.3f, Gravity: 0f, Fade: 1f);
        public static readonly Spray ExplosionFireballs = new(Count: 22, SpeedMin: 2f, SpeedMax: 6f, SizeMin: 0.5f, SizeMax: 1f, LifeMin: 0.35f, LifeMax: 0.7f, Gravity: -0.1f, Drag: 3f, Fade: 0.6f);
        public static readonly Spray ExplosionSparks = new(Count: 45, SpeedMin: 6f, SpeedMax: 14f, SizeMin: 0.18f, SizeMax: 0.35f, LifeMin: 0.4f, LifeMax: 0.9f, Gravity: 0.5f, Drag: 2.5f);
        public static readonly Spray ExplosionSmoke = new(Count: 20, SpeedMin: 1f, SpeedMax: 3.5f, SizeMin: 0.8f, SizeMax: 1.4f, LifeMin: 1.1f, LifeMax: 1.9f, Gravity: -0.1f, Drag: 2f, Spin: 45f, Fade: 0.7f);
        public static readonly Spray MergeSplashDrops = new(Count: 40, Spread: 70f, SpeedMin: 3f, SpeedMax: 7f, SizeMin: 0.08f, SizeMax: 0.18f, LifeMin: 0.5f, LifeMax: 1f, Gravity: 1f, Drag: 0.8f);
        public static readonly Spray GatePopFlash = new(Count: 2, SpeedMin: 0f, SpeedMax: 0.2f, SizeMin: 5.5f, SizeMax: 6.5f, LifeMin: 0.14f, LifeMax: 0.2f, Gravity: 0f, Fade: 1f);
        /// <summary>
        /// The radius of 2.2, against the default 0.1, starts the pieces across the gate's ring
        /// instead of at a single point. GatePopBits uses the same radius, so keep the two equal.
        /// </summary>
        public static readonly Spray GatePopStars = new(Count: 26, Spread: 180f, SpeedMin: 6f, SpeedMax: 12f, Radius: 2.2f, SizeMin: 0.35f, SizeMax: 0.6f, LifeMin: 0.35f, LifeMax: 0.7f, Gravity: 0.2f, Drag: 3f, Spin: 360f, Fade: 0.5f);
        /// <summary>
        /// Slower, heavier and longer-lived than the stars, so some bits are still falling after
        /// the last star ends at 0.7.
        /// </summary>
        public static readonly Spray GatePopBits = new(Count: 18, Spread: 180f, SpeedMin: 4f, SpeedMax: 9f, Radius: 2.2f, SizeMin: 0.25f, SizeMax: 0.4f, LifeMin: 0.6f, LifeMax: 1.1f, Gravity: 0.6f, Drag: 2f, Spin: 600f, Fade: 0.4f);
        public static readonly Spray SliceShards = new(Count: 30, Spread: 25f, SpeedMin: 6f, SpeedMax: 12f, SizeMin: 0.15f, SizeMax: 0.3f, LifeMin: 0.3f, LifeMax: 0.6f, Gravity: 0.3f, Drag: 3f);
        /// <summary>
        /// Half the gravity and three times the drag of DollarsCoins make the notes hang and
        /// flutter while the coins drop.
        /// </summary>
        public static readonly Spray DollarsNotes = new(Count: 26, Spread: 55f, SpeedMin: 4f, SpeedMax: 8f, SizeMin: 0.35f, SizeMax: 0.45f, LifeMin: 1.2f, LifeMax: 2f, Gravity: 0.5f, Drag: 1.8f, Spin: 400f, Fade: 0.35f);
        public static readonly Spray DollarsCoins = new(Count: 12, Spread: 45f, SpeedMin: 4f, SpeedMax: 7f, SizeMin: 0.12f, SizeMax: 0.18f, LifeMin: 0.8f, LifeMax: 1.4f, Gravity: 1f, Drag: 0.6f, Spin: 600f);
        /// <summary>
        /// Shared by the x2, x3 and x4 badges, so a change here shows on all three.
        /// </summary>
        public static readonly Spray ComboBadgeStars = new(Count: 20, SpeedMin: 2f, SpeedMax: 4f, SizeMin: 0.08f, SizeMax: 0.15f, LifeMin: 0.5f, LifeMax: 0.9f, Gravity: 0.2f, Drag: 2f);
    }

    static GameObject Confetti()
    {
        var go = Burst("Confetti", 3.5f);
        var ps = Emitter(go, "Pieces", ParticleShape.Confetti, Sprays.ConfettiPieces, Green, Gold, Blue, Pink, Purple, Orange, White);
        var sparks = Emitter(go, "Glitter", ParticleShape.Star, Sprays.ConfettiGlitter, Gold, White);
        return go;
    }

    static GameObject Streamers()
    {
        var go = Burst("Streamers", 4f);
        // shot at the viewer and fanned out wide, so the column of gates is framed by falling ribbons
        var ps = Emitter(go, "Ribbons", ParticleShape.Streamer, Sprays.StreamersRibbons, Gold, Green, White, Color.FromHex("#FFE27A"));
        var conf = Emitter(go, "Flakes", ParticleShape.Confetti, Sprays.StreamersFlakes, Gold, Color.FromHex("#FFE27A"), White);
        return go;
    }

    static GameObject SmokeRing()
    {
        var go = Burst("Smoke Ring", 2.5f);
        var ps = Emitter(go, "Puffs", ParticleShape.Smoke, Sprays.SmokeRingPuffs, new Color(0.72f, 0.74f, 0.8f, 0.9f), new Color(0.6f, 0.63f, 0.7f, 0.85f));
        return go;
    }

    static GameObject Explosion()
    {
        // The longest layer, the smoke, can last 1.9 after an emission window of 0.1, so 3 leaves
        // about one unit to spare.
        var go = Burst("Explosion", 3f);
        var flash = Emitter(go, "Flash", ParticleShape.Circle, Sprays.ExplosionFlash, new Color(1f, 0.97f, 0.8f, 0.95f));
        var balls = Emitter(go, "Fireballs", ParticleShape.Circle, Sprays.ExplosionFireballs, Gold, Orange, Color.FromHex("#FFF1A8"), Red);
        var fire = Emitter(go, "Sparks", ParticleShape.Spark, Sprays.ExplosionSparks, Gold, Orange, Color.FromHex("#FFF1A8"));
        var smoke = Emitter(go, "Smoke", ParticleShape.Smoke, Sprays.ExplosionSmoke, new Color(0.3f, 0.29f, 0.3f, 0.85f), new Color(0.45f, 0.43f, 0.42f, 0.8f));
        return go;
    }

    static GameObject MergeSplash()
    {
        var go = Burst("Merge Splash", 2f);
        var ps = Emitter(go, "Drops", ParticleShape.Circle, Sprays.MergeSplashDrops, Blue, Color.FromHex("#8FD3FF"), White);
        return go;
    }

    /// <summary>
    /// A gate taken: a flash the size of its ring, stars and bits flung out of it, all in the gate's
    /// colour (set at the spawn), so the gate pops instead of just vanishing.
    /// </summary>
    static GameObject GatePop()
    {
        var go = Burst("Gate Pop", 1.4f);
        var flash = Emitter(go, "Flash", ParticleShape.Circle, Sprays.GatePopFlash, White);
        var stars = Emitter(go, "Stars", ParticleShape.Star, Sprays.GatePopStars, White);
        var bits = Emitter(go, "Bits", ParticleShape.Confetti, Sprays.GatePopBits, White);
        return go;
    }

    static GameObject Slice()
    {
        var go = Burst("Slice", 1.5f);
        var ps = Emitter(go, "Shards", ParticleShape.Spark, Sprays.SliceShards, White);
        return go;
    }

    static GameObject Dollars()
    {
        var go = Burst("Dollars", 3f);
        // bank notes: pale green slips that flutter
        var ps = Emitter(go, "Notes", ParticleShape.Confetti, Sprays.DollarsNotes, Color.FromHex("#5FD17A"), Color.FromHex("#3DB85E"), Color.FromHex("#8BE39D"));
        var coins = Emitter(go, "Coins", ParticleShape.Coin, Sprays.DollarsCoins, Gold);
        return go;
    }

    /// <summary>
    /// Makes a bold, outlined, camera-facing text as a child of the given object. The text itself
    /// is left unset: combo badges fill it in straight away, while the floating text and coin
    /// templates hand the TextMesh to their component.
    /// </summary>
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
        // A copy, so each template owns its list. The order matters, because White comes last and
        // the last entry is the one never picked.
        ft.textColors = new List<Color>(FloatingTextColors);
        return go;
    }

    /// <summary>
    /// Builds one badge. Only the name and the top line differ between the three; the caption and
    /// its "combo" localisation key are the same for all.
    /// </summary>
    static GameObject ComboBadge(string name, string top, string bottom)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<CanvasGroup>();
        var combo = go.AddComponent<Combo>();
        Label(go, "TextTop", new Vector3(0f, 0.35f, 0f), 1.2f, White).text = top;
        var caption = Label(go, "TextBottom", new Vector3(0f, -0.6f, 0f), 0.6f, White);
        caption.text = bottom;
        caption.gameObject.AddComponent<ChartRunner.UI.LocalizeText>().key = "combo";
        var ps = Emitter(go, "Stars", ParticleShape.Star, Sprays.ComboBadgeStars, Gold, White);
        // Combo needs this reference because the emitter does not play on its own.
        combo.particles = ps;
        combo.colors = new List<Color>(ComboColors);
        combo.frames = 60;
        // Attached last, when the Combo beside it already has its particles, colours and frame
        // count.
        go.AddComponent<ComboAutoShow>();
        return go;
    }

    static GameObject CoinTemplate()
    {
        var go = GameObject.CreateTemplate("Coin");
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Cylinder;
        mr.sharedMaterial = new Material(Gold, "Coin");
        // Reaches the material through the renderer, so it must follow the assignment above.
        mr.sharedMaterial.SetFloat("_Outline", 0.03f);
        go.AddComponent<Coin>();
        return go;
    }

    /// <summary>
    /// Builds the coin burst around the given coin template, which is referenced and not copied, so
    /// changes to "coin" apply here too.
    /// </summary>
    static GameObject AddedCoinsTemplate(GameObject coin)
    {
        var go = GameObject.CreateTemplate("Added Coins");
        var ac = go.AddComponent<AddedCoins>();
        ac.coinTemplate = coin;
        // The holder carries the offset of 2 above the root, leaving the text at the holder's
        // origin. The text can then be scaled without its position shifting.
        var holder = GameObject.CreateTemplate("Coins Text Holder");
        holder.transform.SetParent(go.transform, false);
        holder.transform.localPosition = new Vector3(0f, 2f, 0f);
        var text = Label(holder, "Coins Text", Vector3.Zero, 1f, Gold);
        // Zero scale keeps the text invisible until something scales it up; coinsText below gives
        // AddedCoins the reference to do so.
        text.transform.localScale = Vector3.Zero;
        ac.coinsText = text;
        return go;
    }
}
