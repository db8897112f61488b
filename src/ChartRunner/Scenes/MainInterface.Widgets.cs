using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>The look of the game's interface: palette and the few widget shapes every screen is made of.</summary>
public static partial class MainInterface
{
    // palette: bright, saturated, with a dark ink for outlines and shadows
    public static readonly Color Ink = Presentation.Palette.Ink;
    public static readonly Color Gain = new(0.16f, 0.80f, 0.42f, 1f);
    public static readonly Color GainDark = new(0.07f, 0.52f, 0.26f, 1f);
    public static readonly Color Loss = new(1f, 0.29f, 0.38f, 1f);
    public static readonly Color LossDark = new(0.70f, 0.12f, 0.22f, 1f);
    public static readonly Color Gold = Presentation.Palette.Gold;
    public static readonly Color GoldDark = new(0.80f, 0.50f, 0.02f, 1f);
    public static readonly Color Sky = new(0.22f, 0.56f, 1f, 1f);
    public static readonly Color SkyDark = new(0.10f, 0.33f, 0.78f, 1f);
    public static readonly Color Video = new(0.62f, 0.33f, 1f, 1f);
    public static readonly Color VideoDark = new(0.38f, 0.16f, 0.72f, 1f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.97f);
    public static readonly Color Dim = new(0.04f, 0.05f, 0.12f, 0.62f);

    static readonly Dictionary<float, Sprite> rounded = new();
    static Sprite Round(float r) => rounded.TryGetValue(r, out var s) ? s : rounded[r] = Sprite.Rounded(r);

    internal static Vector2 V(float x, float y) => new(x, y);

    internal static readonly Vector2 Center = V(0.5f, 0.5f), Top = V(0.5f, 1f), Bottom = V(0.5f, 0f);
    internal static readonly Vector2 TopLeft = V(0f, 1f), TopRight = V(1f, 1f);

    internal static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, pos, size);

    internal static RectTransform Fill(string name, Transform parent)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).transform;
        rt.Stretch();
        return rt;
    }

    internal static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius, float shadow = 0f, Color? shadowColor = null)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = radius > 0 ? Round(radius) : Sprite.Rectangle;
        img.shadowOffset = shadow;
        if (shadowColor != null) img.shadowColor = shadowColor.Value;
        img.raycastTarget = false;
        return img;
    }

    internal static Image Picture(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite, Color? tint = null)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = tint ?? Color.white;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Big bold text with a dark outline, the way every number in the game reads.</summary>
    internal static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize,
        Color? color = null, float outline = 0f, TextAnchor align = TextAnchor.MiddleCenter, string? key = null)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = align;
        t.fontStyle = FontStyle.Bold;
        t.outlineWidth = outline;
        t.outlineColor = Ink;
        t.bestFit = true;
        t.minFontSize = fontSize * 0.5f;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (outline > 0f) { t.shadowOffset = V(0f, -outline * 1.2f); t.shadowColor = new Color(0f, 0f, 0f, 0.35f); }
        Localize(t, key);
        return t;
    }

    /// <summary>A rounded button with a drop shadow in a darker shade of its face, a squash on press and an optional icon.</summary>
    internal static Button PillButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color face, Color shade,
        string caption, float fontSize, Action onClick, Sprite? icon = null, bool glare = false, string? key = null)
    {
        caption = Tr(key, caption); // measured below in the language it will show
        var rt = Rect(name, parent, anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = face;
        img.sprite = Round(MathF.Min(size.Y * 0.5f, 60f));
        img.shadowOffset = MathF.Max(8f, size.Y * 0.08f);
        img.shadowColor = shade;
        img.outlineWidth = 4f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.35f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // the squash motion shows the press; keep the face colour
        button.pressedTint = new Color(0.92f, 0.92f, 0.92f, 1f);
        button.disabledAlpha = 1f;
        button.disabledTint = Color.white;
        button.onClick.AddListener(onClick);
        button.onClick.AddListener(Click);
        var ui = rt.gameObject.AddComponent<ButtonUI>();
        ui.buttonFront = img;

        float textX = 0f, textW = size.X - 40f;
        if (icon != null)
        {
            float iconSize = size.Y * 0.55f;
            float textWidth = string.IsNullOrEmpty(caption) ? 0f : MathF.Min(textW - iconSize, Text.measure(caption, fontSize, true).X);
            float total = iconSize + (textWidth > 0 ? 18f + textWidth : 0f);
            float iconX = -total * 0.5f + iconSize * 0.5f;
            var pic = Picture("Icon", rt, Center, V(iconX, 0f), V(iconSize, iconSize), icon);
            ui.buttonImage = pic;
            textX = iconX + iconSize * 0.5f + 18f + textWidth * 0.5f;
            textW = textWidth + 10f;
        }
        if (!string.IsNullOrEmpty(caption))
        {
            var t = Label("Text", rt, Center, V(textX, 4f), V(textW, size.Y - 24f), caption, fontSize, Color.white, fontSize >= 60 ? 6f : 4f, key: key);
            ui.buttonText = t;
        }
        if (glare)
        {
            var g = Panel("Glare", rt, Center, V(-size.X, 0f), V(36f, size.Y - 16f), new Color(1f, 1f, 1f, 0.35f), 18f);
            ui.glare = g;
            ui.glareEnabled = true;
        }
        return button;
    }

    /// <summary>
    /// Marks a label as translatable: its text is the English caption, <paramref name="key"/> its
    /// row in assets/localization.csv (see the README, Localisation).
    /// </summary>
    static void Localize(Component label, string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        label.gameObject.AddComponent<LocalizeText>().key = key;
    }

    /// <summary>The caption as it will show, for layout done before the label exists.</summary>
    static string Tr(string? key, string english) => string.IsNullOrEmpty(key) ? english : LocalizationManager.Get(key, english);

    /// <summary>The click every button of the interface makes.</summary>
    static void Click()
    {
        var sound = Sound.Instance;
        if (sound != null) sound.Play();
    }

    /// <summary>A round icon button (settings, replay, music…).</summary>
    internal static Button IconButton(string name, Transform parent, Vector2 anchor, Vector2 pos, float size, Color face, Color shade, Sprite icon, Action onClick, out Image iconImage)
    {
        var b = PillButton(name, parent, anchor, pos, V(size, size), face, shade, "", 10f, onClick);
        var img = (Image)b.targetGraphic!;
        img.sprite = Sprite.Circle;
        iconImage = Picture("Icon", b.transform, Center, V(0f, 2f), V(size * 0.6f, size * 0.6f), icon);
        b.GetComponent<ButtonUI>()!.buttonImage = iconImage;
        return b;
    }

    /// <summary>A full-screen dark veil that also keeps taps from reaching the game behind a modal panel.</summary>
    internal static Image Veil(Transform parent, Color color)
    {
        var rt = Fill("Veil", parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    internal static CanvasGroup Group(Component c, float alpha = 1f)
    {
        var g = c.gameObject.AddComponent<CanvasGroup>();
        g.alpha = alpha;
        return g;
    }

    internal static Pulse AddPulse(Component c, int frames, AnimationCurve curve, bool auto)
    {
        var p = c.gameObject.AddComponent<Pulse>();
        p.frames = frames;
        p.pulseCurve = curve;
        p.autoStartPulsing = auto;
        return p;
    }

    /// <summary>Makes a panel drop in from the top of the screen whenever its screen is shown.</summary>
    internal static void DropIn(Component c) => c.gameObject.AddComponent<SlideIn>();

    /// <summary>
    /// Has the camera frame the end of the run clear of <paramref name="panel"/> while it is shown.
    /// A still twin marks where a dropping panel comes to rest, so the framing does not chase the drop.
    /// </summary>
    internal static RectTransform KeepCameraOut(UIManager ui, RectTransform panel, UIManager.EndPanel end)
    {
        var rest = Rect(panel.gameObject.name + " Rest", panel.parent!, panel.anchorMin, panel.anchoredPosition, panel.sizeDelta);
        rest.pivot = panel.pivot;
        ui.cameraKeepOut.Add(new UIManager.KeepOut(rest, panel.gameObject, end));
        return rest;
    }

    /// <summary>Gentle breathing for buttons that invite a tap.</summary>
    internal static AnimationCurve Breathe(float amount = 0.06f) => new(new Keyframe(0f, 1f), new Keyframe(0.5f, 1f + amount), new Keyframe(1f, 1f));
}
