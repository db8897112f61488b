using System.Text.Json;

namespace ChartRunner.Desktop.Tests;

/// <summary>The runtime settings the game's process starts with, as built next to its executable.</summary>
public class RuntimeSettingsTests
{
    static Dictionary<string, JsonElement> BuiltSettings()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "ChartRunner.Desktop.runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties")
            .EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    [Theory]
    [InlineData("System.GC.Gen0MaxBudget", 4L << 20)] // the young generation's budget: what stays resident beyond the live heap
    [InlineData("System.GC.RegionSize", 1L << 20)]
    [InlineData("System.Runtime.TieredCompilation.CallCountingDelayMs", 0L)]
    public void The_memory_and_recompilation_settings_reach_the_built_configuration(string name, long expected)
    {
        var settings = BuiltSettings();
        Assert.True(settings.TryGetValue(name, out var value), $"{name} missing from the built runtime configuration");
        Assert.Equal(expected, value.GetInt64());
    }

    [Fact]
    public void Every_collector_setting_is_one_the_collector_reads()
    {
        // the collector ignores a name it does not know without a word (the young generation's
        // minimum size, say, is read from the environment only): each one set must be among those
        // it reports, by its own name
        var known = GC.GetConfigurationVariables().Keys.ToHashSet(StringComparer.OrdinalIgnoreCase);
        var gcSettings = BuiltSettings().Keys.Where(k => k.StartsWith("System.GC.", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(gcSettings);
        foreach (var name in gcSettings)
            Assert.True(known.Contains("GC" + name["System.GC.".Length..]) || known.Contains(name["System.GC.".Length..]),
                $"{name} is not a setting the collector reads (it knows {string.Join(", ", known.Order())})");
    }
}
