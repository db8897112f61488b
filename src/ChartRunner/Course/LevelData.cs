using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using ChartRunner.Game;

namespace ChartRunner.Course;

/// <summary>
/// A hand-made course as stored in assets/levels/NN.json. A file that cannot be read or parsed
/// becomes <see cref="Default"/>; a finish out of range is clamped; an entry that breaks a rule is
/// reported as "list[index]: reason" and left out, and the rest of the level plays.
/// </summary>
public sealed class LevelData
{
    public const float MinFinish = 400f, MaxFinish = 5000f, DefaultFinish = 1000f;
    /// <summary>No course object sits closer to the start: the runner needs a moment to get going.</summary>
    public const float MinZ = 20f;
    /// <summary>Nor closer than this before the finish line.</summary>
    public const float FinishMargin = 40f;
    public const float MaxHeight = 5000f;
    /// <summary>Most entries of one list in a level; more is a broken file, not a design.</summary>
    public const int MaxEntries = 200;
    /// <summary>Runner counts a wall or count gate may ask for, and followers one group may hold.</summary>
    public const int MaxCount = 30, MaxFollowerGroup = 10;
    /// <summary>Top of a gate's amount: multiplying, dividing, adding.</summary>
    public const float MaxFactor = 100f, MaxAddend = 10_000_000f;
    /// <summary>Runner-cloning gates copy every runner: at most ×4, and at most three in a level.</summary>
    public const int MaxCloneFactor = 4, MaxCloneGates = 3;

    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>z of the finish line (the Goal).</summary>
    [JsonPropertyName("finish")] public float finish { get; set; } = DefaultFinish;
    [JsonPropertyName("gates")] public List<GateData> gates { get; set; } = new();
    [JsonPropertyName("walls")] public List<WallData> walls { get; set; } = new();
    [JsonPropertyName("countGates")] public List<CountGateData> countGates { get; set; } = new();
    [JsonPropertyName("obstacles")] public List<ObstacleData> obstacles { get; set; } = new();
    [JsonPropertyName("props")] public List<PropData> props { get; set; } = new();
    [JsonPropertyName("water")] public List<WaterData> water { get; set; } = new();
    [JsonPropertyName("characters")] public List<CharacterData> characters { get; set; } = new();
    [JsonPropertyName("followers")] public List<FollowerData> followers { get; set; } = new();

    public sealed class GateData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("op")] public string op { get; set; } = "Multiply";
        [JsonPropertyName("amount")] public float amount { get; set; } = 2f;
    }

    /// <summary>A resistance wall: a line at height y from z to z + width that needs a group of count runners.</summary>
    public sealed class WallData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("width")] public float width { get; set; } = 120f;
        [JsonPropertyName("count")] public int count { get; set; } = 2;
    }

    /// <summary>A bar 40 tall centred at (z, y) that opens for a group of count runners.</summary>
    public sealed class CountGateData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; } = 20f;
        [JsonPropertyName("count")] public int count { get; set; } = 2;
    }

    /// <summary>
    /// A hazard: "spikes" (a spiked ball at y), "post" (a striped pillar from the floor up to y),
    /// "barrel" (an explosive at y), "block" (a crate hanging at y that drops when the runner comes near).
    /// moveY/moveZ and speed slide it back and forth.
    /// </summary>
    public sealed class ObstacleData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("kind")] public string kind { get; set; } = "spikes";
        [JsonPropertyName("moveY")] public float moveY { get; set; }
        [JsonPropertyName("moveZ")] public float moveZ { get; set; }
        [JsonPropertyName("speed")] public float speed { get; set; } = 0.4f;
        [JsonPropertyName("phase")] public float phase { get; set; }
    }

    /// <summary>Harmless scenery on the course: "buoy" (rocks on the water), "fountain" (sprays coins as the runner passes), "flag" (rocks in the wind).</summary>
    public sealed class PropData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("kind")] public string kind { get; set; } = "flag";
    }

    /// <summary>A pool on the floor from z to z + length: a runner skimming the floor there goes under.</summary>
    public sealed class WaterData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("length")] public float length { get; set; } = 100f;
    }

    /// <summary>A character standing at (z, y) (on the floor at y 0) that a runner knocks over for a bonus.</summary>
    public sealed class CharacterData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("character")] public int character { get; set; } = 3;
    }

    /// <summary>A group of followers waiting at (z, y), laid on the slope a climbing runner follows.</summary>
    public sealed class FollowerData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("count")] public int count { get; set; } = 1;
    }

    public static readonly string[] ObstacleKinds = { "spikes", "post", "barrel", "block" };
    public static readonly string[] PropKinds = { "buoy", "fountain", "flag" };

    /// <summary>What a missing or unreadable level plays: a plain 1,000-unit course with four starter gates.</summary>
    public static LevelData Default => new()
    {
        name = "Default",
        finish = DefaultFinish,
        gates = new List<GateData>
        {
            new() { z = 120, y = 14, op = "Multiply", amount = 2 },
            new() { z = 120, y = 2, op = "Divide", amount = 2 },
            new() { z = 320, y = 40, op = "Add", amount = 100 },
            new() { z = 520, y = 60, op = "Multiply", amount = 3 },
        },
    };

    static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses and validates; never throws. <paramref name="problems"/> says what was wrong.</summary>
    public static LevelData Parse(string? json, out List<string> problems)
    {
        problems = new List<string>();
        if (string.IsNullOrWhiteSpace(json))
        {
            problems.Add("empty file");
            return Default;
        }
        LevelData? data;
        try
        {
            data = JsonSerializer.Deserialize<LevelData>(json, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            problems.Add("not a level: " + e.Message);
            return Default;
        }
        if (data == null)
        {
            problems.Add("not a level");
            return Default;
        }
        data.Validate(problems);
        return data;
    }

    void Validate(List<string> problems)
    {
        name ??= "";
        if (float.IsNaN(finish) || float.IsInfinity(finish))
        {
            problems.Add("finish is not a number");
            finish = DefaultFinish;
        }
        else if (finish < MinFinish || finish > MaxFinish)
        {
            problems.Add(F($"finish {finish} outside {MinFinish}..{MaxFinish}"));
            finish = Math.Clamp(finish, MinFinish, MaxFinish);
        }
        int clones = 0;
        gates = Keep(gates, "gates", problems, g =>
        {
            if (!Enum.TryParse<Multiplier.Operation>(g.op, true, out var op) || !Enum.IsDefined(op) || int.TryParse(g.op, out _))
                return $"unknown operation '{g.op}'";
            g.op = op.ToString();
            if (!IsFinite(g.amount)) return "amount is not a number";
            if (Place(g.z, g.y) is { } where) return where;
            switch (op)
            {
                case Multiplier.Operation.Multiply or Multiplier.Operation.Divide:
                    // a divide by zero would make the price infinite
                    if (g.amount <= 0f || g.amount > MaxFactor) return F($"amount {g.amount} outside (0, {MaxFactor}] for {op}");
                    break;
                case Multiplier.Operation.Add or Multiplier.Operation.Subtract:
                    if (g.amount <= 0f || g.amount > MaxAddend) return F($"amount {g.amount} outside (0, {MaxAddend}] for {op}");
                    break;
                case Multiplier.Operation.Percent:
                    if (g.amount <= 0f || g.amount >= 100f) return F($"amount {g.amount} outside (0, 100) for Percent");
                    break;
                default:
                    if (g.amount < 2f || g.amount >= MaxCloneFactor + 1) return F($"amount {g.amount} outside 2..{MaxCloneFactor} for {op}");
                    if (op == Multiplier.Operation.PlayerMultiply && ++clones > MaxCloneGates) return $"more than {MaxCloneGates} PlayerMultiply gates";
                    break;
            }
            return null;
        });
        walls = Keep(walls, "walls", problems, w =>
        {
            if (Place(w.z, w.y) is { } where) return where;
            if (!IsFinite(w.width) || w.width < 10f || w.z + w.width > finish - FinishMargin) return F($"width {w.width} outside 10..{finish - FinishMargin - w.z}");
            return Count(w.count, MaxCount);
        });
        countGates = Keep(countGates, "countGates", problems, g =>
        {
            if (Place(g.z, g.y) is { } where) return where;
            if (g.y < Gate.HalfHeight) return F($"y {g.y} below {Gate.HalfHeight}: the bar would sink into the floor");
            return Count(g.count, MaxCount);
        });
        obstacles = Keep(obstacles, "obstacles", problems, o =>
        {
            if (Place(o.z, o.y) is { } where) return where;
            if (Array.IndexOf(ObstacleKinds, o.kind?.ToLowerInvariant()) < 0) return $"unknown kind '{o.kind}'";
            o.kind = o.kind!.ToLowerInvariant();
            if (!IsFinite(o.moveY) || !IsFinite(o.moveZ) || !IsFinite(o.speed) || !IsFinite(o.phase)) return "movement is not a number";
            if (MathF.Abs(o.moveY) > 200f || MathF.Abs(o.moveZ) > 200f || o.speed < 0f || o.speed > 3f) return F($"movement ({o.moveY}, {o.moveZ}) at {o.speed} a second out of range");
            if (o.y + MathF.Min(0f, o.moveY) < 0f) return "moves into the floor";
            return null;
        });
        props = Keep(props, "props", problems, p =>
        {
            if (Place(p.z, p.y) is { } where) return where;
            if (Array.IndexOf(PropKinds, p.kind?.ToLowerInvariant()) < 0) return $"unknown kind '{p.kind}'";
            p.kind = p.kind!.ToLowerInvariant();
            return null;
        });
        water = Keep(water, "water", problems, w =>
        {
            if (Place(w.z, 0f) is { } where) return where;
            if (!IsFinite(w.length) || w.length < 10f || w.z + w.length > finish - FinishMargin) return F($"length {w.length} outside 10..{finish - FinishMargin - w.z}");
            return null;
        });
        characters = Keep(characters, "characters", problems, c => Place(c.z, c.y) ?? (c.character < 0 ? $"character {c.character} below 0" : null));
        followers = Keep(followers, "followers", problems, f => Place(f.z, f.y) ?? Count(f.count, MaxFollowerGroup));
    }

    /// <summary>On the course: above the floor, past the start and before the finish line.</summary>
    string? Place(float z, float y)
    {
        if (!IsFinite(z) || !IsFinite(y)) return "position is not a number";
        if (z < MinZ || z > finish - FinishMargin || y < 0f || y > MaxHeight) return F($"({z}, {y}) off the course");
        return null;
    }

    static string? Count(int count, int max) => count < 1 || count > max ? $"count {count} outside 1..{max}" : null;

    /// <summary>The entries that pass <paramref name="check"/> (null = fine, else the reason); the others are reported by index.</summary>
    static List<T> Keep<T>(List<T>? list, string what, List<string> problems, Func<T, string?> check) where T : class
    {
        var kept = new List<T>();
        if (list == null) return kept;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            string? reason = e == null ? "empty entry" : kept.Count >= MaxEntries ? $"more than {MaxEntries} entries" : check(e);
            if (reason != null) { problems.Add($"{what}[{i}]: {reason}"); continue; }
            kept.Add(e!);
        }
        return kept;
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static bool IsFinite(float f) => !float.IsNaN(f) && !float.IsInfinity(f);

    public Multiplier.Operation Operation(GateData g) => Enum.Parse<Multiplier.Operation>(g.op);
}
