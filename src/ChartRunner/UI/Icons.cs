using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// The interface's pictures, drawn once per process from distance functions into small pixel
/// images: icons, the hint hand, the collect dial and the leaderboard flags.
/// </summary>
public static class Icons
{
    // painted on the main thread or ahead on a worker (PaintAhead): every look-up goes through the lock
    static readonly Dictionary<string, Sprite> cache = new();

    static bool Cached(string key, out Sprite s)
    {
        lock (cache) return cache.TryGetValue(key, out s!);
    }

    /// <summary>Keeps the first sprite painted under a key, so every caller shares one picture.</summary>
    static Sprite Keep(string key, Sprite s)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var had)) return had;
            cache[key] = s;
            return s;
        }
    }

    /// <summary>
    /// Paints every picture with a fixed look (the icons, the hand, the rockets, the flags) and then
    /// each of <paramref name="more"/>; plain CPU work a worker can do while the loading bar shows,
    /// so building the interface finds them painted.
    /// </summary>
    public static void PaintAhead(params Func<Sprite>[] more)
    {
        foreach (var prop in typeof(Icons).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (prop.PropertyType == typeof(Sprite)) prop.GetValue(null);
        Rocket(true);
        Rocket(false);
        Flags();
        foreach (var m in more) m();
    }

    delegate float Sdf(Vector2 p);

    /// <summary>Layers painted in order; each is a shape (negative inside) and its colour.</summary>
    static Sprite Paint(string name, int w, int h, params (Sdf shape, Color color)[] layers)
    {
        if (Cached(name, out var s)) return s;
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // pixel rows run bottom to top, like the screen: y up, sampled at the pixel centre
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = new Color(0, 0, 0, 0);
                foreach (var (shape, col) in layers)
                {
                    float cov = Mathf.Clamp01(0.5f - shape(p));
                    if (cov <= 0f) continue;
                    float a = col.a * cov;
                    float outA = a + c.a * (1 - a);
                    if (outA <= 0f) continue;
                    c = new Color((col.r * a + c.r * c.a * (1 - a)) / outA, (col.g * a + c.g * c.a * (1 - a)) / outA,
                        (col.b * a + c.b * c.a * (1 - a)) / outA, outA);
                }
                px[y * w + x] = c;
            }
        return Keep(name, Sprite.FromPixels(name, w, h, px));
    }

    // ---- distance functions (pixels) ----
    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Vector2.Distance(p, c) - r) - half;
    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }
    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // signed distance to a triangle (exact)
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        Vector2 pq0 = v0 - e0 * Mathf.Clamp01(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0));
        Vector2 pq1 = v1 - e1 * Mathf.Clamp01(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1));
        Vector2 pq2 = v2 - e2 * Mathf.Clamp01(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2));
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d = Vector2.Min(Vector2.Min(new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
    static float Union(float a, float b) => MathF.Min(a, b);
    static float Cut(float a, float b) => MathF.Max(a, -b);

    static readonly Color Ink = Presentation.Palette.Ink;
    static readonly Color White = Color.white;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A pointing hand, white with a dark outline, fingertip at the top.</summary>
    public static Sprite Hand => Paint("hand", 96, 128, (p => HandShape(p) - 5f, Ink), (HandShape, White), (p => Segment(p, V(38, 44), V(38, 30), 0.1f) - 1.2f, new Color(0.75f, 0.78f, 0.85f, 1f)));

    static float HandShape(Vector2 p)
    {
        float finger = Segment(p, V(38, 112), V(38, 58), 11f);
        float palm = Box(p, V(52, 38), V(28, 26), 14f);
        float k1 = Segment(p, V(58, 66), V(58, 56), 10f);
        float k2 = Segment(p, V(74, 62), V(74, 52), 9.5f);
        float thumb = Segment(p, V(24, 52), V(16, 70), 9f);
        return Union(Union(Union(finger, palm), Union(k1, k2)), thumb);
    }

    public static Sprite Gear => Paint("gear", 64, 64, (p =>
    {
        // a disc with eight rounded teeth, each a true box turned into place, so every edge has
        // an exact distance and comes out smooth (a stepped tooth profile left jagged sides)
        var c = V(32, 32);
        var d = p - c;
        float shape = Circle(p, c, 19f);
        for (int k = 0; k < 8; k++)
        {
            float t = k * MathF.PI / 4f;
            float cos = MathF.Cos(t), sin = MathF.Sin(t);
            var q = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            shape = Union(shape, Box(q, V(21.5f, 0f), V(5f, 4.2f), 1.6f));
        }
        return Cut(shape, Circle(p, c, 8.5f));
    }, White));

    public static Sprite Replay => Paint("replay", 64, 64, (p =>
    {
        var c = V(32, 32);
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X);
        float ring = Ring(p, c, 19f, 5f);
        // leave a gap at the upper right for the arrow head
        if (ang > 0.15f && ang < 1.25f) ring = MathF.Max(ring, 3f);
        float head = Triangle(p, V(46, 58), V(56, 40), V(36, 40));
        return Union(ring, head);
    }, White));

    public static Sprite Play => Paint("play", 64, 64, (p => Triangle(p, V(20, 12), V(20, 52), V(52, 32)) - 2f, White));

    /// <summary>A film camera: the mark of a button that plays a rewarded video.</summary>
    public static Sprite Video => Paint("video", 72, 48, (p => Union(Box(p, V(28, 24), V(22, 15), 5f), Triangle(p, V(50, 24), V(68, 38), V(68, 10))), White));

    public static Sprite MusicOn => Paint("music-on", 64, 64, (MusicNote, White));
    public static Sprite MusicOff => Paint("music-off", 64, 64, (MusicNote, White), (p => Segment(p, V(10, 10), V(54, 54), 4f), new Color(1f, 0.35f, 0.4f, 1f)));

    static float MusicNote(Vector2 p) =>
        Union(Union(Circle(p, V(22, 16), 8f), Circle(p, V(46, 22), 8f)),
            Union(Union(Segment(p, V(29, 16), V(29, 52), 3f), Segment(p, V(53, 22), V(53, 56), 3f)), Segment(p, V(29, 50), V(53, 55), 4f)));

    public static Sprite HapticOn => Paint("haptic-on", 64, 64, (Phone, White), (p => MathF.Abs(p.X - 32) > 17f ? Ring(p, V(32, 32), 25f, 2.5f) : 9f, White));
    public static Sprite HapticOff => Paint("haptic-off", 64, 64, (Phone, new Color(1f, 1f, 1f, 0.6f)), (p => Segment(p, V(10, 10), V(54, 54), 4f), new Color(1f, 0.35f, 0.4f, 1f)));

    static float Phone(Vector2 p) => Cut(Box(p, V(32, 32), V(11, 19), 4f), Box(p, V(32, 33), V(7, 13), 1f));

    public static Sprite Shield => Paint("shield", 64, 64, (p => Union(Box(p, V(32, 40), V(18, 14), 3f), Triangle(p, V(14, 30), V(50, 30), V(32, 6))), White),
        (p => Union(Segment(p, V(24, 34), V(30, 28), 2.5f), Segment(p, V(30, 28), V(41, 42), 2.5f)), new Color(0.24f, 0.55f, 1f, 1f)));

    /// <summary>A little chart: a solid rise and a dashed fall, for the colour-blind switch.</summary>
    public static Sprite Chart => Paint("chart", 64, 64,
        (p => Union(Segment(p, V(8, 16), V(30, 46), 4.5f), Union(Segment(p, V(34, 40), V(40, 31), 4.5f), Segment(p, V(46, 22), V(54, 12), 4.5f))), White));
    /// <summary>A figure's head and shoulders (the character collection).</summary>
    public static Sprite Person => Paint("person", 64, 64, (p => Union(Circle(p, V(32, 42), 12f), Box(p, V(32, 12), V(20, 12), 9f)), White));
    /// <summary>A house (back to the title menu).</summary>
    public static Sprite Home => Paint("home", 64, 64, (p => Union(Triangle(p, V(8, 34), V(56, 34), V(32, 56)), Cut(Box(p, V(32, 20), V(16, 14), 2f), Box(p, V(32, 14), V(5, 9)))), White));
    /// <summary>An arrow pointing left.</summary>
    public static Sprite Back => Paint("back", 64, 64, (p => Union(Segment(p, V(16, 32), V(50, 32), 5f), Union(Segment(p, V(16, 32), V(32, 48), 5f), Segment(p, V(16, 32), V(32, 16), 5f))), White));

    public static Sprite Close => Paint("close", 64, 64, (p => Union(Segment(p, V(18, 18), V(46, 46), 5f), Segment(p, V(18, 46), V(46, 18), 5f)), White));

    public static Sprite Coin => Paint("coin", 64, 64, (p => Circle(p, V(32, 32), 29f), new Color(0.85f, 0.55f, 0.05f, 1f)), (p => Circle(p, V(32, 34), 25f), new Color(1f, 0.82f, 0.2f, 1f)),
        (p => Ring(p, V(32, 34), 18f, 2f), new Color(1f, 0.93f, 0.55f, 1f)));

    /// <summary>A rocket icon for the rockets row (lit and blank).</summary>
    public static Sprite Rocket(bool lit) => Paint(lit ? "rocket-lit" : "rocket-blank", 48, 64,
        (p => Union(Union(Box(p, V(24, 34), V(9, 18), 8f), Triangle(p, V(15, 52), V(33, 52), V(24, 63))), Union(Triangle(p, V(15, 30), V(15, 12), V(5, 8)), Triangle(p, V(33, 30), V(33, 12), V(43, 8)))),
            lit ? new Color(1f, 0.45f, 0.25f, 1f) : new Color(1f, 1f, 1f, 0.35f)),
        (p => Circle(p, V(24, 38), 4.5f), lit ? new Color(0.6f, 0.9f, 1f, 1f) : new Color(1f, 1f, 1f, 0.2f)));

    /// <summary>The collect dial: a half disc split into the three zones, symmetric about the top, with a white rim.</summary>
    public static Sprite Dial(float zone1, float zone2, float max, Color c1, Color c2, Color c3)
    {
        string key = $"dial-{zone1}-{zone2}-{max}";
        if (Cached(key, out var s)) return s;
        const int w = 512, h = 272;
        const float cx = 256f, cy = 16f, outer = 250f, inner = 70f, rim = 4f;
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dy <= 0f) continue;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float ang = MathF.Abs(MathF.Atan2(dx, dy)) * (180f / MathF.PI); // 0 at the top
                // soft edges: along the circles in pixels, along the sides by the arc length of the angle
                float edgeSide = (max - ang) * (MathF.PI / 180f) * r;
                float cov = Mathf.Clamp01(outer + 0.5f - r) * Mathf.Clamp01(r - inner + 0.5f) * Mathf.Clamp01(edgeSide + 0.5f);
                if (cov <= 0f) continue;
                var zone = ang <= zone1 ? c1 : ang <= zone2 ? c2 : c3;
                // a thin white line between zones and a white rim along the outside
                float toBorder = MathF.Min(MathF.Abs(ang - zone1), MathF.Abs(ang - zone2)) * (MathF.PI / 180f) * r;
                float line = Mathf.Clamp01(2f - toBorder);
                float rimCov = Mathf.Clamp01(rim + 0.5f - MathF.Abs(r - (outer - rim)));
                var c = Color.Lerp(zone, White, MathF.Max(line * 0.6f, rimCov));
                px[y * w + x] = c.WithAlpha(cov * zone.a);
            }
        return Keep(key, Sprite.FromPixels(key, w, h, px));
    }

    // ---- flags -----------------------------------------------------------------------------------

    static Sprite Flag(string name, Func<float, float, Color> at)
    {
        string key = "flag-" + name;
        if (Cached(key, out var s)) return s;
        const int w = 48, h = 32;
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = at((x + 0.5f) / w, (y + 0.5f) / h);
        return Keep(key, Sprite.FromPixels(key, w, h, px));
    }

    static readonly Dictionary<string, Color> hexCache = new();

    // flags ask for the same few colours on every pixel; parse each once
    static Color Hex(string h)
    {
        lock (hexCache)
        {
            if (hexCache.TryGetValue(h, out var c)) return c;
            c = Color.TryParseHtml(h, out var parsed) ? parsed : Color.white;
            hexCache[h] = c;
            return c;
        }
    }

    static Func<float, float, Color> Horizontal(params string[] bands) => (u, v) => Hex(bands[Math.Min(bands.Length - 1, (int)((1f - v) * bands.Length))]);
    static Func<float, float, Color> Vertical(params string[] bands) => (u, v) => Hex(bands[Math.Min(bands.Length - 1, (int)(u * bands.Length))]);
    static Func<float, float, Color> NordicCross(string field, string cross, string? inner = null) => (u, v) =>
    {
        float cx = 0.36f, cy = 0.5f;
        bool outer = MathF.Abs(u - cx) < 0.1f || MathF.Abs(v - cy) < 0.15f;
        bool inn = inner != null && (MathF.Abs(u - cx) < 0.05f || MathF.Abs(v - cy) < 0.075f);
        return Hex(inn ? inner! : outer ? cross : field);
    };

    /// <summary>A set of simple country flags for the leaderboard rows.</summary>
    public static List<Sprite> Flags() => new()
    {
        Flag("de", Horizontal("#000000", "#DD0000", "#FFCE00")),
        Flag("fr", Vertical("#0055A4", "#FFFFFF", "#EF4135")),
        Flag("it", Vertical("#009246", "#FFFFFF", "#CE2B37")),
        Flag("nl", Horizontal("#AE1C28", "#FFFFFF", "#21468B")),
        Flag("ru", Horizontal("#FFFFFF", "#0039A6", "#D52B1E")),
        Flag("ie", Vertical("#169B62", "#FFFFFF", "#FF883E")),
        Flag("be", Vertical("#000000", "#FDDA24", "#EF3340")),
        Flag("pl", Horizontal("#FFFFFF", "#DC143C")),
        Flag("ua", Horizontal("#0057B7", "#FFD700")),
        Flag("at", Horizontal("#ED2939", "#FFFFFF", "#ED2939")),
        Flag("hu", Horizontal("#CD2A3E", "#FFFFFF", "#436F4D")),
        Flag("ee", Horizontal("#0072CE", "#000000", "#FFFFFF")),
        Flag("se", NordicCross("#006AA7", "#FECC00")),
        Flag("dk", NordicCross("#C8102E", "#FFFFFF")),
        Flag("fi", NordicCross("#FFFFFF", "#002F6C")),
        Flag("no", NordicCross("#BA0C2F", "#FFFFFF", "#00205B")),
        Flag("jp", (u, v) => (u - 0.5f) * (u - 0.5f) * 2.25f + (v - 0.5f) * (v - 0.5f) < 0.09f ? Hex("#BC002D") : Hex("#FFFFFF")),
        Flag("ch", (u, v) => (MathF.Abs(u - 0.5f) < 0.07f && MathF.Abs(v - 0.5f) < 0.3f) || (MathF.Abs(u - 0.5f) < 0.2f && MathF.Abs(v - 0.5f) < 0.1f) ? Hex("#FFFFFF") : Hex("#DA291C")),
        Flag("us", (u, v) => u < 0.42f && v > 0.46f
            ? (((int)(u * 24) + (int)(v * 20)) % 2 == 0 ? Hex("#FFFFFF") : Hex("#3C3B6E"))
            : ((int)((1f - v) * 13) % 2 == 0 ? Hex("#B22234") : Hex("#FFFFFF"))),
        Flag("gr", (u, v) => u < 0.4f && v > 0.45f
            ? (MathF.Abs(u - 0.2f) < 0.05f || MathF.Abs(v - 0.72f) < 0.06f ? Hex("#FFFFFF") : Hex("#0D5EAF"))
            : ((int)((1f - v) * 9) % 2 == 0 ? Hex("#0D5EAF") : Hex("#FFFFFF"))),
        Flag("br", (u, v) => MathF.Abs(u - 0.5f) / 0.45f + MathF.Abs(v - 0.5f) / 0.42f < 1f
            ? ((u - 0.5f) * (u - 0.5f) * 2.25f + (v - 0.5f) * (v - 0.5f) < 0.045f ? Hex("#002776") : Hex("#FEDF00"))
            : Hex("#009C3B")),
        Flag("ca", (u, v) => u < 0.25f || u > 0.75f ? Hex("#D80621")
            : (MathF.Abs(u - 0.5f) * 1.6f + MathF.Abs(v - 0.45f) < 0.22f || (MathF.Abs(u - 0.5f) < 0.02f && v < 0.45f && v > 0.2f)) ? Hex("#D80621") : Hex("#FFFFFF")),
        Flag("tr", (u, v) =>
        {
            float du = (u - 0.4f) * 1.5f, dv = v - 0.5f;
            float du2 = (u - 0.45f) * 1.5f;
            bool moon = du * du + dv * dv < 0.09f && !(du2 * du2 + dv * dv < 0.065f);
            bool star = MathF.Abs((u - 0.62f) * 1.5f) + MathF.Abs(v - 0.5f) < 0.09f;
            return moon || star ? Hex("#FFFFFF") : Hex("#E30A17");
        }),
        Flag("mx", (u, v) => u > 0.42f && u < 0.58f && MathF.Abs(v - 0.5f) < 0.12f ? Hex("#8C5A2B") : Vertical("#006847", "#FFFFFF", "#CE1126")(u, v)),
    };
}
