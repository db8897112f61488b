using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;
using ChartRunner.Game;

namespace ChartRunner.Course;

/// <summary>
/// A hand-made course as stored in assets/levels/NN.json. A file that cannot be read or parsed
/// becomes <see cref="Default"/>; values out of range are clamped and entries that make no sense are dropped.
/// </summary>
public sealed class LevelData
{
    public const float MinFinish = 400f, MaxFinish = 5000f, DefaultFinish = 1000f;

    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>z of the finish line (the Goal).</summary>
    [JsonPropertyName("finish")] public float finish { get; set; } = DefaultFinish;
    [JsonPropertyName("gates")] public List<GateData> gates { get; set; } = new();

    public sealed class GateData
    {
        [JsonPropertyName("z")] public float z { get; set; }
        [JsonPropertyName("y")] public float y { get; set; }
        [JsonPropertyName("op")] public string op { get; set; } = "Multiply";
        [JsonPropertyName("amount")] public float amount { get; set; } = 2f;
    }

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
            problems.Add($"finish {finish} outside {MinFinish}..{MaxFinish}");
            finish = Math.Clamp(finish, MinFinish, MaxFinish);
        }
        gates ??= new List<GateData>();
        var kept = new List<GateData>();
        foreach (var g in gates)
        {
            if (g == null) { problems.Add("empty gate"); continue; }
            if (!Enum.TryParse<Multiplier.Operation>(g.op, true, out var op) || !Enum.IsDefined(op) || int.TryParse(g.op, out _))
            {
                problems.Add($"gate at {g.z}: unknown operation '{g.op}'");
                continue;
            }
            g.op = op.ToString();
            if (!IsFinite(g.z) || !IsFinite(g.y) || !IsFinite(g.amount))
            {
                problems.Add("gate with a value that is not a number");
                continue;
            }
            if (g.amount <= 0f || (op == Multiplier.Operation.Percent && g.amount >= 100f))
            {
                problems.Add($"gate at {g.z}: amount {g.amount} not allowed for {op}");
                continue;
            }
            // gates must sit on the course, above the floor and before the finish line
            if (g.z < 20f || g.z > finish - 40f || g.y < 0f)
            {
                problems.Add($"gate at ({g.z}, {g.y}) off the course");
                continue;
            }
            kept.Add(g);
        }
        gates = kept;
    }

    static bool IsFinite(float f) => !float.IsNaN(f) && !float.IsInfinity(f);

    public Multiplier.Operation Operation(GateData g) => Enum.Parse<Multiplier.Operation>(g.op);
}
