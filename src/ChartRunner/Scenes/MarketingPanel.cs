/*
 * Builds a hidden panel for changing the look of a running game, and wires its widgets to a
 * marketing manager that does the actual work. Register hands Build to the manager as a delegate;
 * Build then creates the canvas, gives the manager its materials and default colours, and stores
 * nearly every widget it makes in the manager's fields. Swatch, Switch, FovSlider and BuildPicker
 * each assemble one kind of control and return it for that purpose. The default colours and the
 * sky material are static, so they outlast any single panel. One colour picker is built first and
 * shared by the swatches.
 */
using System;
using System.Numerics;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.UI;
using static ChartRunner.Scenes.MainInterface;

namespace ChartRunner.Scenes;

/// <summary>
/// The footage mode's panel: a sheet of colour buttons, switches, camera presets and a field-of-view
/// slider that slides up from the bottom, and the colour picker over it. It lives as long as the
/// manager, over every scene, above the banner like every screen.
/// </summary>
public static class MarketingPanel
{
    public const string CanvasName = "Footage Panel";
    /// <summary>The sheet's height; slid down it sits fully below the layout area.</summary>
    public const float SheetHeight = 1180f;
    /// <summary>The sky has no material of its own; the panel keeps one for the camera to clear to.</summary>
    public static readonly Material SkyMaterial = new(Color.FromBytes(236, 242, 250), "Sky");

    /// <summary>Camera presets after the rig's own (index 0): close, wide and high, low and dramatic, far ahead.</summary>
    public static readonly Vector3[] CameraOffsets =
    {
        Vector3.Zero, new(60f, 4f, 8f), new(200f, 70f, 20f), new(70f, -3f, -12f), new(110f, 12f, 60f),
    };

    /// <summary>
    /// Only stores the delegate; nothing is created until the manager invokes it, so this has to
    /// run before the manager wants its panel.
    /// </summary>
    public static void Register() => MarketingManager.panelBuilder = Build;

    /// <summary>
    /// Null until the first Build, then kept for the life of the process. The order is walls, sky,
    /// water, trail up, trail down, and Build reads it back by index, so both places must change
    /// together.
    /// </summary>
    static Color[]? defaults;

    static readonly Color Sheet = new(0.07f, 0.08f, 0.16f, 0.92f);

    public static void Build(MarketingManager m)
    {
        // The manager's list is static and survives a panel, so it is filled only when empty;
        // adding on every Build would repeat the presets.
        if (MarketingManager.cameraOffsets.Count == 0) MarketingManager.cameraOffsets.AddRange(CameraOffsets);
        var canvas = Canvas.Create(CanvasName, 40);
        var fit = canvas.gameObject.AddComponent<FitCanvas>();
        var area = Fill("Area", canvas.transform);
        fit.area = area;
        fit.Fit();
        // The manager holds references into this canvas across scenes; without this call a scene
        // load would destroy the objects behind them.
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        m.panel = canvas.gameObject;

        // These are the shared instances, not copies: a new colour shows on everything drawn with
        // them. The green chart material, for example, is also on some of the bonus stage's bars,
        // which change with the trail.
        m.wallsMaterial = CourseTemplates.WallMaterial;
        m.skyMaterial = SkyMaterial;
        m.waterMaterial = CourseTemplates.WaterMaterial;
        m.trailUpMaterial = RunTemplates.ChartGreen;
        // A later Build finds the array filled and skips the read, because by then the materials
        // may carry picked colours, which would otherwise become the new defaults.
        m.trailDownMaterial = RunTemplates.ChartRed;
        // the game's own colours, taken before anything recoloured the shared materials
        defaults ??= new[] { m.wallsMaterial.color, SkyMaterial.color, m.waterMaterial.color, m.trailUpMaterial.color, m.trailDownMaterial.color };
        m.defaultWallsColor = defaults[0];
        m.defaultSkyColor = defaults[1];
        m.defaultWaterColor = defaults[2];
        m.defaultTrailUpColor = defaults[3];
        m.defaultTrailDownColor = defaults[4];
        // Fog is not read from a material, so its default comes from the manager and needs no slot
        // in the array.
        m.defaultFogColor = MarketingManager.NormalFogColor;

        // the tab that slides the sheet up
        // a small red tab at the right edge: out of the way of the menu and the run, easy to find
        m.showButton = PillButton("Show Footage Panel", area, V(1f, 0.5f), V(-90f, -60f), V(150f, 110f), Loss, LossDark, "REC", 40f, m.ShowScrollView, key: "mk_footage").gameObject;

        var sheet = Panel("Sheet", area, Bottom, V(0f, 0f), V(1060f, SheetHeight), Sheet, 40f);
        sheet.raycastTarget = true; // presses on the sheet do not fall through to the game
        var rt = sheet.rectTransform;
        // With the pivot on the bottom edge, the two positions below say where that edge sits.
        // Hidden is -1180 - 40 = -1220, which puts the sheet's top edge 40 units under the area;
        // shown leaves a gap of 10.
        rt.pivot = V(0.5f, 0f);
        m.scrollView = rt;
        m.scrollViewShownPosition = V(0f, 10f);
        m.scrollViewHiddenPosition = V(0f, -SheetHeight - 40f);
        var t = rt.transform;
        m.hideButton = PillButton("Hide Footage Panel", t, Top, V(0f, -60f), V(300f, 84f), new Color(0.45f, 0.5f, 0.62f, 1f), new Color(0.28f, 0.32f, 0.42f, 1f), "HIDE", 42f, m.HideScrollView, key: "mk_hide").gameObject;

        // Made after the sheet under the same parent, so it draws on top of it, and before the
        // swatches, which each need a reference to it.
        var picker = BuildPicker(area);
        m.colorPicker = picker;

        // colours: six swatches
        Caption(t, -150f, "COLOURS", "mk_colours");
        m.wallsColorButton = Swatch(t, picker, 0, "WALLS", "mk_walls", m.UpdateWallsColor);
        m.skyColorButton = Swatch(t, picker, 1, "SKY", "mk_sky", m.UpdateSkyColor);
        m.fogColorButton = Swatch(t, picker, 2, "FOG", "mk_fog", m.UpdateFogColor);
        m.waterColorButton = Swatch(t, picker, 3, "WATER", "mk_water", m.UpdateWaterColor);
        m.trailUpColorButton = Swatch(t, picker, 4, "CHART UP", "mk_chart_up", m.UpdateTrailUpColor);
        m.trailDownColorButton = Swatch(t, picker, 5, "CHART DOWN", "mk_chart_down", m.UpdateTrailDownColor);

        // switches, two columns
        Caption(t, -470f, "SHOW", "mk_show");
        // The index alone sets a switch's place, so a new one takes the next number. The fog
        // switch shares its text key with the fog swatch, so one translation serves both.
        m.showFogToggle = Switch(t, 0, "FOG", "mk_fog", m.ShowFogChanged);
        m.showGraphToggle = Switch(t, 1, "GRAPH", "mk_graph", m.ShowGraphChanged);
        m.showPriceToggle = Switch(t, 2, "PRICE", "mk_price", m.ShowPriceChanged);
        m.showZoduTextToggle = Switch(t, 3, "TEXTS", "mk_texts", m.ShowZoduTextChanged);
        m.showEndUIToggle = Switch(t, 4, "END SCREENS", "mk_end", m.ShowEndUIChanged);
        m.showChartTrailToggle = Switch(t, 5, "CHART TRAIL", "mk_trail", m.ShowChartTrailChanged);
        m.buttonControlsToggle = Switch(t, 6, "BUY/SELL KEYS", "mk_buttons", m.ButtonControlsChanged);

        // camera presets and the field of view
        Caption(t, -850f, "CAMERA", "mk_camera");
        for (int i = 0; i < CameraOffsets.Length; i++)
        {
            // The lambda captures the variable, not its value. Using i directly would make each
            // button ask for preset 5, the value i holds once the loop has ended.
            int preset = i;
            // Preset 0 is the rig's own framing and gets a word; the others show their index. The
            // word is looked up here, so the button is given no key.
            string caption = i == 0 ? Tr("mk_camera_own", "OWN") : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PillButton("Camera Preset " + i, t, Top, V(-360f + 180f * i, -930f), V(160f, 90f), Sky, SkyDark, caption, 44f, () => m.SetCameraPreset(preset));
        }
        m.fovSlider = FovSlider(t, m);

        PillButton("Unlock All", t, Top, V(-250f, -1110f), V(440f, 96f), Video, VideoDark, "UNLOCK ALL", 42f, m.UnlockAll, key: "mk_unlock");
        PillButton("Reset All", t, Top, V(250f, -1110f), V(440f, 96f), Loss, LossDark, "RESET", 42f, m.ResetAll, key: "mk_reset");

        // Hidden last, once everything is wired. The picker card is switched off separately, so
        // showing the canvas does not open it.
        canvas.gameObject.SetActive(false);
    }

    static string Tr(string key, string english) => LocalizationManager.Get(key, english);

    /// <summary>
    /// Heights count down from the sheet's top edge, hence the negative y.
    /// </summary>
    static void Caption(Transform sheet, float y, string text, string key) =>
        Label(text + " Caption", sheet, Top, V(0f, y), V(960f, 60f), text, 40f, Gold, 3f, key: key);

    static ColorPickButton Swatch(Transform sheet, ColorPicker picker, int index, string caption, string key, Action picked)
    {
        // Six swatches centred on the sheet: index 0 lands at -400 and index 5 at 400, with 30
        // units between faces 130 wide.
        float x = -400f + 160f * index;
        var face = Panel(caption + " Colour", sheet, Top, V(x, -250f), V(130f, 130f), Color.white, 65f, 8f);
        face.raycastTarget = true;
        face.outlineWidth = 6f;
        face.outlineColor = new Color(1f, 1f, 1f, 0.8f);
        var b = face.gameObject.AddComponent<ColorPickButton>();
        b.picker = picker;
        b.image = face;
        // The callback carries no colour, so the manager has to get it from elsewhere, such as the
        // button returned here.
        b.onColorPicked.AddListener(picked);
        Label(caption + " Label", sheet, Top, V(x, -360f), V(156f, 50f), caption, 26f, Color.white, 2f, key: key);
        return b;
    }

    static Toggle Switch(Transform sheet, int index, string caption, string key, Action changed)
    {
        // Even indexes go left, odd ones right, and integer division gives the row. Index 5 lands
        // at x 250, y -550 - 160 = -710; index 6 starts a fourth row at -790.
        float x = index % 2 == 0 ? -250f : 250f, y = -550f - 80f * (index / 2);
        var box = Panel(caption + " Switch", sheet, Top, V(x - 170f, y), V(72f, 72f), new Color(0.9f, 0.92f, 0.96f, 1f), 18f);
        box.raycastTarget = true;
        var check = Panel("Check", box.transform, Center, V(0f, 0f), V(46f, 46f), Gain, 12f);
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        // The new value is dropped because the handlers take no argument. No starting state is set
        // here.
        toggle.onValueChanged.AddListener(_ => changed());
        Label(caption + " Label", sheet, Top, V(x + 40f, y), V(360f, 64f), caption, 38f, Color.white, 3f, TextAnchor.MiddleLeft, key: key);
        return toggle;
    }

    static Slider FovSlider(Transform sheet, MarketingManager m)
    {
        Label("Field Of View Label", sheet, Top, V(-300f, -1020f), V(340f, 60f), "FIELD OF VIEW", 34f, Color.white, 3f, key: "mk_fov");
        var track = Panel("Field Of View", sheet, Top, V(160f, -1020f), V(560f, 50f), new Color(1f, 1f, 1f, 0.25f), 25f);
        track.raycastTarget = true;
        var fill = Panel("Fill", track.transform, Center, V(0f, 0f), V(0f, 0f), Sky, 25f);
        var handle = Panel("Handle", track.transform, Center, V(0f, 0f), V(60f, 70f), Color.white, 30f, 6f);
        handle.rectTransform.sizeDelta = V(60f, 0f);
        var s = track.gameObject.AddComponent<Slider>();
        s.minValue = 15f;
        s.maxValue = 80f;
        s.targetGraphic = track;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // The range is set before the value so that the value is judged against it. Setting it
        // silently, and before the listener is added, keeps building the panel from changing the
        // camera's field of view.
        s.SetValueWithoutNotify(MarketingManager.DefaultFieldOfView);
        s.onValueChanged.AddListener(_ => m.SetFieldOfViewFromSlider());
        return s;
    }

    static ColorPicker BuildPicker(Transform area)
    {
        var card = Panel("Colour Picker", area, Center, V(0f, 260f), V(760f, 1000f), Card, 48f, 16f, new Color(0f, 0f, 0f, 0.35f));
        card.raycastTarget = true;
        var t = card.transform;
        var picker = card.gameObject.AddComponent<ColorPicker>();

        var square = Panel("Square", t, Top, V(0f, -340f), V(600f, 600f), Color.white, 0f);
        square.raycastTarget = true;
        var sq = square.gameObject.AddComponent<ColorPickArea>();
        // The same component serves the square and the hue strip; isStrip, set only on the strip,
        // tells them apart.
        sq.picker = picker;
        var mark = Panel("Square Marker", square.transform, Center, V(0f, 0f), V(40f, 40f), Color.white, 20f);
        mark.outlineWidth = 5f;
        mark.outlineColor = Ink;
        picker.square = square;
        picker.squareMarker = mark.rectTransform;

        var strip = Panel("Hue Strip", t, Top, V(0f, -710f), V(600f, 70f), Color.white, 0f);
        strip.sprite = ColorPicker.HueStrip();
        strip.raycastTarget = true;
        var st = strip.gameObject.AddComponent<ColorPickArea>();
        st.picker = picker;
        st.isStrip = true;
        var smark = Panel("Strip Marker", strip.transform, Center, V(0f, 0f), V(18f, 0f), Color.white, 6f);
        smark.outlineWidth = 3f;
        smark.outlineColor = Ink;
        picker.strip = strip;
        picker.stripMarker = smark.rectTransform;

        var swatch = Panel("Swatch", t, Bottom, V(-250f, 110f), V(160f, 110f), Color.white, 24f);
        swatch.outlineWidth = 4f;
        swatch.outlineColor = Ink;
        picker.swatch = swatch;
        PillButton("Cancel Colour", t, Bottom, V(0f, 110f), V(260f, 100f), new Color(0.6f, 0.64f, 0.74f, 1f), new Color(0.4f, 0.44f, 0.54f, 1f), "CANCEL", 40f, picker.Cancel, key: "mk_cancel");
        PillButton("Confirm Colour", t, Bottom, V(230f, 110f), V(220f, 100f), Gain, GainDark, "OK", 44f, picker.Confirm, key: "mk_ok");
        // Stays closed after building; the returned picker is what the swatches hold on to.
        card.gameObject.SetActive(false);
        return picker;
    }
}
