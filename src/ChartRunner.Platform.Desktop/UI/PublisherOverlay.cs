using System.Numerics;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.UI;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.UI;

/// <summary>
/// Draws the desktop stand-ins of the publisher's screens above everything — the advertisement
/// card with its countdown and close button, the banner strip, the cross-promotion tile, the
/// consent banner and the privacy panel — and takes presses on them before the interface and
/// the game do. The state lives in <see cref="LocalPublisherServices"/>; this only shows it.
/// </summary>
public sealed class PublisherOverlay
{
    readonly UiRenderer ui;
    readonly List<(Rect rect, Action action)> buttons = new();
    bool blocking;
    Rect bannerRect, promoRect;
    bool bannerShown, promoShown;

    public const string ConsentText = "We use data from this device to show ads and measure play. You can change this any time in the privacy settings.";
    public const string PrivacyTitle = "Privacy settings";

    public static readonly Color Ink = Color.FromBytes(30, 40, 70);
    public static readonly Color Accent = Color.FromBytes(52, 199, 89);

    public PublisherOverlay(UiRenderer ui) { this.ui = ui; }

    static LocalPublisherServices? Services => Publisher.IsSet ? Publisher.current as LocalPublisherServices : null;

    /// <summary>Called by the event system with a fresh press; true when an overlay took it.</summary>
    public bool HandlePress(Vector2 screen)
    {
        foreach (var (r, action) in buttons)
            if (r.Contains(screen)) { action(); return true; }
        if (blocking) return true; // a modal card swallows presses outside its buttons
        return (bannerShown && bannerRect.Contains(screen)) || (promoShown && promoRect.Contains(screen));
    }

    readonly List<Rect> buttonRects = new();
    int firstModalButton;

    /// <summary>The buttons drawn last frame and whether a modal card is up, for keyboard and pad focus.</summary>
    public (IReadOnlyList<Rect> buttons, bool modal) FocusTargets()
    {
        buttonRects.Clear();
        // under a modal card only its own buttons can be reached, as with the pointer
        for (int i = blocking ? firstModalButton : 0; i < buttons.Count; i++) buttonRects.Add(buttons[i].rect);
        return (buttonRects, blocking);
    }

    /// <summary>
    /// Draws what the services show. <paramref name="modalOpacity"/> fades the modal screens (the
    /// consent card, the privacy panel, an advertisement) in with a scene that is fading in, and
    /// <paramref name="stripOpacity"/> the banner and the tile. Their buttons work whatever they are.
    /// </summary>
    public void Draw(int w, int h, float modalOpacity = 1f, float stripOpacity = 1f)
    {
        buttons.Clear();
        blocking = false;
        bannerShown = promoShown = false;
        var s = Services;
        if (s == null) return;
        float k = MathF.Min(w, h) / 1080f;
        ui.BeginOverlay(h);
        try
        {
            ui.overlayOpacity = Math.Clamp(stripOpacity, 0f, 1f);
            if (s.bannerVisible) DrawBanner(s, w, h, k);
            if (s.crossPromoVisible) DrawPromo(s, w, h, k);
            firstModalButton = buttons.Count;
            ui.overlayOpacity = Math.Clamp(modalOpacity, 0f, 1f);
            if (s.consentBannerVisible) DrawConsent(s, w, h, k);
            if (s.privacySettingsVisible) DrawPrivacy(s, w, h, k);
            if (s.overlay is { isOpen: true } o) DrawAd(s, o, w, h, k);
        }
        finally { ui.overlayOpacity = 1f; }
        blocking = s.blocksInput;
    }

    void Button(Rect r, string label, Color fill, Color text, float k, Action action)
    {
        ui.FillRoundedRect(r, r.height * 0.5f, fill, 8f * k);
        ui.DrawLabel(label, r, 52f * k, text);
        buttons.Add((r, action));
    }

    void CloseButton(Vector2 centre, float k, Action action)
    {
        float rad = 48f * k;
        ui.FillCircle(centre, rad, new Color(1, 1, 1, 0.95f));
        ui.DrawLabel("✕", new Rect(centre.X - rad, centre.Y - rad, rad * 2, rad * 2), 56f * k, Ink, TextAnchor.MiddleCenter, false);
        var hit = 1.3f * rad; // a little larger than drawn: it is small for a finger
        buttons.Add((new Rect(centre.X - hit, centre.Y - hit, hit * 2, hit * 2), action));
    }

    void DrawBanner(LocalPublisherServices s, int w, int h, float k)
    {
        float bh = s.GetBannerHeight(w, h);
        bannerRect = new Rect(0, 0, w, bh);
        bannerShown = true;
        ui.FillRoundedRect(bannerRect, 0f, new Color(0.1f, 0.12f, 0.2f, 0.95f));
        ui.FillRoundedRect(new Rect(24 * k, 30 * k, 90 * k, 90 * k), 18 * k, Color.FromBytes(255, 204, 0));
        ui.DrawLabel(Captions.Get("ad_badge", "AD"), new Rect(24 * k, 30 * k, 90 * k, 90 * k), 40f * k, Ink, TextAnchor.MiddleCenter, false); // shrinks rather than wraps
        ui.DrawLabel(Captions.Get("sdk_advert", s.bannerText), new Rect(140 * k, 0, w - 170 * k, bh), 48f * k, Color.white, TextAnchor.MiddleLeft, false);
    }

    void DrawPromo(LocalPublisherServices s, int w, int h, float k)
    {
        // in the top row, in the gap between the money counter and the settings button: the price
        // axis labels run down the right edge and the menu's buttons fill both side columns below.
        // Sized like the game's portrait layout (its 1080 × 1920 design fitted to the window), not by
        // the short side, so it stays a small tile in a wide window too.
        float u = MathF.Min(w / 1080f, h / 1920f);
        float size = 100f * u;
        promoRect = LocalPublisherServices.CrossPromoTile(w, h);
        promoShown = true;
        bool pressed = s.crossPromoPressed;
        ui.FillRoundedRect(promoRect, 26 * u, pressed ? Color.FromBytes(30, 80, 190) : Color.FromBytes(50, 120, 235), 6 * u);
        if (26f * u >= MinCaptionPixels)
            ui.DrawLabel(Captions.Get("sdk_more_games", s.crossPromoTitle), new Rect(promoRect.x + 6 * u, promoRect.y + 6 * u, size - 12 * u, size - 12 * u), 26f * u, Color.white);
        else
            DrawAppGrid(promoRect);
        CloseButton(new Vector2(promoRect.xMax - 4 * u, promoRect.yMax - 4 * u), u * 0.45f, s.HideCrossPromo);
        buttons.Add((promoRect, s.PressCrossPromo)); // after the close button, which sits on its corner and wins
        // a press answers at once: the stand-in has no store to open, so it says what a real one would do
        if (pressed)
        {
            var note = new Rect(promoRect.xMax - 520 * u, promoRect.y - 80 * u, 520 * u, 70 * u);
            ui.FillRoundedRect(note, 35 * u, new Color(0.1f, 0.12f, 0.2f, 0.9f));
            ui.DrawLabel(Captions.Get("sdk_more_games_soon", "More games coming soon!"), note, 36f * u, Color.white);
        }
    }

    /// <summary>Below this a caption is a smudge of pixels; small tiles show an icon instead.</summary>
    const float MinCaptionPixels = 12f;

    /// <summary>The "more apps" sign: four rounded squares, readable at any tile size.</summary>
    void DrawAppGrid(Rect tile)
    {
        float cell = tile.width * 0.26f, gap = tile.width * 0.1f;
        float x0 = tile.x + (tile.width - 2 * cell - gap) * 0.5f, y0 = tile.y + (tile.height - 2 * cell - gap) * 0.5f;
        for (int i = 0; i < 4; i++)
            ui.FillRoundedRect(new Rect(x0 + (i % 2) * (cell + gap), y0 + (i / 2) * (cell + gap), cell, cell), cell * 0.3f, Color.white);
    }

    void DrawConsent(LocalPublisherServices s, int w, int h, float k)
    {
        ui.FillRoundedRect(new Rect(0, 0, w, h), 0f, new Color(0, 0, 0, 0.45f));
        var panel = new Rect(30 * k, 30 * k, w - 60 * k, 520 * k);
        ui.FillRoundedRect(panel, 44 * k, Color.white, 12 * k);
        ui.DrawLabel(Captions.Get("sdk_consent", ConsentText), new Rect(panel.x + 50 * k, panel.y + 200 * k, panel.width - 100 * k, 290 * k), 44f * k, Ink, TextAnchor.MiddleCenter);
        float bw = MathF.Min(420 * k, (panel.width - 150 * k) * 0.5f);
        Button(new Rect(panel.x + panel.width * 0.5f + 25 * k, panel.y + 50 * k, bw, 130 * k), Captions.Get("sdk_accept", "Accept"), Accent, Color.white, k, () => s.SetConsent(true));
        Button(new Rect(panel.x + panel.width * 0.5f - 25 * k - bw, panel.y + 50 * k, bw, 130 * k), Captions.Get("sdk_no_thanks", "No thanks"), Color.FromBytes(225, 230, 240), Ink, k, () => s.SetConsent(false));
    }

    void DrawPrivacy(LocalPublisherServices s, int w, int h, float k)
    {
        ui.FillRoundedRect(new Rect(0, 0, w, h), 0f, new Color(0, 0, 0, 0.55f));
        float pw = MathF.Min(w - 60 * k, 960 * k), ph = 720 * k;
        var panel = new Rect((w - pw) * 0.5f, (h - ph) * 0.5f, pw, ph);
        ui.FillRoundedRect(panel, 44 * k, Color.white, 12 * k);
        ui.DrawLabel(Captions.Get("sdk_privacy_title", PrivacyTitle), new Rect(panel.x, panel.yMax - 160 * k, pw, 120 * k), 68f * k, Ink);
        ui.DrawLabel(Captions.Get("sdk_personalised", "Personalised ads and analytics"), new Rect(panel.x + 50 * k, panel.y + 330 * k, pw - 330 * k, 140 * k), 46f * k, Ink, TextAnchor.MiddleLeft);
        // a switch showing the current choice; pressing it flips the consent
        bool on = s.consentGiven == true;
        var sw = new Rect(panel.xMax - 250 * k, panel.y + 360 * k, 180 * k, 90 * k);
        ui.FillRoundedRect(sw, 45 * k, on ? Accent : Color.FromBytes(200, 205, 215));
        ui.FillCircle(new Vector2(on ? sw.xMax - 45 * k : sw.x + 45 * k, sw.y + 45 * k), 36 * k, Color.white);
        buttons.Add((sw, () => s.SetConsent(!on)));
        Button(new Rect(panel.x + (pw - 420 * k) * 0.5f, panel.y + 60 * k, 420 * k, 130 * k), Captions.Get("sdk_close", "Close"), Accent, Color.white, k, s.ClosePrivacySettings);
    }

    void DrawAd(LocalPublisherServices s, AdOverlay o, int w, int h, float k)
    {
        ui.FillRoundedRect(new Rect(0, 0, w, h), 0f, new Color(0.03f, 0.04f, 0.08f, 0.92f));
        float cw = MathF.Min(w - 80 * k, 900 * k), ch = MathF.Min(h - 200 * k, 1250 * k);
        var card = new Rect((w - cw) * 0.5f, (h - ch) * 0.5f, cw, ch);
        ui.FillRoundedRect(card, 50 * k, Color.FromBytes(90, 160, 255), 14 * k);
        // a simple poster: stacked bands and the title
        ui.FillRoundedRect(new Rect(card.x + 60 * k, card.y + ch * 0.45f, cw - 120 * k, ch * 0.3f), 36 * k, Color.FromBytes(255, 204, 0));
        ui.DrawLabel(Captions.Get(o.kind == AdKind.Rewarded ? "sdk_rewarded" : "sdk_advert", o.title), new Rect(card.x + 60 * k, card.y + ch * 0.45f, cw - 120 * k, ch * 0.3f), 80f * k, Ink);
        ui.DrawLabel(Captions.Get("ad_badge", "AD"), new Rect(card.x + 40 * k, card.yMax - 120 * k, 120 * k, 80 * k), 44f * k, Color.white, TextAnchor.MiddleLeft, false);
        string line = o.kind == AdKind.Rewarded
            ? (o.watchedToEnd ? Captions.Get("sdk_reward_earned", "Reward earned!") : Captions.Get("sdk_reward_in", "Reward in {0}").Replace("{0}", o.countdown.ToString(System.Globalization.CultureInfo.CurrentCulture)))
            : (o.canClose ? "" : $"{o.countdown}");
        ui.DrawLabel(line, new Rect(card.x, card.y + 120 * k, cw, 140 * k), 64f * k, Color.white);
        // the countdown ring shrinks as the card runs
        float frac = o.duration > 0 ? MathF.Min(1f, o.elapsed / o.duration) : 1f;
        var bar = new Rect(card.x + 60 * k, card.y + 70 * k, (cw - 120 * k), 24 * k);
        ui.FillRoundedRect(bar, 12 * k, new Color(1, 1, 1, 0.3f));
        ui.FillRoundedRect(new Rect(bar.x, bar.y, MathF.Max(bar.height, bar.width * frac), bar.height), 12 * k, Color.white);
        if (o.canClose) CloseButton(new Vector2(card.xMax - 70 * k, card.yMax - 70 * k), k, () => s.Close());
    }
}
