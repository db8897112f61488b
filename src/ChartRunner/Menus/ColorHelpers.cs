using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>Hue-saturation-value colours (hue in degrees) for the tints that follow the ring's angle.</summary>
public static class ColorHelpers
{
    /// <summary>An opaque colour from hue (degrees), saturation and value (0 to 1).</summary>
    public static Color HsvToColor(float h, float s, float v)
    {
        HsvToRgb(h, s, v, out var r, out var g, out var b);
        return new Color(r, g, b, 1f);
    }

    /// <summary>
    /// The hexcone conversion. The hue wraps with a modulo (any finite hue works, however large);
    /// a hue that is not a number or infinite reads as 0, as do saturation and value.
    /// </summary>
    public static void HsvToRgb(float h, float s, float v, out float r, out float g, out float b)
    {
        if (!float.IsFinite(h)) h = 0f;
        if (!float.IsFinite(s)) s = 0f;
        if (!float.IsFinite(v)) v = 0f;
        if (v <= 0f) { r = g = b = 0f; return; }
        if (s <= 0f) { r = g = b = v; return; }
        double hue = h % 360.0;
        if (hue < 0) hue += 360.0;
        if (hue >= 360.0) hue = 0.0;
        double hf = hue / 60.0;
        int i = (int)Math.Floor(hf);
        double f = hf - i;
        double pv = v * (1 - s);
        double qv = v * (1 - s * f);
        double tv = v * (1 - s * (1 - f));
        double rr, gg, bb;
        switch (i)
        {
            case 0: rr = v; gg = tv; bb = pv; break;
            case 1: rr = qv; gg = v; bb = pv; break;
            case 2: rr = pv; gg = v; bb = tv; break;
            case 3: rr = pv; gg = qv; bb = v; break;
            case 4: rr = tv; gg = pv; bb = v; break;
            default: rr = v; gg = pv; bb = qv; break;
        }
        r = Clamp01((float)rr); g = Clamp01((float)gg); b = Clamp01((float)bb);
    }

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;
}
