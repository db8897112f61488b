using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>Anything the interface draws; the topmost raycast target under the pointer receives presses.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Colour after canvas-group fading, as drawn.</summary>
    public Color drawColor
    {
        get
        {
            var c = color;
            c.a *= CanvasGroup.EffectiveAlpha(transform) * tintAlpha;
            return new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a);
        }
    }

    /// <summary>Colour multiplier set by a control's press/disabled transition.</summary>
    [NonSerializedCopy] public Color tint = Color.white;
    [NonSerializedCopy] public float tintAlpha = 1f;

    public void CrossFadeAlpha(float alpha) => color = color.WithAlpha(alpha);
}

public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Pixels }

/// <summary>A 2D picture: a generated shape or a small pixel image (flags, icons).</summary>
public sealed class Sprite
{
    public string name = "Sprite";
    public SpriteShape shape = SpriteShape.Rectangle;
    /// <summary>Corner radius in canvas units for rounded rectangles.</summary>
    public float cornerRadius = 24f;
    public int width, height;
    public Color[]? pixels;
    public int version;

    public static Sprite Rectangle { get; } = new() { name = "Rectangle" };
    public static Sprite Circle { get; } = new() { name = "Circle", shape = SpriteShape.Circle };

    public static Sprite Rounded(float radius) => new() { name = $"Rounded{radius}", shape = SpriteShape.RoundedRectangle, cornerRadius = radius };

    public static Sprite FromPixels(string name, int w, int h, Color[] pixels) =>
        new() { name = name, shape = SpriteShape.Pixels, width = w, height = h, pixels = pixels };
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite = Sprite.Rectangle;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>0 = from left/bottom, 1 = from right/top.</summary>
    public int fillOrigin;
    public bool preserveAspect;
    /// <summary>Soft drop shadow under the shape, in canvas units; 0 = none.</summary>
    public float shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.25f);
    /// <summary>Border drawn inside the edge, in canvas units; 0 = none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Interface text. Rich text may carry links as &lt;link="https://…"&gt;label&lt;/link&gt; and colours as
/// &lt;color=#RRGGBB&gt;…&lt;/color&gt;; sizes are in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Bold;
    public float lineSpacing = 1f;
    public bool richText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits its rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 12f;
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 1);
    public Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.35f);

    public Text() { raycastTarget = false; }

    /// <summary>Measures a single line (width, height) in canvas units; the window backend installs the real one.</summary>
    public static Func<string, float, bool, Vector2> measure = (s, size, bold) => new Vector2(s.Length * size * (bold ? 0.58f : 0.52f), size * 1.2f);

    /// <summary>Finds which link a screen point falls on; the window backend installs a layout-aware one.</summary>
    public static Func<Text, Vector2, string?> linkAt = DefaultLinkAt;

    public string? FindLinkAt(Vector2 screenPoint) => linkAt(this, screenPoint);

    static string? DefaultLinkAt(Text t, Vector2 screenPoint)
    {
        var links = RichText.Links(t.text);
        return links.Count == 1 && t.rectTransform.ContainsScreenPoint(screenPoint) ? links[0].url : null;
    }
}

/// <summary>The small rich-text subset the game uses.</summary>
public static class RichText
{
    public readonly record struct Link(string url, string label, int start, int length);

    static readonly System.Text.RegularExpressions.Regex linkRx = new("<link=\"?([^\">]*)\"?>(.*?)</link>", System.Text.RegularExpressions.RegexOptions.Singleline);
    static readonly System.Text.RegularExpressions.Regex tagRx = new("</?(link|color|b|i|size)(=[^>]*)?>");

    public static List<Link> Links(string text)
    {
        var list = new List<Link>();
        foreach (System.Text.RegularExpressions.Match m in linkRx.Matches(text))
            list.Add(new Link(m.Groups[1].Value, m.Groups[2].Value, m.Index, m.Length));
        return list;
    }

    /// <summary>The text as shown, with tags removed.</summary>
    public static string Strip(string text) => text.Contains('<') ? tagRx.Replace(text, "") : text; // no tag: no regex, no copy
}
