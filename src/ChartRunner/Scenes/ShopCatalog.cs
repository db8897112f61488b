using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Scenes;

/// <summary>What a runner skin is: its ride, its chart, how it turns and what it costs.</summary>
public sealed record SkinLook(string name, string key, string saveName, int cost, Color chart, bool stairs, float curveSpeed,
    SkinLook.Ride ride, Color body, Color trim)
{
    public enum Ride { Surfboard, Skateboard, GoldBar, Hoverboard, Coin, Bull, Rocket, Diamond }
}

/// <summary>A display car: its body shape and paint, what it costs.</summary>
public sealed record CarLook(string name, string key, string saveName, int cost, Color paint, Color trim, float length, float height, float cabin, bool spoiler);

/// <summary>
/// The goods of the shop, priced against what runs pay a steering player: the first levels pay about
/// $1,000,000 to $3,000,000 a win, levels past the fifth $5,000,000 to $40,000,000, so a session of
/// a quarter of an hour earns from some $20,000,000 early on to $100,000,000 and more later. The first
/// skin takes a few runs, the dearest skins and cars a few sessions each.
/// </summary>
public static class ShopCatalog
{
    public static readonly IReadOnlyList<SkinLook> Skins = new[]
    {
        new SkinLook("CLASSIC", "skin_classic", "skinClassic", 0, Color.FromBytes(34, 197, 94), false, 6.5f, SkinLook.Ride.Surfboard, Color.FromBytes(22, 27, 45), Color.FromBytes(34, 197, 94)),
        // stairs read like a candle chart; the turn is the classic one
        new SkinLook("BLUE CHIP", "skin_blue_chip", "skinBlueChip", 5_000_000, Color.FromBytes(37, 99, 235), true, 6.5f, SkinLook.Ride.Skateboard, Color.FromBytes(37, 99, 235), Color.FromBytes(226, 232, 240)),
        // a heavier bar that turns a little snappier
        new SkinLook("GOLD RUSH", "skin_gold_rush", "skinGoldRush", 12_000_000, Color.FromBytes(234, 179, 8), false, 8f, SkinLook.Ride.GoldBar, Color.FromBytes(250, 204, 21), Color.FromBytes(161, 98, 7)),
        // the sharpest turns in the shop: zig-zags become spikes
        new SkinLook("NEON", "skin_neon", "skinNeon", 25_000_000, Color.FromBytes(168, 85, 247), false, 9.5f, SkinLook.Ride.Hoverboard, Color.FromBytes(88, 28, 135), Color.FromBytes(34, 211, 238)),
        // a lazy turn and stairs: long flat steps
        new SkinLook("CRYPTO", "skin_crypto", "skinCrypto", 45_000_000, Color.FromBytes(6, 182, 212), true, 5f, SkinLook.Ride.Coin, Color.FromBytes(245, 158, 11), Color.FromBytes(254, 243, 199)),
        new SkinLook("BULL RIDER", "skin_bull", "skinBull", 80_000_000, Color.FromBytes(101, 163, 13), false, 5.5f, SkinLook.Ride.Bull, Color.FromBytes(120, 53, 15), Color.FromBytes(254, 249, 195)),
        new SkinLook("ROCKET", "skin_rocket", "skinRocket", 130_000_000, Color.FromBytes(30, 41, 59), true, 7f, SkinLook.Ride.Rocket, Color.FromBytes(241, 245, 249), Color.FromBytes(239, 68, 68)),
        new SkinLook("DIAMOND HANDS", "win_diamond", "skinDiamond", 200_000_000, Color.FromBytes(13, 148, 136), false, 7.5f, SkinLook.Ride.Diamond, Color.FromBytes(125, 211, 252), Color.FromBytes(240, 249, 255)),
    };

    /// <summary>Car c pays 50 × c² a bounce in the menu, so the better cars also earn a little while parked.</summary>
    public static readonly IReadOnlyList<CarLook> Cars = new[]
    {
        new CarLook("RUST BUCKET", "car_rust", "carRustBucket", 0, Color.FromBytes(132, 140, 90), Color.FromBytes(87, 83, 78), 4.2f, 1.0f, 0.55f, false),
        new CarLook("FAMILY SEDAN", "car_sedan", "carSedan", 10_000_000, Color.FromBytes(59, 130, 246), Color.FromBytes(30, 58, 138), 5f, 0.9f, 0.5f, false),
        new CarLook("SPORTS COUPE", "car_coupe", "carCoupe", 40_000_000, Color.FromBytes(239, 68, 68), Color.FromBytes(127, 29, 29), 5f, 0.7f, 0.38f, true),
        new CarLook("STRETCH LIMO", "car_limo", "carLimo", 100_000_000, Color.FromBytes(30, 30, 36), Color.FromBytes(148, 163, 184), 8f, 0.9f, 0.7f, false),
        new CarLook("GOLDEN HYPERCAR", "car_hyper", "carHypercar", 220_000_000, Color.FromBytes(250, 191, 36), Color.FromBytes(120, 53, 15), 5.4f, 0.6f, 0.32f, true),
    };

    static readonly Dictionary<Color, Material> flats = new();
    static readonly Dictionary<Color, Material> charts = new();

    /// <summary>One shared flat material per colour, for every copy of every model.</summary>
    public static Material Flat(Color c)
    {
        if (!flats.TryGetValue(c, out var m)) flats[c] = m = new Material(c, "Shop " + c.ToHtml());
        return m;
    }

    /// <summary>The unlit material of a skin's rising chart segments.</summary>
    public static Material ChartMaterial(Color c)
    {
        if (!charts.TryGetValue(c, out var m)) charts[c] = m = new Material(c, "Chart " + c.ToHtml()) { unlit = true };
        return m;
    }

    static readonly Color Dark = Color.FromBytes(22, 27, 45);
    static readonly Color Glass = Color.FromBytes(56, 72, 100);
    static readonly Color Tyre = Color.FromBytes(30, 30, 34);
    static readonly Color Hub = Color.FromBytes(203, 213, 225);

    static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 pos, Vector3 scale, Color c, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (rot != null) go.transform.localRotation = rot.Value;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = Flat(c);
        return go;
    }

    static readonly Quaternion AxleX = QuaternionEx.Euler(0f, 0f, 90f);
    static readonly Quaternion AlongZ = QuaternionEx.Euler(90f, 0f, 0f);

    /// <summary>
    /// Builds a skin's ride under <paramref name="parent"/> at scale <paramref name="k"/> (1 = a rider
    /// 2.2 units tall) and returns where the rider stands on it.
    /// </summary>
    public static Vector3 BuildRide(SkinLook look, Transform parent, float k)
    {
        var b = look.body;
        var t = look.trim;
        switch (look.ride)
        {
            case SkinLook.Ride.Skateboard:
                Part("Deck", parent, Primitives.Box, new Vector3(0f, 0.42f, 0f) * k, new Vector3(1.0f, 0.14f, 3.0f) * k, b);
                Part("Grip", parent, Primitives.Box, new Vector3(0f, 0.5f, 0f) * k, new Vector3(0.9f, 0.03f, 2.6f) * k, Dark);
                foreach (float z in new[] { -1.05f, 1.05f })
                    foreach (float x in new[] { -0.4f, 0.4f })
                        Part("Wheel", parent, Primitives.Cylinder, new Vector3(x, 0.18f, z) * k, new Vector3(0.36f, 0.2f, 0.36f) * k, t, AxleX);
                return new Vector3(0f, 0.52f, 0f) * k;
            case SkinLook.Ride.GoldBar:
                Part("Bar", parent, Primitives.Box, new Vector3(0f, 0.28f, 0f) * k, new Vector3(1.3f, 0.5f, 2.8f) * k, b);
                Part("Top", parent, Primitives.Box, new Vector3(0f, 0.56f, 0f) * k, new Vector3(1.0f, 0.08f, 2.4f) * k, Color.Lerp(b, Color.white, 0.45f));
                Part("Stamp", parent, Primitives.Box, new Vector3(0.66f, 0.3f, 0f) * k, new Vector3(0.04f, 0.22f, 1.2f) * k, t);
                return new Vector3(0f, 0.6f, 0f) * k;
            case SkinLook.Ride.Hoverboard:
                Part("Deck", parent, Primitives.Box, new Vector3(0f, 0.6f, 0f) * k, new Vector3(1.1f, 0.18f, 3.0f) * k, b);
                Part("Stripe", parent, Primitives.Box, new Vector3(0f, 0.7f, 0f) * k, new Vector3(0.3f, 0.03f, 2.8f) * k, t);
                foreach (float z in new[] { -0.9f, 0.9f })
                    Part("Glow", parent, Primitives.Sphere, new Vector3(0f, 0.3f, z) * k, new Vector3(0.9f, 0.2f, 0.9f) * k, t);
                return new Vector3(0f, 0.7f, 0f) * k;
            case SkinLook.Ride.Coin:
                Part("Coin", parent, Primitives.Cylinder, new Vector3(0f, 0.22f, 0f) * k, new Vector3(2.9f, 0.3f, 2.9f) * k, b);
                Part("Face", parent, Primitives.Cylinder, new Vector3(0f, 0.39f, 0f) * k, new Vector3(2.2f, 0.06f, 2.2f) * k, t);
                Part("Mark", parent, Primitives.Box, new Vector3(0f, 0.43f, 0f) * k, new Vector3(0.3f, 0.04f, 1.3f) * k, b);
                return new Vector3(0f, 0.42f, 0f) * k;
            case SkinLook.Ride.Bull:
                Part("Body", parent, Primitives.Box, new Vector3(0f, 0.75f, -0.1f) * k, new Vector3(1.1f, 0.8f, 2.4f) * k, b);
                Part("Head", parent, Primitives.Box, new Vector3(0f, 1.0f, 1.35f) * k, new Vector3(0.8f, 0.7f, 0.7f) * k, b);
                Part("Snout", parent, Primitives.Box, new Vector3(0f, 0.85f, 1.75f) * k, new Vector3(0.6f, 0.35f, 0.2f) * k, Color.Lerp(b, t, 0.4f));
                foreach (float x in new[] { -1f, 1f })
                    Part("Horn", parent, Primitives.Box, new Vector3(0.55f * x, 1.45f, 1.35f) * k, new Vector3(0.55f, 0.14f, 0.14f) * k, t, QuaternionEx.Euler(0f, 0f, -25f * x));
                foreach (float z in new[] { -0.9f, 0.7f })
                    foreach (float x in new[] { -0.35f, 0.35f })
                        Part("Leg", parent, Primitives.Box, new Vector3(x, 0.2f, z) * k, new Vector3(0.26f, 0.45f, 0.26f) * k, Dark);
                return new Vector3(0f, 1.15f, -0.3f) * k;
            case SkinLook.Ride.Rocket:
                Part("Body", parent, Primitives.Cylinder, new Vector3(0f, 0.55f, 0f) * k, new Vector3(0.9f, 3.0f, 0.9f) * k, b, AlongZ);
                Part("Nose", parent, Primitives.Sphere, new Vector3(0f, 0.55f, 1.55f) * k, new Vector3(0.88f, 0.88f, 1.1f) * k, t);
                foreach (float y in new[] { -1f, 1f })
                    Part("Fin", parent, Primitives.Box, new Vector3(0f, 0.55f + 0.55f * y, -1.2f) * k, new Vector3(0.12f, 0.5f, 0.7f) * k, t);
                Part("Flame", parent, Primitives.Sphere, new Vector3(0f, 0.55f, -1.75f) * k, new Vector3(0.6f, 0.6f, 0.9f) * k, Color.FromBytes(251, 146, 60));
                return new Vector3(0f, 1.0f, -0.2f) * k;
            case SkinLook.Ride.Diamond:
                Part("Crystal", parent, Primitives.Box, new Vector3(0f, 0.45f, 0f) * k, new Vector3(1.0f, 1.0f, 1.0f) * k * 1.1f, b, QuaternionEx.Euler(45f, 0f, 0f) * QuaternionEx.Euler(0f, 0f, 0f));
                Part("Board", parent, Primitives.Box, new Vector3(0f, 0.3f, 0f) * k, new Vector3(1.0f, 0.16f, 3.0f) * k, Color.Lerp(b, Color.white, 0.3f));
                foreach (float z in new[] { -1.2f, 1.2f })
                    Part("Sparkle", parent, Primitives.Sphere, new Vector3(0f, 0.9f, z) * k, new Vector3(0.22f) * k, t);
                return new Vector3(0f, 0.4f, 0f) * k;
            default:
                Part("Board", parent, RunTemplates.SurfboardDeck(k), new Vector3(0f, RunTemplates.SurfboardCentre, 0f) * k, Vector3.One, b);
                Part("Stripe", parent, RunTemplates.SurfboardStripe(k), new Vector3(0f, RunTemplates.SurfboardCentre, 0f) * k, Vector3.One, t);
                return new Vector3(0f, 0.26f, 0f) * k;
        }
    }

    /// <summary>A low-poly car seen from the side, about <see cref="CarLook.length"/> units long, wheels on y = 0.</summary>
    public static GameObject BuildCar(CarLook look, Transform? parent)
    {
        var root = new GameObject("Car " + look.name);
        if (parent != null) root.transform.SetParent(parent, false);
        float l = look.length, h = look.height, wheel = 0.9f;
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var bt = body.transform;
        float floor = wheel * 0.45f;
        Part("Chassis", bt, Primitives.Box, new Vector3(0f, floor + h * 0.5f, 0f), new Vector3(2f, h, l), look.paint);
        float cabinLen = l * look.cabin;
        Part("Cabin", bt, Primitives.Box, new Vector3(0f, floor + h + 0.38f, -l * 0.06f), new Vector3(1.8f, 0.76f, cabinLen), look.paint);
        Part("Windows", bt, Primitives.Box, new Vector3(0f, floor + h + 0.4f, -l * 0.06f), new Vector3(1.84f, 0.5f, cabinLen * 0.86f), Glass);
        Part("Bumper", bt, Primitives.Box, new Vector3(0f, floor + 0.15f, 0f), new Vector3(2.04f, 0.3f, l + 0.1f), look.trim);
        Part("Head Light", bt, Primitives.Box, new Vector3(0f, floor + h * 0.65f, l * 0.5f), new Vector3(1.6f, 0.18f, 0.06f), Color.FromBytes(254, 249, 195));
        Part("Tail Light", bt, Primitives.Box, new Vector3(0f, floor + h * 0.65f, -l * 0.5f), new Vector3(1.6f, 0.16f, 0.06f), Color.FromBytes(239, 68, 68));
        if (look.spoiler)
        {
            Part("Spoiler", bt, Primitives.Box, new Vector3(0f, floor + h + 0.35f, -l * 0.46f), new Vector3(2f, 0.1f, 0.5f), look.trim);
            Part("Spoiler Post", bt, Primitives.Box, new Vector3(0f, floor + h + 0.15f, -l * 0.46f), new Vector3(0.2f, 0.35f, 0.15f), look.trim);
        }
        foreach (float z in new[] { -l * 0.32f, l * 0.32f })
        {
            Part("Tyre", root.transform, Primitives.Cylinder, new Vector3(0f, wheel * 0.5f, z), new Vector3(wheel, 2.1f, wheel), Tyre, AxleX);
            Part("Hub", root.transform, Primitives.Cylinder, new Vector3(0f, wheel * 0.5f, z), new Vector3(wheel * 0.5f, 2.14f, wheel * 0.5f), Hub, AxleX);
        }
        return root;
    }
}
