/*
 * Checks how the camera moves in each game state and when a rival's price label may be drawn. The
 * camera tests build a Rig, set the game state or the runner's position, run single frames through
 * Step and compare the camera's transform. Rig gives the offsets round numbers and the weights
 * high values, so that one frame brings the camera to its target and positions can be worked out
 * by hand. The label tests need no camera, just a screen size and rectangles.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

public class CameraTests
{
    sealed class Rig
    {
        public readonly CourseFixture f;
        public readonly CameraManager cam;

        public Rig(Vector3 runner)
        {
            f = new CourseFixture(runner);
            // A readonly field cannot be assigned inside a lambda, so the component goes through
            // this local and is stored in cam afterwards.
            CameraManager? c = null;
            Engine.Build(() =>
            {
                var go = new GameObject("Main Camera");
                go.AddComponent<Camera>();
                c = go.AddComponent<CameraManager>();
                c.gameManager = f.gm;
                c.playingOffset = new Vector3(50f, 5f, -10f);
                c.menuOffset = new Vector3(20f, 2f, 0f);
                c.gameOverOffset = new Vector3(30f, 2f, -5f);
                c.gameOverLookOffset = new Vector3(0f, -20f, 0f);
                c.winOffset = new Vector3(1f, 0f, 0f);
                // Full weight puts the camera on its target in one frame. A smaller value would
                // leave the exact positions below part of the way there.
                c.movePositionWeight = 1f;
                c.moveRotationWeight = 1000f;
            });
            cam = c!;
            f.host.RunFrame();
        }

        public void Step() => f.host.RunFrame();
    }

    /// <summary>
    /// The rows fit fov × sqrt(0.75 × h / w). For 1080 x 1920 that is 35 × sqrt(1.333) = 40.41, and
    /// for 1024 x 768 it is 35 × 0.75 = 26.25.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 35f, 40.41f)]
    [InlineData(1024, 768, 35f, 26.25f)]
    [InlineData(1000, 1000, 40f, 34.64f)]
    public void FieldOfViewScalesWithTheScreen(int w, int h, float fov, float expected) =>
        Assert.Equal(expected, CameraManager.ScaledFieldOfView(fov, w, h), 2);

    [Fact]
    public void ShakesAddUpToTheirCapsAndAThresholdAmountNeitherShakesNorDecays()
    {
        var r = new Rig(new Vector3(0f, 100f, 0f));
        r.cam.BigShake(); r.cam.BigShake(); r.cam.BigShake();
        Assert.Equal(0.25f, r.cam.shakeAmount, 5);
        r.cam.shakeAmount = 0f;
        for (int i = 0; i < 10; i++) r.cam.SmallShake();
        Assert.Equal(0.04f, r.cam.shakeAmount, 5);
        r.cam.shakeAmount = 0f;
        for (int i = 0; i < 10; i++) r.cam.MediumShake();
        Assert.Equal(0.1f, r.cam.shakeAmount, 5);

        // The camera does not follow the runner in Settings, so any movement here could come from
        // the shake alone.
        r.f.gm.state = GameManager.State.Settings;
        r.cam.shakeAmount = 0.01f;
        var p = r.cam.transform.position;
        r.Step();
        Assert.Equal(0.01f, r.cam.shakeAmount);
        Assert.Equal(p, r.cam.transform.position);
    }

    [Fact]
    public void InSettingsOnlyTheShakeMovesTheCamera()
    {
        var r = new Rig(new Vector3(0f, 100f, 0f));
        r.f.gm.state = GameManager.State.Settings;
        var rot = r.cam.transform.rotation;
        var p = r.cam.transform.position;
        r.cam.shakeAmount = 0.2f;
        r.Step();
        Assert.Equal(rot, r.cam.transform.rotation);
        Assert.True(Vector3.Distance(p, r.cam.transform.position) < 0.5f);
        Assert.True(r.cam.shakeAmount < 0.2f);
    }

    /// <summary>
    /// Runner plus offset gives (50, -15, 20). The height is raised to 1 and the other two axes
    /// stay as they are.
    /// </summary>
    [Fact]
    public void PlayingFollowsTheLeadRunnerNeverBelowHeightOne()
    {
        var r = new Rig(new Vector3(0f, -20f, 30f));
        r.f.gm.state = GameManager.State.Playing;
        r.Step();
        var c = r.cam.transform.position;
        Assert.Equal(50f, c.X, 2);
        Assert.Equal(1f, c.Y, 2);
        Assert.Equal(20f, c.Z, 2);
    }

    [Fact]
    public void WithTheLeadRunnerGoneTheCameraOnlyShakes()
    {
        var r = new Rig(new Vector3(0f, 100f, 0f));
        r.f.gm.state = GameManager.State.Playing;
        r.Step();
        // Destroyed at once, not at the end of the frame, so the next step already runs without a
        // lead runner.
        EngineObject.DestroyImmediate(r.f.lead.gameObject);
        var p = r.cam.transform.position;
        r.cam.shakeAmount = 0.1f;
        r.Step();
        Assert.True(Vector3.Distance(p, r.cam.transform.position) < 0.3f);
        Assert.True(r.cam.shakeAmount < 0.1f);
    }

    [Fact]
    public void AfterAGameOverTheCameraHoldsOnceTheRunnerFallsAway()
    {
        var r = new Rig(new Vector3(0f, 100f, 0f));
        r.f.gm.state = GameManager.State.GameOver;
        r.Step();
        // Runner (0, 100, 0) plus the game-over offset (30, 2, -5).
        Assert.Equal(new Vector3(30f, 102f, -5f), r.cam.transform.position);
        // A camera still following would drop by more than 100 with the runner, so an unchanged
        // position shows that it holds.
        r.f.lead.transform.position = new Vector3(0f, -11f, 0f);
        var hold = r.cam.transform.position;
        var rot = r.cam.transform.rotation;
        r.Step();
        Assert.Equal(hold, r.cam.transform.position);
        Assert.Equal(rot, r.cam.transform.rotation);
    }

    /// <summary>
    /// The pull-back grows with the distance run: half of 7000 would be 3500 along the win offset's
    /// X axis, and the cap stops it at 3000.
    /// </summary>
    [Fact]
    public void TheWinPullBackIsCapped()
    {
        var r = new Rig(new Vector3(0f, 0f, 7000f));
        r.f.gm.state = GameManager.State.Won;
        r.Step();
        var c = r.cam.transform.position;
        Assert.Equal(3000f, c.X, 1);     // not 3500
        Assert.Equal(3500f, c.Z, 1);     // half way to the runner
    }

    [Fact]
    public void EasingTheWeightsStopsShortOfTheTargetWhenTheLastFrameFallsShort()
    {
        var r = new Rig(new Vector3(0f, 100f, 0f));
        r.cam.movePositionWeight = 0.1f;
        r.cam.moveRotationWeight = 10f;
        r.cam.EaseWeights(0.5f, 50f, 1f);
        // The ease lasts one second, so after two the weights have settled. The ranges allow a
        // final value just under the target, because the ease need not land on it exactly.
        r.f.host.RunSeconds(2f);
        Assert.InRange(r.cam.movePositionWeight, 0.45f, 0.5f);
        Assert.InRange(r.cam.moveRotationWeight, 45f, 50f);
    }
}

/// <summary>
/// Y grows upwards here. The player's label covers x 160 to 360 and y 482 to 518. A rival at (440,
/// 520) starts at x 340 and overlaps it by 20 px, while one at (480, 505) starts at 380 and clears
/// it by 20. At (260, 545) the lower edge is 527, 9 px above the player's label. At (270, 90) it is
/// 72, below the banner's top at 75.
/// </summary>
public class RivalLabelTests
{
    [Theory]
    [InlineData(270f, 300f, true)]    // mid-screen, clear of everything
    [InlineData(120f, 900f, false)]   // up in the head-up row, where it would read as "LEVEL 6$136"
    [InlineData(120f, 815f, false)]   // its top reaching into the head-up row
    [InlineData(270f, 90f, false)]    // its lower half on the 75 px banner
    [InlineData(300f, 505f, false)]   // on the player's label
    [InlineData(440f, 520f, false)]   // a long label's end touching the player's
    [InlineData(480f, 505f, true)]    // level with it but well apart
    [InlineData(260f, 545f, true)]    // just over it
    public void ARivalLabelIsDrawnOnlyClearOfTheHudTheBannerAndThePlayersLabel(float x, float y, bool drawn)
    {
        // Created for its effect on the screen size, which Visible is not given as an argument.
        new HeadlessHost(540, 960);
        // labels about 200 x 36 px, centred on the points
        static Rect Label(float x, float y) => new(x - 100f, y - 18f, 200f, 36f);
        var player = new[] { Label(260f, 500f) };
        Assert.Equal(drawn, RivalLabels.Visible(Label(x, y), 75f, player, 1));
    }
}
