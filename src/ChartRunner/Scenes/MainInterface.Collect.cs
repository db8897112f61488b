/*
 * Builds the collect card for the end of a run: the earnings, a dial with a swinging arrow and a
 * claim button, and three plainer ways to collect. BuildCollect lays all of it out in one pass and
 * leaves the pieces that change later in UIManager fields; it hides none of the buttons itself.
 * CLAIM goes through the CollectMultiplier widget, which holds the arrow and its settings, while
 * the other buttons call the GameManager directly. The zone angles feed both the painted dial and
 * the widget.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

public static partial class MainInterface
{
    // the collect dial: a ±70° swing over three zones (×5 in the middle, ×3, ×2 at the edges)
    const float MaxArrowAngle = 70f, Zone1Angle = 14f, Zone2Angle = 42f, DialArt = 80f;

    /// <summary>The collect card's dial picture (painted once; the boot paints it ahead).</summary>
    public static Sprite CollectDial() => Icons.Dial(Zone1Angle, Zone2Angle, DialArt, Gold, Gain, Sky);
    /// <summary>
    /// The texts x5, x3 and x2 on the dial are written out in BuildCollect and do not follow these
    /// values, so change both together.
    /// </summary>
    const float Zone1Multiplier = 5f, Zone2Multiplier = 3f, Zone3Multiplier = 2f;
    const float ArrowSpeed = 2.6f; // radians per second: one full swing in about 2.4 s

    static void BuildCollect(UIManager ui, Transform root, GameManager? gm)
    {
        var collect = Fill("Collect", root);

        // a card behind the dial and buttons, so the chart and the axis labels do not run through
        // them, headed by what this run pays when it is collected without a video
        // (its top stays low enough that the finish's price label shows between it and the ribbon)
        var card = Panel("Collect Card", collect, Bottom, V(0f, 600f), V(960f, 1120f), new Color(0.08f, 0.1f, 0.24f, 0.92f), 56f, 18f, new Color(0f, 0f, 0f, 0.35f));
        Label("Earned Caption", card.transform, Top, V(-230f, -62f), V(400f, 60f), "THIS RUN", 44f, new Color(1f, 1f, 1f, 0.85f), 4f, TextAnchor.MiddleRight, key: "this_run");
        // The "$0" only holds the place until the run's earnings are written through this field.
        ui.runEarningsText = Label("Earned", card.transform, Top, V(210f, -60f), V(440f, 90f), "$0", 72f, Gold, 6f, TextAnchor.MiddleLeft);
        ui.collectPanel = card.gameObject;
        KeepCameraOut(ui, card.rectTransform, UIManager.EndPanel.Finish);

        // arrow multiplier widget
        var widgetRt = Rect("Collect Multiplier", collect, Bottom, V(0f, 610f), V(900f, 760f));
        var widget = widgetRt.gameObject.AddComponent<CollectMultiplier>();
        widget.gameManager = gm;
        widget.maxArrowAngle = MaxArrowAngle;
        widget.arrowSpeed = ArrowSpeed;
        // The same two angles are painted by CollectDial; if they differed, the needle could point
        // at one colour while the widget worked with another zone.
        widget.zone1Angle = Zone1Angle;
        widget.zone2Angle = Zone2Angle;
        widget.zone1Multiplier = Zone1Multiplier;
        widget.zone2Multiplier = Zone2Multiplier;
        widget.zone3Multiplier = Zone3Multiplier;
        ui.collectMultiplier = widget;

        var preview = Rect("Preview", widgetRt, Center, V(0f, 300f), V(860f, 120f));
        widget.multipliedPriceText = Label("Multiplied Price", preview, Center, V(0f, 0f), V(860f, 120f), "+$0", 100f, new Color(0.4f, 1f, 0.5f, 1f), 8f);

        var dialSize = V(760f, 404f);
        var dial = Picture("Dial", widgetRt, Center, V(0f, 60f), dialSize,
            CollectDial());
        // The picture has to fill the whole 760 by 404 box, since the pivot, label radius and
        // needle length below are worked out from that box.
        dial.preserveAspect = false;
        float scale = dialSize.X / 512f;
        // The arrow turns about a point 16 art units above the picture's bottom edge, with the art
        // taken as 512 units wide. Here scale is 760 / 512, about 1.484, so Y is 60 - 202 + 23.75
        // = -118.25 within the widget.
        var pivot = V(0f, 60f - dialSize.Y * 0.5f + 16f * scale);
        float labelRadius = 250f * scale * 0.72f;
        // Angles count from straight up, positive to the right, so sine gives X and cosine gives
        // Y. At 28 degrees and a radius of about 267, the text lands about 125 to the right of the
        // pivot and 236 above it; the negative Z turn then tilts it to match its place on the arc.
        void ZoneLabel(string text, float angle, float size)
        {
            float a = angle * MathF.PI / 180f;
            var pos = pivot + V(MathF.Sin(a), MathF.Cos(a)) * labelRadius;
            var t = Label("Zone " + text, widgetRt, Center, pos, V(150f, 90f), text, size, Color.white, 6f);
            t.rectTransform.localEulerAngles = new Vector3(0f, 0f, -angle);
        }
        ZoneLabel("x5", 0f, 76f);
        ZoneLabel("x3", -28f, 64f);
        ZoneLabel("x3", 28f, 64f);
        // 61 is halfway between Zone2Angle (42) and DialArt (80), not the arrow's limit of 70,
        // just as 28 is halfway between 14 and 42.
        ZoneLabel("x2", -61f, 58f);
        ZoneLabel("x2", 61f, 58f);

        // A tiny rect right on the pivot: the needle is shifted up by half its length so its foot
        // rests there, and turning this one rect swings shadow, needle and hub together.
        var arrow = Rect("Arrow", widgetRt, Center, pivot, V(1f, 1f));
        var needleLen = 250f * scale * 0.92f;
        Panel("Needle Shadow", arrow, Center, V(5f, needleLen * 0.5f - 6f), V(30f, needleLen), new Color(0f, 0f, 0f, 0.3f), 15f);
        var needle = Panel("Needle", arrow, Center, V(0f, needleLen * 0.5f), V(28f, needleLen), Color.white, 14f);
        needle.outlineWidth = 5f;
        needle.outlineColor = Ink;
        Panel("Hub", arrow, Center, V(0f, 0f), V(84f, 84f), Ink, 42f);
        Panel("Hub Cap", arrow, Center, V(0f, 0f), V(50f, 50f), Color.white, 25f);
        widget.arrowContainer = arrow;

        var claimWrap = Rect("Claim", widgetRt, Center, V(0f, -300f), V(620f, 160f));
        AddPulse(claimWrap, 60, Breathe(), true);
        PillButton("Claim Button", claimWrap, Center, V(0f, 0f), V(620f, 160f), Video, VideoDark, "CLAIM", 80f, widget.Collect, Icons.Video, glare: true, key: "claim");

        // without a video: a plain collect
        var playWrap = Rect("Collect Play", collect, Bottom, V(0f, 420f), V(620f, 180f));
        AddPulse(playWrap, 70, Breathe(), true);
        // The game manager is checked at the tap, so without one the button does nothing.
        PillButton("Collect Button", playWrap, Center, V(0f, 0f), V(620f, 180f), Gain, GainDark, "COLLECT", 88f, () => gm?.Collect(), glare: true, key: "collect");
        // The wrapper is stored, not the button inside it, so switching it off takes the pulse
        // along.
        ui.collectPlayButton = playWrap.gameObject;
        KeepCameraOut(ui, playWrap, UIManager.EndPanel.Finish);

        ui.collectTrippleButton = PillButton("Collect Tripple Button", collect, Bottom, V(0f, 700f), V(620f, 150f), Video, VideoDark, "COLLECT X3", 64f, () => gm?.CollectTripple(), Icons.Video, key: "collect_x3").gameObject;

        var noThanks = Label("No Thanks", collect, Bottom, V(0f, 120f), V(500f, 90f), "NO THANKS", 50f, new Color(1f, 1f, 1f, 0.85f), 4f, key: "no_thanks");
        // This bare text is the button's only graphic, so it must catch the taps itself.
        noThanks.raycastTarget = true;
        var nb = noThanks.gameObject.AddComponent<Button>();
        nb.targetGraphic = noThanks;
        nb.onClick.AddListener(() => gm?.Collect());
        noThanks.gameObject.AddComponent<ButtonUI>().buttonText = noThanks;
        ui.collectNoThanksButton = noThanks.gameObject;
        KeepCameraOut(ui, noThanks.rectTransform, UIManager.EndPanel.Finish);
        KeepCameraOut(ui, (RectTransform)ui.collectTrippleButton.transform, UIManager.EndPanel.Finish);
        KeepCameraOut(ui, widgetRt, UIManager.EndPanel.Finish);
    }
}
