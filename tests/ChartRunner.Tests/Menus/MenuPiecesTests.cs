/*
 * Checks menu parts one at a time: hue conversion, the cut of long names, the camera's glide
 * between stations and the back key. The colour test calls a static helper alone, while the others
 * create a MenuFixture first because labels and scenes need its host. The glide tests step that
 * host one frame at a time and compare the camera's local position with MenuCamera.Stations.
 */
using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;

namespace ChartRunner.Tests.Menus;

using Characters = global::ChartRunner.Menus.Characters;

public class MenuPiecesTests
{
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(120f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(240f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(360f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(-120f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(3.6e9f, 1f, 1f, 1f, 0f, 0f)]      // a huge hue wraps at once
    [InlineData(float.PositiveInfinity, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(200f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)] // no saturation: grey at the value
    [InlineData(200f, 1f, 0f, 0f, 0f, 0f)]        // no value: black
    [InlineData(60f, 0.5f, 1f, 1f, 1f, 0.5f)]
    public void HsvConvertsAndNeverHangs(float h, float s, float v, float r, float g, float b)
    {
        // Hues are taken round the circle, so -120 gives the blue of 240. Infinity and NaN must
        // come out as hue 0: a loop that subtracts 360 would never end on infinity.
        var c = ColorHelpers.HsvToColor(h, s, v);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(1f, c.a);
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData(null, "Player")]
    [InlineData("ABCDEFGHIJ", "ABCDEFGHIJ")]
    [InlineData("ABCDEFGHIJK", "ABCDEFGHIJ...")]
    [InlineData("ⷶꪉBobby1234", "ⷶꪉBobby123...")]
    [InlineData("Rocket🚀🚀🚀🚀", "Rocket🚀🚀🚀🚀")]
    [InlineData("Rocket🚀🚀🚀🚀🚀", "Rocket🚀🚀🚀🚀...")]
    [InlineData("👨‍👩‍👧‍👦abcdefghij", "👨‍👩‍👧‍👦abcdefghi...")]
    public void NamesAreCutByVisibleCharacters(string? name, string shown)
    {
        var f = new MenuFixture();
        CharacterUI ui = null!;
        Engine.Build(() =>
        {
            var go = GameObject.CreateUI("Label", Platform.UI.Canvas.Create("C").transform);
            ui = go.AddComponent<CharacterUI>();
            ui.nameText = go.AddComponent<Platform.UI.Text>();
        });
        // Only the label is shortened; GetName must still return the whole name. The limit is ten
        // visible characters, not chars: the joined family emoji counts as one, so it and nine
        // letters stay before the dots.
        ui.SetName(name!);
        Assert.Equal(shown, ui.nameText!.text);
        Assert.Equal(string.IsNullOrEmpty(name) ? "Player" : name, ui.GetName());
        _ = f;
    }

    [Fact]
    public void AGlideTakesTwentySixFramesWhateverTheDistance()
    {
        var f = new MenuFixture();
        f.Load(MenuTransitions.MenuScene);
        var cam = MenuFixture.Find<MenuCamera>("Main Camera");
        foreach (int target in new[] { 0, 2, 1 })
        {
            var end = MenuCamera.Stations[target];
            int frames = 1; // the first step runs as the glide starts
            cam.ScrollTo(target);
            // The cap of 100 ends the loop if the camera never lands. The comparison is exact, so
            // the last step has to reach the station itself, without a rounding remainder.
            while (cam.transform.localPosition != end && frames < 100) { f.host.RunFrame(); frames++; }
            Assert.Equal(26, frames);
            Assert.False(cam.IsGliding);
        }
    }

    [Fact]
    public void ASecondGlideTakesOverInsteadOfFightingTheFirst()
    {
        var f = new MenuFixture();
        f.Load(MenuTransitions.MenuScene);
        var cam = MenuFixture.Find<MenuCamera>("Main Camera");
        cam.ScrollTo0();
        f.host.RunFrames(10);
        // Read before ScrollTo2, ten frames into the first glide, because the second curve must
        // begin wherever the camera is at that moment.
        var start = cam.transform.localPosition;
        var end = MenuCamera.Stations[2];
        cam.ScrollTo2();
        // from here on only the second glide writes the position: exactly its own curve, frame by frame
        for (int i = 1; i <= MenuCamera.GlideSteps; i++)
        {
            f.host.RunFrame();
            var expected = start + (end - start) * cam.scrollCurve.Evaluate(i / (float)MenuCamera.GlideSteps);
            Assert.True(Vector3.Distance(expected, cam.transform.localPosition) < 1e-3f, $"frame {i}: {cam.transform.localPosition} vs {expected}");
        }
        // Five more frames show that nothing moves the camera once it has arrived.
        f.host.RunFrames(5);
        Assert.Equal(end, cam.transform.localPosition);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Game")]
    [InlineData("Characters")]
    [InlineData("FindingPlayers")]
    [InlineData("Main")]
    public void TheBackKeyChangesNothingInAnyScene(string scene)
    {
        var f = new MenuFixture();
        f.Load(scene);
        f.host.RunFrames(3);
        // Counted after three frames so that objects made while the scene starts are included; a
        // dialog opened or an object destroyed by the key would change the number.
        int objects = EngineObject.FindObjectsOfType<GameObject>().Count;
        f.host.PressKey(KeyCode.Escape);
        f.host.PressKey(KeyCode.Escape);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.NotNull(AndroidBack.theAndroidBack);
        Assert.Single(EngineObject.FindObjectsOfType<AndroidBack>());
        Assert.Equal(objects, EngineObject.FindObjectsOfType<GameObject>().Count);
    }
}
