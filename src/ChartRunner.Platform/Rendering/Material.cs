using System.Numerics;

namespace ChartRunner.Platform.Rendering;

/// <summary>
/// Surface settings shared by renderers: main colour, an optional texture and named properties
/// ("_Tint", "_Transparency", "_Outline", "_OutlineColor", texture offsets…).
/// </summary>
public sealed class Material
{
    public string name = "Material";
    public string shader = "Lit";
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Draw without lighting (flat colour).</summary>
    public bool unlit;
    public int renderQueue = 2000;
    /// <summary>Bumped on every change so backends can refresh cached state.</summary>
    public int version;
    /// <summary>The drawing backend's note of this material's state (it checks the note against the material before use).</summary>
    [NonSerializedCopy] internal object? backendSlot;

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Vector2> offsets = new();

    public Material() { }
    public Material(Color c, string name = "Material") { color = c; this.name = name; }

    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        unlit = source.unlit;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
    }

    public bool HasProperty(string n) => n == "_Color" || floats.ContainsKey(n) || colors.ContainsKey(n) || offsets.ContainsKey(n);

    public void SetFloat(string n, float v) { floats[n] = v; version++; }
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;

    public void SetColor(string n, Color c)
    {
        if (n == "_Color") color = c; else colors[n] = c;
        version++;
    }

    public Color GetColor(string n) => n == "_Color" ? color : colors.TryGetValue(n, out var c) ? c : Color.white;

    public void SetTextureOffset(string n, Vector2 o)
    {
        if (n == "_MainTex") mainTextureOffset = o; else offsets[n] = o;
        version++;
    }

    public Vector2 GetTextureOffset(string n) => n == "_MainTex" ? mainTextureOffset : offsets.TryGetValue(n, out var o) ? o : Vector2.Zero;

    public bool HasFloat(string n) => floats.ContainsKey(n);
    public bool HasColor(string n) => n == "_Color" || colors.ContainsKey(n);

    /// <summary>
    /// Opacity: colour alpha times "_Transparency", which (as the tunnel fades it) is the
    /// opacity itself, 0 to 1; a material without the property is as opaque as its colour.
    /// </summary>
    public float opacity => color.a * (floats.TryGetValue("_Transparency", out var t) ? Mathf.Clamp01(t) : 1f);

    /// <summary>
    /// Two-tone surfaces (a "_Tint1") blend from "_Tint1" to "_Tint" by the texture's red channel;
    /// a "_HighlightColor" adds a rim of that colour (its alpha is the strength). Such materials
    /// draw one by one, never merged into an instanced batch.
    /// </summary>
    public bool hasShadingExtras => colors.ContainsKey("_Tint1") || colors.ContainsKey("_HighlightColor");
    public bool isTransparent => opacity < 0.999f || renderQueue >= 3000;
    public float outlineWidth => GetFloat("_Outline");
    public Color outlineColor => colors.TryGetValue("_OutlineColor", out var c) ? c : new Color(0.1f, 0.1f, 0.14f, 1f);
}

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A texture made of pixels in code (graph paper, flags, gradients).</summary>
public sealed class Texture2D
{
    public readonly int width, height;
    public readonly Color[] pixels;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public bool mipmaps = true;
    public string name = "Texture";
    public int version;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new Color[this.width * this.height];
    }

    public void SetPixel(int x, int y, Color c) { if ((uint)x < width && (uint)y < height) pixels[y * width + x] = c; }
    public Color GetPixel(int x, int y) => (uint)x < width && (uint)y < height ? pixels[y * width + x] : Color.clear;
    public void Fill(Color c) => Array.Fill(pixels, c);
    public void Apply() => version++;
}
