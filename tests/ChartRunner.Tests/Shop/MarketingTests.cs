/*
 * Checks the footage mode of MarketingManager against the "Main" scene in a headless host: its
 * switches, camera presets, colours, sliding panel and unlock-all. A test builds a RunFixture
 * first, then gets the manager from Ensure; the tests that need the panel go through Footage,
 * which also turns the mode on and runs two frames. Much of the state is static (the manager's
 * switches, RenderSettings, Screen) and so outlives a test. Tests that change the mode's settings
 * therefore end with RestoreSceneValues in a finally block, which runs even when an assertion
 * fails.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Linq;
using ChartRunner.Game;
using ChartRunner.Menus.Showroom;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Shop;

public class MarketingTests
{
    /// <summary>
    /// Each switch is first moved away from the value asserted at the end, so a ResetAll that
    /// skipped one would be caught.
    /// </summary>
    [Fact]
    public void ResetAllGivesTheFootageModesStartingPoint()
    {
        var run = new RunFixture();
        try
        {
            var m = MarketingManager.Ensure();
            MarketingManager.showFog = true;
            MarketingManager.showGraph = MarketingManager.showPrice = MarketingManager.showZoduText = false;
            MarketingManager.showEndUI = MarketingManager.showChartTrail = false;
            MarketingManager.buttonControls = true;
            MarketingManager.cameraPreset = 2;
            // The graph object is hidden here as well as its flag cleared, because the test also
            // checks that the reset brings the object itself back, not just the flag. Fog is
            // handled the same way through RenderSettings.
            run.Game.HideGraph();
            RenderSettings.fog = true;

            m.ResetAll();

            Assert.False(MarketingManager.showFog);
            Assert.False(RenderSettings.fog);
            Assert.True(MarketingManager.showGraph && MarketingManager.showPrice && MarketingManager.showZoduText);
            Assert.True(MarketingManager.showEndUI && MarketingManager.showChartTrail);
            Assert.False(MarketingManager.buttonControls);
            Assert.Equal(0, MarketingManager.cameraPreset);
            Assert.True(run.Game.graph!.activeSelf);
            // The camera is read after the reset, since the reset is what applies the field of
            // view. The comparison is to one decimal place.
            var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
            // 35 degrees scaled to the 1080 × 1920 headless screen
            Assert.Equal(40.41f, cam.fieldOfView, 1);
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

    /// <summary>
    /// The asked preset is clamped to the list: with three offsets, 7 is kept as 2 and -4 as 0.
    /// With an empty list, 5 is kept as 0 and the offset is zero, which the -1 in the last column
    /// stands for.
    /// </summary>
    [Theory]
    // preset asked for, offsets in the list, preset kept, offset read
    [InlineData(1, 3, 1, 1)]
    [InlineData(7, 3, 2, 2)]
    [InlineData(-4, 3, 0, 0)]
    [InlineData(5, 0, 0, -1)]
    public void CameraPresetsStayInsideTheList(int asked, int count, int kept, int offsetIndex)
    {
        var run = new RunFixture();
        try
        {
            // The offsets are (1,0,0), (2,0,0), (3,0,0), so each index reads differently and none
            // equals the zero vector expected for an empty list. The expected values hold only if
            // the list is empty before this loop.
            for (int i = 0; i < count; i++) MarketingManager.cameraOffsets.Add(new Vector3(i + 1, 0f, 0f));
            MarketingManager.Ensure().SetCameraPreset(asked);
            Assert.Equal(kept, MarketingManager.cameraPreset);
            var expected = offsetIndex < 0 ? Vector3.Zero : MarketingManager.cameraOffsets[offsetIndex];
            Assert.Equal(expected, MarketingManager.GetCameraOffset());
            // a preset written straight past the end still reads as the last offset, every physics step
            MarketingManager.cameraPreset = 99;
            // The bad preset is written to the field directly, past the clamp in SetCameraPreset,
            // so the clamp has to happen again on reading. Frames run first so the scene lives
            // with the value before it is read here.
            run.host.RunFrames(3);
            Assert.Equal(count == 0 ? Vector3.Zero : MarketingManager.cameraOffsets[count - 1], MarketingManager.GetCameraOffset());
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

    /// <summary>
    /// Only "1" and "true" switch the build on, the latter in any letter case and with blanks
    /// around it. Null, empty text, "0" and other words leave it off.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData(" true ", true)]
    [InlineData("TRUE", true)]
    [InlineData("yes please", false)]
    public void MarketingBuildIsSwitchedOnFromTheEnvironment(string? value, bool on)
    {
        var env = new Dictionary<string, string?> { [MarketingManager.MarketingBuildVariable] = value };
        // The lookup is passed in as a function, so the test can feed values without touching the
        // process environment. An absent key and a null value both arrive as null.
        Assert.Equal(on, MarketingManager.MarketingBuildRequested(k => env.TryGetValue(k, out var v) ? v : null));
    }

    /// <summary>
    /// The manager is one object for the whole session: a scene load must not replace it, and a
    /// second component must give way to it.
    /// </summary>
    [Fact]
    public void OneManagerSurvivesSceneLoads()
    {
        var run = new RunFixture();
        var first = MarketingManager.Ensure();
        run.host.LoadScene("Main");
        run.host.RunFrame();
        Assert.Same(first, MarketingManager.Instance);
        var copy = new GameObject("copy").AddComponent<MarketingManager>();
        run.host.RunFrame();
        Assert.Same(first, MarketingManager.Instance);
        // The C# reference to the copy stays non-null after the engine object is destroyed, so the
        // test asks whether the object is alive. The frame before it gives the duplicate its
        // chance to be removed.
        Assert.False(EngineObject.IsAlive(copy.gameObject));
    }

    /// <summary>"Main" with the footage mode switched on and its panel built.</summary>
    static (RunFixture run, MarketingManager m) Footage(int width = 1080, int height = 1920)
    {
        var run = new RunFixture();
        // The size is set before the panel is built, so that the panel is laid out for it. Nothing
        // here puts the size back: a caller that passes its own must restore 1080 × 1920 itself.
        if (width != 1080 || height != 1920) { Screen.width = width; Screen.height = height; }
        MarketingManager.marketingBuild = true;
        var m = MarketingManager.Ensure();
        m.Show();
        run.host.RunFrames(2);
        return (run, m);
    }

    /// <summary>
    /// The sheet moves to absolute positions, not by an offset. Showing or hiding twice in a row
    /// would otherwise push it twice as far, which is why each call is doubled.
    /// </summary>
    [Fact]
    public void TheSheetSlidesBetweenTwoFixedPlaces()
    {
        var (_, m) = Footage();
        try
        {
            var hidden = m.scrollView!.anchoredPosition;
            Assert.Equal(m.scrollViewHiddenPosition, hidden);
            Assert.True(m.showButton!.activeSelf);
            Assert.False(m.hideButton!.activeSelf);
            m.ShowScrollView();
            m.ShowScrollView();
            Assert.Equal(m.scrollViewShownPosition, m.scrollView.anchoredPosition);
            // The two buttons swap with the sheet: the show button is there only while the sheet
            // is hidden.
            Assert.False(m.showButton.activeSelf);
            m.HideScrollView();
            m.HideScrollView();
            Assert.Equal(hidden, m.scrollView.anchoredPosition);
            // entering the mode again does not push the sheet anywhere new
            m.Show();
            Assert.Equal(hidden, m.scrollView.anchoredPosition);
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

    [Fact]
    public void APickedColourRecoloursItsMaterialACancelLeavesItAndResetRestoresIt()
    {
        var (run, m) = Footage();
        try
        {
            // The material is recoloured in place. The finally block also calls ResetColors, so a
            // failure halfway does not leave green walls for a later test.
            var walls = m.wallsMaterial!;
            var before = walls.color;
            Assert.Equal(before, m.wallsColorButton!.color);

            m.wallsColorButton.Open();
            Assert.True(m.colorPicker!.gameObject.activeSelf);
            // The strip takes the hue from 0 to 1, and the corner (1, 1) of the square is full
            // saturation and brightness. One third therefore gives pure green, (0, 1, 0).
            m.colorPicker.PickStrip(1f / 3f);          // green
            m.colorPicker.PickSquare(new Vector2(1f, 1f));
            m.colorPicker.Cancel();
            // Both picks were made before Cancel, so this shows that they do not stick to the
            // material.
            Assert.Equal(before, walls.color);
            Assert.False(m.colorPicker.gameObject.activeSelf);

            m.wallsColorButton.Open();
            m.colorPicker.PickStrip(1f / 3f);
            m.colorPicker.PickSquare(new Vector2(1f, 1f));
            m.colorPicker.Confirm();
            Assert.Equal(0f, walls.color.r, 2);
            Assert.Equal(1f, walls.color.g, 2);
            Assert.Equal(walls.color, m.wallsColorButton.color);

            // fog colour goes to the scene's fog and is kept for the next run start
            m.fogColorButton!.Open();
            m.colorPicker.PickStrip(0f);
            m.colorPicker.PickSquare(new Vector2(1f, 1f));
            m.colorPicker.Confirm();
            Assert.Equal(Color.HSVToRGB(0f, 1f, 1f), RenderSettings.fogColor);
            // The load would bring the scene's own fog back if the manager did not apply the
            // picked colour again.
            run.host.LoadScene("Main");
            run.host.RunFrame();
            Assert.Equal(Color.HSVToRGB(0f, 1f, 1f), RenderSettings.fogColor);

            m.ResetAll();
            Assert.Equal(before, walls.color);
            Assert.Equal(before, m.wallsColorButton.color);
            Assert.Equal(m.defaultTrailUpColor, m.trailUpColorButton!.color);
            Assert.Equal(m.defaultFogColor, RenderSettings.fogColor);
        }
        finally { MarketingManager.RestoreSceneValues(); m.ResetColors(); }
    }

    /// <summary>
    /// The scene's own sky is noted before the pick. The reset comes after a scene load made with
    /// the picked sky in force, so a manager that took the picked colour for the scene's own would
    /// fail here.
    /// </summary>
    [Fact]
    public void APickedSkyOutlastsSceneLoadsAndResetGivesTheScenesOwnBack()
    {
        var (run, m) = Footage();
        try
        {
            var own = RenderSettings.skyColor;
            Assert.Equal(own, m.skyColorButton!.color);
            m.skyColorButton.Open();
            m.colorPicker!.PickStrip(2f / 3f);       // blue
            m.colorPicker.PickSquare(new Vector2(0.5f, 0.8f));
            m.colorPicker.Confirm();
            // The expected colour is taken from the button after Confirm, so the test compares
            // button, camera and RenderSettings with one another and not with a computed value.
            var picked = m.skyColorButton.color;
            Assert.Equal(picked, Camera.main!.backgroundColor);

            run.host.LoadScene("Main");
            run.host.RunFrames(2);
            Assert.Equal(picked, Camera.main!.backgroundColor);
            Assert.Equal(picked, RenderSettings.skyColor);

            m.ResetColors();
            Assert.Equal(own, RenderSettings.skyColor);
            Assert.Equal(own, Camera.main!.backgroundColor);
            Assert.Equal(own, m.skyColorButton.color);
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

    /// <summary>
    /// Fog, graph and button controls change the scene on the click itself. For the chart trail
    /// only the flag is checked.
    /// </summary>
    [Fact]
    public void TheSwitchesActAtOnceOrAtTheirNextUse()
    {
        var (run, m) = Footage();
        try
        {
            Assert.False(m.showFogToggle!.isOn);
            Assert.False(RenderSettings.fog);
            m.showFogToggle.OnPointerClick(default);
            Assert.True(MarketingManager.showFog);
            Assert.True(RenderSettings.fog);

            m.showGraphToggle!.OnPointerClick(default);
            Assert.False(MarketingManager.showGraph);
            Assert.False(run.Game.graph!.activeSelf);

            m.buttonControlsToggle!.OnPointerClick(default);
            Assert.True(MarketingManager.buttonControls);
            Assert.True(run.Game.buttonControls!.activeSelf);

            m.showChartTrailToggle!.OnPointerClick(default);
            Assert.False(MarketingManager.showChartTrail);
            m.ResetAll();
            Assert.True(MarketingManager.showChartTrail && MarketingManager.showGraph);
            Assert.False(MarketingManager.showFog || MarketingManager.buttonControls);
            // ResetAll must move the toggles too; otherwise the panel would show switches that no
            // longer match the static flags.
            Assert.False(m.showFogToggle.isOn || m.buttonControlsToggle.isOn);
            Assert.True(m.showGraphToggle.isOn && m.showChartTrailToggle.isOn);
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

    [Fact]
    public void APresetButtonMovesTheMenuCameraAndTheSliderSetsTheFieldOfView()
    {
        var (run, m) = Footage();
        try
        {
            // Button names count from zero like the presets: "Camera Preset 2" picks the third
            // offset.
            GameObject.Find("Camera Preset 2")!.GetComponent<Platform.UI.Button>()!.OnPointerClick(default);
            Assert.Equal(2, MarketingManager.cameraPreset);
            // The camera glides to its place, so it gets four seconds and may still be up to one
            // unit off.
            run.host.RunSeconds(4f);
            var cam = GameObject.Find("Main Camera")!;
            var expected = run.Lead.transform.position + MarketingManager.cameraOffsets[2];
            Assert.True(Vector3.Distance(expected, cam.transform.position) < 1f, $"camera at {cam.transform.position}, preset at {expected}");

            m.fovSlider!.value = 60f;
            // The slider holds the unscaled angle, while the camera gets the angle scaled for the
            // screen's shape. This is why the reset below expects 35 on the slider although the
            // camera shows a larger angle in portrait.
            Assert.Equal(Presentation.CameraManager.ScaledFieldOfView(60f, Screen.width, Screen.height), cam.GetComponent<Camera>()!.fieldOfView, 2);
            m.ResetCamera();
            Assert.Equal(35f, m.fovSlider.value);
            Assert.Equal(0, MarketingManager.cameraPreset);
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 600)]
    [InlineData(500, 2000)]
    public void ThePanelFitsAboveTheBannerAtEveryWindowShape(int width, int height)
    {
        var (run, m) = Footage(width, height);
        try
        {
            m.ShowScrollView();
            m.wallsColorButton!.Open();
            run.host.RunFrames(2);
            float banner = ChartRunner.UI.ScreenLayout.BannerPixels;
            foreach (var rt in new[] { m.scrollView!, (Platform.UI.RectTransform)m.colorPicker!.transform })
            {
                // Corners 0 and 2 lie opposite each other, so for an unrotated rectangle these two
                // bound all of it. The half pixel allows for rounding.
                var c = new Vector3[4];
                rt.GetWorldCorners(c);
                Assert.InRange(c[0].X, -0.5f, width + 0.5f);
                Assert.InRange(c[2].X, -0.5f, width + 0.5f);
                Assert.InRange(c[0].Y, banner - 0.5f, height + 0.5f);
                Assert.InRange(c[2].Y, banner - 0.5f, height + 0.5f);
            }
        }
        finally { MarketingManager.RestoreSceneValues(); Screen.width = 1080; Screen.height = 1920; }
    }

    [Fact]
    public void UnlockAllReachesOnlyTheShopsOfTheSceneAndNothingWithoutOne()
    {
        var run = new RunFixture();
        try
        {
            // a shop switched off (as the first layout is at start) is out of reach
            var legacy = new GameObject("Shop").AddComponent<ChartRunner.Menus.Showroom.Shop>();
            var area = new GameObject("Legacy Area").AddComponent<ShopArea>();
            area.transform.SetParent(legacy.transform, false);
            var legacyItem = new GameObject("Legacy Item").AddComponent<ShopItem>();
            legacyItem.transform.SetParent(area.transform, false);
            area.shopItems.Add(legacyItem);
            legacy.shopAreas.Add(area);
            // Switched off only after area and item are wired up, so being inactive is the only
            // thing that keeps UnlockAll from this item.
            legacy.gameObject.SetActive(false);

            MarketingManager.Ensure().UnlockAll();
            Assert.False(legacyItem.unlocked);
            Assert.True(GameObject.Find("NEON")!.GetComponent<ShopItem>()!.unlocked);

            run.host.LoadScene("Characters");
            run.host.RunFrame();
            // Makes sure the scene really has no shop; without this the next check could pass for
            // the wrong reason. Record.Exception returns null when the call throws nothing.
            Assert.Null(GameObject.Find("Shop2"));
            Assert.Null(Record.Exception(() => MarketingManager.Ensure().UnlockAll()));
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

}
