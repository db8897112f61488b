using System;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;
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
    /// <summary>Two labels closer than these shares of the screen (across, up) would run into each other.</summary>
    public const float ApartX = 0.24f, ApartY = 0.06f;
    /// <summary>Drawing order of the player's label, above rivals' labels and the floating texts.</summary>
    public const int LeadLabelOrder = 1000;

    public GameManager? gameManager;
    [NonSerializedCopy] readonly Vector2[] shown = new Vector2[4];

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
            if (lead.priceText.enabled) shown[n++] = Screen2(cam, lead.priceText.transform.position);
        }
        Tidy(gm.player2, cam, ref n);
        Tidy(gm.player3, cam, ref n);
        Tidy(gm.player4, cam, ref n);
    }

    void Tidy(Player? bot, Camera cam, ref int n)
    {
        if (bot == null || bot.priceText == null || !bot.gameObject.activeInHierarchy) return;
        var at = Screen2(cam, bot.priceText.transform.position);
        bool visible = Visible(at, ScreenLayout.BannerPixels, shown, n);
        bot.priceText.enabled = visible;
        if (visible && n < shown.Length) shown[n++] = at;
    }

    static Vector2 Screen2(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Whether a rival's label at screen point <paramref name="at"/> may be drawn next to the labels already shown.</summary>
    public static bool Visible(Vector2 at, float bannerPixels, ReadOnlySpan<Vector2> others, int count)
    {
        float w = Screen.width, h = Screen.height;
        if (at.Y > h * (1f - HudBand) || at.Y < bannerPixels + h * ApartY) return false;
        for (int i = 0; i < count && i < others.Length; i++)
            if (MathF.Abs(at.X - others[i].X) < w * ApartX && MathF.Abs(at.Y - others[i].Y) < h * ApartY) return false;
        return true;
    }
}
