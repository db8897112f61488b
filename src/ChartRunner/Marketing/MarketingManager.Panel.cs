/*
 * Lets an operator restyle a running scene from a sheet of buttons, toggles and sliders. Showing
 * the panel builds it if needed and then resets every group of settings, so a session starts from
 * the defaults. After that each control's handler copies the control's value into a flag, a
 * material or the render settings, and some pass it on to the game or camera found by object name.
 * Colours live in the materials, with the buttons mirroring them. Controls, materials and scene
 * objects may all be missing, and the step concerned is then skipped.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;

namespace ChartRunner.Marketing;

/// <summary>The hidden panel's controls and what each one does.</summary>
public sealed partial class MarketingManager
{
    /// <summary>The panel's canvas (on while the mode is on).</summary>
    public GameObject? panel;
    /// <summary>The sliding sheet of controls.</summary>
    public RectTransform? scrollView;
    /// <summary>Where the sheet sits when slid up and when tucked away at the bottom (two fixed places, so repeated presses cannot push it off screen).</summary>
    public Vector2 scrollViewShownPosition, scrollViewHiddenPosition;
    public GameObject? showButton, hideButton;
    public ColorPicker? colorPicker;
    public ColorPickButton? wallsColorButton, skyColorButton, fogColorButton, waterColorButton, trailUpColorButton, trailDownColorButton;
    /// <summary>
    /// UpdateSkyColor needs both the sky button and this sky material: without either a pick is
    /// ignored, as the material carries the colour on to ApplySky.
    /// </summary>
    public Material? wallsMaterial, skyMaterial, waterMaterial, trailUpMaterial, trailDownMaterial;
    public Color defaultWallsColor = Color.white, defaultSkyColor = Color.white, defaultFogColor = Color.white,
        defaultWaterColor = Color.white, defaultTrailUpColor = Color.white, defaultTrailDownColor = Color.white;
    public Toggle? showFogToggle, showGraphToggle, showPriceToggle, showZoduTextToggle, showEndUIToggle, showChartTrailToggle, buttonControlsToggle;
    public Slider? fovSlider;

    /// <summary>Builds the panel the first time it is needed; the scenes set this.</summary>
    public static System.Action<MarketingManager>? panelBuilder;

    const string GameManagerName = "Game Manager";

    public void Show()
    {
        // Must come first: the builder is handed this object to fill in, and the calls below act
        // on whatever controls exist by then. With no builder set the panel stays null and the
        // resets still run.
        if (panel == null) panelBuilder?.Invoke(this);
        if (panel != null) panel.SetActive(true);
        fogColor = defaultFogColor;
        HideScrollView();
        HideColorPicker();
        ResetAll();
    }

    public void Hide()
    {
        if (panel != null) panel.SetActive(false);
    }

    public void ShowScrollView()
    {
        if (showButton != null) showButton.SetActive(false);
        if (hideButton != null) hideButton.SetActive(true);
        if (scrollView != null) scrollView.anchoredPosition = scrollViewShownPosition;
    }

    public void HideScrollView()
    {
        if (showButton != null) showButton.SetActive(true);
        if (hideButton != null) hideButton.SetActive(false);
        // Set outright instead of moved by an offset, so hiding an already hidden sheet changes
        // nothing.
        if (scrollView != null) scrollView.anchoredPosition = scrollViewHiddenPosition;
    }

    public void ShowColorPicker() { if (colorPicker != null) colorPicker.gameObject.SetActive(true); }
    public void HideColorPicker() { if (colorPicker != null) colorPicker.Close(); }

    public void ResetAll()
    {
        ResetColors();
        ResetEnvironment();
        ResetGame();
        ResetCamera();
    }

    public void ResetColors()
    {
        if (wallsMaterial != null) wallsMaterial.color = defaultWallsColor;
        if (skyMaterial != null) skyMaterial.color = defaultSkyColor;
        // Only a picked sky is undone. Before any pick sceneSky holds no saved colour, and writing
        // it would wipe out the scene's own sky.
        if (skyPicked)
        {
            // back to the sky the scene painted
            skyPicked = false;
            RenderSettings.skyColor = sceneSky;
            var cam = Camera.main;
            if (cam != null) cam.backgroundColor = sceneSky;
        }
        if (waterMaterial != null) waterMaterial.color = defaultWaterColor;
        if (trailUpMaterial != null) trailUpMaterial.color = defaultTrailUpColor;
        if (trailDownMaterial != null) trailDownMaterial.color = defaultTrailDownColor;
        RenderSettings.fogColor = defaultFogColor;
        // Runs last because the buttons copy the materials and render settings, which must already
        // hold the defaults.
        InitializeColors();
    }

    public void InitializeColors()
    {
        Show(wallsColorButton, wallsMaterial);
        // Until a sky is picked the material does not show in the scene, so the button takes the
        // colour actually on screen from the render settings.
        if (skyColorButton != null) skyColorButton.color = skyPicked && skyMaterial != null ? skyMaterial.color : RenderSettings.skyColor;
        Show(waterColorButton, waterMaterial);
        Show(trailUpColorButton, trailUpMaterial);
        Show(trailDownColorButton, trailDownMaterial);
        if (fogColorButton != null) fogColorButton.color = RenderSettings.fogColor;
    }

    /// <summary>
    /// Copies material to button; Take goes the other way. Swapping the two would overwrite a pick
    /// with the old colour.
    /// </summary>
    static void Show(ColorPickButton? button, Material? material)
    {
        if (button != null && material != null) button.color = material.color;
    }

    public void UpdateWallsColor() => Take(wallsColorButton, wallsMaterial);
    public void UpdateSkyColor()
    {
        if (skyColorButton == null || skyMaterial == null) return;
        // Saved on the first pick only. Pick red and then green over a blue scene: the second pick
        // finds skyPicked set, so sceneSky stays blue and a reset returns to blue, not red.
        if (!skyPicked) sceneSky = RenderSettings.skyColor;
        skyPicked = true;
        Take(skyColorButton, skyMaterial);
        ApplySky();
    }

    /// <summary>True once the operator picked a sky; until then each scene keeps its own.</summary>
    [NonSerializedCopy] public bool skyPicked;
    /// <summary>
    /// The scene's sky from before the first pick; meaningful only while skyPicked is true.
    /// </summary>
    Color sceneSky;
    public void UpdateWaterColor() => Take(waterColorButton, waterMaterial);
    public void UpdateTrailUpColor() => Take(trailUpColorButton, trailUpMaterial);
    public void UpdateTrailDownColor() => Take(trailDownColorButton, trailDownMaterial);

    public void UpdateFogColor()
    {
        if (fogColorButton == null) return;
        fogColor = fogColorButton.color;
        RenderSettings.fogColor = fogColor;
    }

    static void Take(ColorPickButton? button, Material? material)
    {
        if (button != null && material != null) material.color = button.color;
    }

    /// <summary>The sky has no mesh of its own: the camera clears to it and the fog fades into it.</summary>
    public void ApplySky()
    {
        if (skyMaterial == null) return;
        RenderSettings.skyColor = skyMaterial.color;
        // The horizon lies 40% of the way from the picked colour to white: a channel of 0.5
        // becomes 0.5 + 0.4 × 0.5 = 0.7.
        RenderSettings.skyHorizonColor = Color.Lerp(skyMaterial.color, Color.white, 0.4f);
        var cam = Camera.main;
        if (cam != null) cam.backgroundColor = skyMaterial.color;
    }

    public void ShowFogChanged()
    {
        if (showFogToggle != null) showFog = showFogToggle.isOn;
        RenderSettings.fog = showFog;
    }

    public void ShowGraphChanged()
    {
        if (showGraphToggle != null) showGraph = showGraphToggle.isOn;
        var gm = FindGame();
        // The flag above is already updated, so the choice is kept even when the scene has no game
        // to apply it to.
        if (gm == null) return;
        if (showGraph) gm.ShowGraph(); else gm.HideGraph();
    }

    public void ResetEnvironment()
    {
        RenderSettings.fog = false;
        // The toggle is moved without raising its change event, so the flag and the render setting
        // are written here directly.
        SetQuietly(showFogToggle, false);
        showFog = false;
        SetQuietly(showGraphToggle, true);
        showGraph = true;
        FindGame()?.ShowGraph();
    }

    public void ShowPriceChanged() { if (showPriceToggle != null) showPrice = showPriceToggle.isOn; }
    public void ShowZoduTextChanged() { if (showZoduTextToggle != null) showZoduText = showZoduTextToggle.isOn; }
    public void ShowEndUIChanged() { if (showEndUIToggle != null) showEndUI = showEndUIToggle.isOn; }
    public void ShowChartTrailChanged() { if (showChartTrailToggle != null) showChartTrail = showChartTrailToggle.isOn; }

    public void ButtonControlsChanged()
    {
        if (buttonControlsToggle != null) buttonControls = buttonControlsToggle.isOn;
        var gm = FindGame();
        if (gm == null) return;
        if (buttonControls) gm.ShowButtonControls(); else gm.HideButtonControls();
    }

    public void ResetGame()
    {
        showPrice = showZoduText = showEndUI = showChartTrail = true;
        SetQuietly(showPriceToggle, true);
        SetQuietly(showZoduTextToggle, true);
        SetQuietly(showEndUIToggle, true);
        SetQuietly(showChartTrailToggle, true);
        buttonControls = false;
        SetQuietly(buttonControlsToggle, false);
    }

    /// <summary>Every item of the scene's shops, for this run only (nothing is stored).</summary>
    public void UnlockAll()
    {
        foreach (var name in new[] { "Shop", "Shop2" })
        {
            var go = GameObject.Find(name);
            var shop = go != null ? go.GetComponent<ChartRunner.Menus.Showroom.Shop>() : null;
            shop?.UnlockAll();
        }
    }

    public void ShowCohortMenu() { }

    /// <summary>Picks a camera preset; one past either end of the list is kept to the list.</summary>
    public void SetCameraPreset(int preset)
    {
        // The empty list is handled apart because Clamp throws when its upper bound, here -1, is
        // below the lower. With three offsets, 5 gives 2 and -1 gives 0.
        cameraPreset = cameraOffsets.Count == 0 ? 0 : System.Math.Clamp(preset, 0, cameraOffsets.Count - 1);
    }

    public void SetFieldOfViewFromSlider()
    {
        if (fovSlider != null) SetFieldOfView(fovSlider.value);
    }

    public void SetFieldOfView(float fieldOfView)
    {
        var cam = GameObject.Find("Main Camera");
        // Goes through the camera's CameraManager, which scales the angle to the screen; without
        // that component nothing changes.
        var rig = cam != null ? cam.GetComponent<ChartRunner.Presentation.CameraManager>() : null;
        rig?.SetFieldOfViewScaledToScreen(fieldOfView);
    }

    public void ResetCamera()
    {
        cameraPreset = 0;
        SetFieldOfView(DefaultFieldOfView);
        // The angle was applied just above, so the slider only has to catch up, without announcing
        // a change.
        if (fovSlider != null) fovSlider.SetValueWithoutNotify(DefaultFieldOfView);
    }

    static void SetQuietly(Toggle? t, bool on) { if (t != null) t.SetIsOnWithoutNotify(on); }

    /// <summary>
    /// Looked up afresh on each call instead of cached, so a scene change cannot leave a stale
    /// reference; callers must handle null.
    /// </summary>
    static ChartRunner.Game.GameManager? FindGame()
    {
        var go = GameObject.Find(GameManagerName);
        return go != null ? go.GetComponent<ChartRunner.Game.GameManager>() : null;
    }
}
