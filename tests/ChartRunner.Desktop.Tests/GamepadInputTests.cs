/*
 * Feeds hand-made pad frames to GamepadInput and checks what the engine's Input, the focus and the
 * game make of them. The pattern is the same throughout: Step takes the pad's state, the host runs
 * a frame, and only then is Input read, since the assertions concern the frame that received the
 * step. The first class checks taps, arrow keys and the focused button one by one. The second
 * plays the real main scene from menu to reward using Press, which sends a push and then a
 * release. South has two meanings, a click while the focus shows and a tap otherwise, and both
 * classes depend on that switch.
 */
using System.Linq;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.UI;

namespace ChartRunner.Desktop.Tests;

/// <summary>A pad's buttons turned into the engine's taps and keys (no pad is needed: frames are given).</summary>
public class GamepadInputTests
{
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// Sets connected on every frame it builds, so a plain default frame can stand for a pad that
    /// is not plugged in.
    /// </summary>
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

        // The default frame has connected false. The tap has to end here although no connected
        // frame with south up was ever given, or the game would go on seeing a held finger.
        pad.Step(0, default, Centre, false, 1 / 60f); // pulled out mid-press
        host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(pad.tapHeld);

        // The last step left no tap held, so the trigger counts as a fresh press and gives a new
        // button-down.
        pad.Step(1, Pad(trigger: true), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0));

        // while the mouse is already the finger the pad adds no press of its own
        pad.Step(1, Pad(), Centre, false, 1 / 60f);
        host.RunFrame();
        // The empty frame before this let the trigger go. Without it, south would only carry on a
        // held tap and the check below would pass whatever the fourth argument did.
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

        // Counts key-down edges, not frames with the key held: 60 frames of 1/60 s with the stick
        // at 0.9 make one second.
        int rights = 0;
        for (int i = 0; i < 60; i++) // one second held right: the first push, then repeats after a pause
        {
            pad.Step(0, Pad(stick: new Vector2(0.9f, 0f)), Centre, false, 1 / 60f);
            host.RunFrame();
            if (Input.GetKeyDown(KeyCode.RightArrow)) rights++;
        }
        // One first push plus two to four repeats. The range leaves room for the exact repeat
        // timing, but fails both for a stick that never repeats and for one that fires each frame.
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

        // Tab makes the focus visible. Without this step south would be a tap at Centre, as in the
        // first test, and the button would get no click.
        host.PressKey(KeyCode.Tab);
        Assert.True(FocusNavigator.visible);
        var pad = new GamepadInput();
        pad.Step(0, Pad(south: true), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.False(Input.GetMouseButton(0)); // a press of the button, not a tap of the game
        // The click is counted after the release, so the test holds whether the button reacts to
        // the press or to letting go.
        pad.Step(0, Pad(), Centre, false, 1 / 60f);
        host.RunFrame();
        Assert.Equal(1, clicks);
    }
}

/// <summary>The whole loop on a pad alone: the d-pad shows the focus, south presses PLAY, south taps steer, south takes the reward.</summary>
public class GamepadLoopTests
{
    [Fact]
    public void MenuRunWinCollectAndBackOnAPad()
    {
        var host = new HeadlessHost();
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        // Preferences go to memory, the carried-over scene data is cleared and the publisher is
        // replaced before the scene loads, so that the scene starts from these values and not from
        // what an earlier test or a saved game left.
        ChartRunner.Platform.Storage.Prefs.OpenInMemory();
        ChartRunner.Marketing.MarketingManager.RestoreSceneValues();
        ChartRunner.Game.CrossSceneData.Instance = null;
        ChartRunner.Platform.Services.Publisher.current = new ChartRunner.TestSupport.FakePublisherServices { rewardedAvailable = false };
        ChartRunner.Scenes.SceneRegistry.RegisterAll();
        host.LoadScene(ChartRunner.Scenes.MainScene.Name);
        host.RunSeconds(0.5f);
        ChartRunner.Marketing.MarketingManager.spawnMultipliers = ChartRunner.Marketing.MarketingManager.spawnPlayerPickups = ChartRunner.Marketing.MarketingManager.spawnRocketPickups = false; // a calm course
        var gm = GameObject.Find(ChartRunner.Game.GameManager.ObjectName)!.GetComponent<ChartRunner.Game.GameManager>()!;
        var pad = new GamepadInput();
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        // One full press takes two frames: the given buttons, then a connected pad with nothing
        // held. Without the second frame the next Press of the same button would look like a hold
        // and do nothing.
        void Press(GamepadInput.PadFrame f)
        {
            pad.Step(0, f, centre, false, 1 / 60f); host.RunFrame();
            pad.Step(0, new GamepadInput.PadFrame { connected = true }, centre, false, 1 / 60f); host.RunFrame();
        }
        var south = new GamepadInput.PadFrame { connected = true, south = true };
        var down = new GamepadInput.PadFrame { connected = true, down = true };

        Press(down); // shows the focus on the main button
        Assert.Equal("Play Button", FocusNavigator.focused?.name);
        Press(south);
        Assert.Equal(ChartRunner.Game.GameManager.State.Playing, gm.state);

        // The direction is kept so that two taps can be checked as a pair: the first must change
        // it and the second must bring the same value back.
        var lead = gm.players[0];
        float dir = lead.direction;
        Press(south); // the focus went with the menu: south is a tap now
        host.RunFrames(20);
        Assert.NotEqual(dir, lead.direction);
        Press(south); // and back up, so the run ends with something to collect
        host.RunFrames(20);
        Assert.Equal(dir, lead.direction);

        bool ended = host.RunUntil(() => gm.state != ChartRunner.Game.GameManager.State.Playing, 5000);
        Assert.True(ended, $"still {gm.state} scale {Time.timeScale} z {lead.transform.position} paused {GamePause.active}");
        Assert.Equal(ChartRunner.Game.GameManager.State.Won, gm.state);
        // Read after the win but before the reward is taken, so the growth checked at the end
        // includes what the collecting step adds.
        long before = gm.GetDollars();
        Assert.True(host.RunUntil(() => FocusNavigator.Candidates().Any(t => t.control?.name is "Collect Button" or "No Thanks"), 2400));
        host.RunSeconds(1f);
        // Steps down until the focus is on either button, at most 12 times. The loop ends quietly
        // when neither is reached, so the assertion after it is what reports the failure.
        for (int i = 0; i < 12 && FocusNavigator.focused?.name is not ("Collect Button" or "No Thanks"); i++) Press(down);
        Assert.Contains(FocusNavigator.focused?.name, new[] { "Collect Button", "No Thanks" });
        // Kept before the press, because the focus may be elsewhere by the time the last message
        // needs the name.
        var pressed = FocusNavigator.focused?.name;
        Press(south);
        // The manager must be a different object from gm as well as in the Menu state, which shows
        // that the scene was loaded again. The lookup allows for null while no manager can be
        // found.
        Assert.True(host.RunUntil(() => GameObject.Find(ChartRunner.Game.GameManager.ObjectName)?.GetComponent<ChartRunner.Game.GameManager>() is { } g && g != gm && g.state == ChartRunner.Game.GameManager.State.Menu, 900));
        host.RunSeconds(3f);
        // Looked up again because gm belongs to the run that has ended.
        var next = GameObject.Find(ChartRunner.Game.GameManager.ObjectName)!.GetComponent<ChartRunner.Game.GameManager>()!;
        Assert.True(next.GetDollars() > before, $"wallet {before} -> {next.GetDollars()} after {pressed}");
    }
}
