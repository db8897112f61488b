using System;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Shop;

public class MarketingTests
{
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
            var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
            // 35 degrees scaled to the 1080 × 1920 headless screen
            Assert.Equal(40.41f, cam.fieldOfView, 1);
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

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
            for (int i = 0; i < count; i++) MarketingManager.cameraOffsets.Add(new Vector3(i + 1, 0f, 0f));
            MarketingManager.Ensure().SetCameraPreset(asked);
            Assert.Equal(kept, MarketingManager.cameraPreset);
            var expected = offsetIndex < 0 ? Vector3.Zero : MarketingManager.cameraOffsets[offsetIndex];
            Assert.Equal(expected, MarketingManager.GetCameraOffset());
            // a preset written straight past the end still reads as the last offset, every physics step
            MarketingManager.cameraPreset = 99;
            run.host.RunFrames(3);
            Assert.Equal(count == 0 ? Vector3.Zero : MarketingManager.cameraOffsets[count - 1], MarketingManager.GetCameraOffset());
        }
        finally { MarketingManager.RestoreSceneValues(); }
    }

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
        Assert.Equal(on, MarketingManager.MarketingBuildRequested(k => env.TryGetValue(k, out var v) ? v : null));
    }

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
        Assert.False(EngineObject.IsAlive(copy.gameObject));
    }
}
