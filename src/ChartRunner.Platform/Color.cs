/*
 * Holds RGBA colours as four floats, converts them to and from HSV, hex text and bytes, and blends
 * them along a ramp. Arithmetic works component by component, alpha included, and does not clamp,
 * so sums can leave [0, 1] until ToHtml clamps them for output. TryParseHtml does the reading for
 * FromHex, while Gradient picks two neighbouring keys and leaves the blend to Color.Lerp.
 */
using System.Globalization;

namespace ChartRunner.Platform;

/// <summary>Linear RGBA colour with components in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Compares the floats exactly: colours that differ only by rounding are unequal, and one with
    /// a NaN component does not even equal itself.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    /// <summary>Hue, saturation and value all in [0, 1] to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // The wrapped hue is scaled to six sectors, with i the sector and f the position inside
        // it. Hue 0.5 with s = v = 1 gives h = 3, i = 3, f = 0, p = 0 and q = 1, hence (0, 1, 1),
        // cyan.
        h = Mathf.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        // Black has no maximum to divide by, so its saturation is 0; greys have no hue either and
        // leave below with h = 0.
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = ((c.g - c.b) / d) % 6f;
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
        // Reds leaning to blue come out negative: magenta (1, 0, 1) gives -1, then -1/6, and wraps
        // to 5/6.
        if (h < 0) h += 1f;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns false on anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before the checks, so a failed parse leaves white in the out value.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        // The leading '#' is optional.
        var s = text.StartsWith('#') ? text[1..] : text;
        foreach (char ch in s)
            if (!Uri.IsHexDigit(ch)) return false; // the number parser would also take spaces
        if (s.Length == 3 || s.Length == 4)
        {
            // short forms: each digit doubled
            var wide = new char[s.Length * 2];
            // "F80" becomes "FF8800", and a fourth digit becomes the alpha pair.
            for (int i = 0; i < s.Length; i++) wide[2 * i] = wide[2 * i + 1] = s[i];
            s = new string(wide);
        }
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Bad text gives white, so a caller that must tell failure from a real white needs
    /// TryParseHtml.
    /// </summary>
    public static Color FromHex(string hex) => TryParseHtml(hex, out var c) ? c : white;

    /// <summary>
    /// Writes eight digits even for opaque colours. A component of 0.5 scales to 127.5, rounds to
    /// the even 128 and prints as 80.
    /// </summary>
    public string ToHtml() => FormattableString.Invariant($"#{To8(r):X2}{To8(g):X2}{To8(b):X2}{To8(a):X2}");
    static int To8(float f) => (int)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>A colour ramp over [0, 1] from sorted keys.</summary>
public sealed class Gradient
{
    /// <summary>
    /// Evaluate relies on ascending times, but only the constructor sorts; keys added here later
    /// must be put in order by the caller.
    /// </summary>
    public readonly List<(float time, Color color)> keys = new();

    public Gradient() { }
    public Gradient(params (float, Color)[] k) { keys.AddRange(k); keys.Sort((x, y) => x.time.CompareTo(y.time)); }

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            // The first key at or after t closes the segment. With keys at 0.2 and 0.6, t = 0.3
            // blends a quarter of the way; the floor on the divisor keeps it above zero for nearly
            // coincident keys.
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, (t - t0) / MathF.Max(1e-6f, t1 - t0));
            }
        }
        return keys[^1].color;
    }
}
