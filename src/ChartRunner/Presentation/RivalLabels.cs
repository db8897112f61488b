using System;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Presentation;

/// <summary>
/// Keeps the rivals' price labels from cluttering what the player reads: a rival's label is not
/// drawn while it sits in the head-up row at the top, over the banner at the bottom, on the
/// player's own label or on another rival's. The player's label is drawn above every other world text.
/// </summary>
public sealed class RivalLabels : Behaviour
{
    /// <summary>Share of the screen height at the top that belongs to the head-up row (level, money, restart).</summary>
    public const float HudBand = 0.14f;
    /// <summary>Drawing order of the player's label, above rivals' labels and the floating texts.</summary>
    public const int LeadLabelOrder = 1000;

    public GameManager? gameManager;
    [NonSerializedCopy] readonly Rect[] shown = new Rect[4];

    public override void LateUpdate()
    {
        var gm = gameManager;
        var cam = Camera.main;
        if (gm == null || cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        var lead = gm.LeadRunner;
        int n = 0;
        if (lead != null && lead.priceText != null)
        {
            lead.priceText.sortingOrder = LeadLabelOrder;
            if (lead.priceText.enabled && LabelRect(cam, lead.priceText) is { } r) shown[n++] = r;
        }
        Tidy(gm.player2, cam, ref n);
        Tidy(gm.player3, cam, ref n);
        Tidy(gm.player4, cam, ref n);
    }

    void Tidy(Player? bot, Camera cam, ref int n)
    {
        if (bot == null || bot.priceText == null || !bot.gameObject.activeInHierarchy) return;
        var at = LabelRect(cam, bot.priceText);
        bool visible = at.HasValue && Visible(at.Value, ScreenLayout.BannerPixels, shown, n);
        bot.priceText.enabled = visible;
        if (visible && n < shown.Length) shown[n++] = at!.Value;
    }

    /// <summary>Share of a glyph's height a price character takes across, on average (digits, "$" and narrow commas).</summary>
    const float GlyphWidth = 0.52f;

    /// <summary>The screen rectangle a price label covers, from its text and size; null when it is behind the camera.</summary>
    public static Rect? LabelRect(Camera cam, TextMesh text)
    {
        var c = cam.WorldToScreenPoint(text.transform.position);
        if (c.Z <= 0f) return null;
        float size = text.characterSize * MathF.Abs(text.transform.lossyScale.Y);
        float halfH = 0.55f * size, halfW = 0.5f * GlyphWidth * size * Math.Max(1, text.text.Length);
        // pixels per world unit at the label's depth (the labels face the camera)
        float pixels = cam.orthographic
            ? cam.pixelHeight / (2f * MathF.Max(cam.orthographicSize, 1e-4f))
            : cam.pixelHeight / (2f * c.Z * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad));
        return new Rect(c.X - halfW * pixels, c.Y - halfH * pixels, 2f * halfW * pixels, 2f * halfH * pixels);
    }

    /// <summary>Whether a rival's label covering <paramref name="label"/> (screen pixels) may be drawn next to the labels already shown.</summary>
    public static bool Visible(Rect label, float bannerPixels, ReadOnlySpan<Rect> others, int count)
    {
        float h = Screen.height;
        if (label.yMax > h * (1f - HudBand) || label.y < bannerPixels) return false;
        for (int i = 0; i < count && i < others.Length; i++)
        {
            var o = others[i];
            if (label.x < o.xMax + Gap && o.x < label.xMax + Gap && label.y < o.yMax + Gap && o.y < label.yMax + Gap) return false;
        }
        return true;
    }

    /// <summary>Pixels kept between two labels.</summary>
    const float Gap = 6f;
}
