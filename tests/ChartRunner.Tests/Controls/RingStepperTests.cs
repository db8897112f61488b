/*
 * Checks that the character ring moves one figure per input, whether from the on-screen arrow, a
 * key or a gamepad shoulder. The steps build on each other: each expected index follows from the
 * one before, and the pauses let the ring finish turning.
 */
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Scenes;
using ChartRunner.Tests.Menus;

namespace ChartRunner.Tests.Controls;

public class RingStepperTests
{
    [Fact]
    public void ArrowsKeysAndShouldersTurnTheRingOneFigureAndWrap()
    {
        var f = new MenuFixture();
        f.Load(CharactersScene.Name);
        f.host.RunSeconds(4f); // the opening spin settles on the chosen character
        var chars = EngineObject.FindObjectOfType<ChartRunner.Menus.Characters>()!;
        int n = chars.characters.Count;
        int start = chars.mainCharacterIndex;

        f.Click("Next Button");
        f.host.RunSeconds(0.6f);
        Assert.Equal((start + 1) % n, chars.mainCharacterIndex);

        // Two quick presses must both count: from start + 1 back to start - 1. Adding n keeps the
        // remainder from going negative; with n = 5 and start = 0 the result is 4.
        f.host.PressKey(KeyCode.Q);
        f.host.PressKey(KeyCode.Q);
        f.host.RunSeconds(0.6f);
        Assert.Equal((start - 1 + n) % n, chars.mainCharacterIndex);

        f.host.PressKey(KeyCode.GamepadRightShoulder);
        f.host.RunSeconds(0.6f);
        Assert.Equal(start, chars.mainCharacterIndex);
        // it rests exactly on the slot, not somewhere near it
        Assert.Equal(360f / n * start % 360f, chars.ringYaw, 1);

        // both arrows are in the keyboard's reach
        f.host.PressKey(KeyCode.Tab);
        Assert.Contains(FocusNavigator.Candidates(), t => t.control?.name == "Previous Button");
        Assert.Contains(FocusNavigator.Candidates(), t => t.control?.name == "Next Button");
    }
}
