using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.UI;

namespace ChartRunner.Desktop.Tests;

/// <summary>A pad's buttons turned into the engine's taps and keys (no pad is needed: frames are given).</summary>
public class GamepadInputTests
{
    static readonly Vector2 Centre = new(540, 960);

    static GamepadInput.PadFrame Pad(bool south = false, bool trigger = false, bool up = false, Vector2 stick = default) =>
        new() { connected = true, south = south, trigger = trigger, up = up, stick = stick };

    [Fact]
    public void SouthAndTriggerTapAndAnUnpluggedPadReleasesItsTap()
    {
        var host = new HeadlessHost();
        var pad = new GamepadInput();

        pad.Step(0, Pad(south: true), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(Centre, Input.pointerPosition);

        pad.Step(0, Pad(south: true), Centre, false, 1 / 60f); // held: no second press
        host.RunFrame();
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));

        pad.Step(0, default, Centre, false, 1 / 60f); // pulled out mid-press
        host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(pad.tapHeld);

        pad.Step(1, Pad(trigger: true), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0));

        // while the mouse is already the finger the pad adds no press of its own
        pad.Step(1, Pad(), Centre, false, 1 / 60f);
        host.RunFrame();
        pad.Step(2, Pad(south: true), Centre, true, 1 / 60f);
        host.RunFrame();
        Assert.False(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void DpadAndStickAreArrowKeysAndTheStickRepeatsWhileHeld()
    {
        var host = new HeadlessHost();
        var pad = new GamepadInput();
        pad.Step(0, Pad(up: true), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.UpArrow));

        int rights = 0;
        for (int i = 0; i < 60; i++) // one second held right: the first push, then repeats after a pause
        {
            pad.Step(0, Pad(stick: new Vector2(0.9f, 0f)), Centre, false, 1 / 60f);
            host.RunFrame();
            if (Input.GetKeyDown(KeyCode.RightArrow)) rights++;
        }
        Assert.InRange(rights, 3, 5);

        pad.Step(0, Pad(stick: new Vector2(0.3f, 0.2f)), Centre, false, 1 / 60f); // inside the dead zone
        host.RunFrame();
        Assert.False(Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.UpArrow));
    }

    [Fact]
    public void SouthPressesTheFocusedButtonOnceTheFocusShows()
    {
        var host = new HeadlessHost();
        int clicks = 0;
        Engine.Build(() =>
        {
            var canvas = Canvas.Create("Interface");
            var go = new GameObject("Button", true);
            go.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(400, 200);
            go.AddComponent<Image>();
            go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        host.RunFrame();

        host.PressKey(KeyCode.Tab);
        Assert.True(FocusNavigator.visible);
        var pad = new GamepadInput();
        pad.Step(0, Pad(south: true), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.False(Input.GetMouseButton(0)); // a press of the button, not a tap of the game
        pad.Step(0, Pad(), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.Equal(1, clicks);
    }
}
