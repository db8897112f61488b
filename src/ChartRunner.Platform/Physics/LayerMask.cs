namespace ChartRunner.Platform.Physics;

/// <summary>Named layers and bit masks over them. The engine names its built-in layers; a game names its own with <see cref="Define"/>.</summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int AllLayers = ~0;

    static readonly Dictionary<string, int> layers = new()
    {
        ["Default"] = Default, ["TransparentFX"] = 1, ["Ignore Raycast"] = 2, ["Water"] = 4, ["UI"] = 5,
    };

    /// <summary>Names a layer (8 to 31 are free for a game), so masks can be made from its name.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 8 to 31 are free for a game.");
        foreach (var (k, v) in layers)
            if (v == layer && k != name) { layers.Remove(k); break; }
        layers[name] = layer;
    }

    public static int NameToLayer(string name) => layers.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var (k, v) in layers) if (v == layer) return k;
        return "";
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
