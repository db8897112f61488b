using System.Linq;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Tests.Run;
using ChartRunner.Platform.Services;

namespace ChartRunner.Tests.Controls;

/// <summary>The interface played with keys only: what the focus may rest on, its order, and a whole loop without a pointer.</summary>
public class KeyboardPlayTests
{
    static void AssertShownAndPressable(FocusNavigator.Target t)
    {
        Assert.NotNull(t.control);
        var c = t.control!;
        Assert.True(c.gameObject.activeInHierarchy, c.name + " is hidden");
        Assert.True(c.IsInteractable(), c.name + " cannot be pressed");
        Assert.True(CanvasGroup.EffectiveAlpha(c.transform) > 0.05f, c.name + " is faded out");
        var hit = EventSystem.RaycastTop(t.rect.center);
        Assert.True(hit != null && hit.transform.IsChildOf(c.transform), c.name + " is covered");
    }

    static FocusNavigator.Target Focused(RunFixture f)
    {
        var list = FocusNavigator.Candidates();
        return list.First(t => ReferenceEquals(t.control, FocusNavigator.focused));
    }

    /// <summary>Tabs until the focus rests on the named control; false when a whole round never reached it.</summary>
    static bool TabTo(RunFixture f, string name)
    {
        for (int i = 0; i < 40; i++)
        {
            if (FocusNavigator.focused?.name == name) return true;
            f.host.PressKey(KeyCode.Tab);
        }
        return FocusNavigator.focused?.name == name;
    }

    [Fact]
    public void TheMenuFocusVisitsOnlyShownControlsInReadingOrderAndWraps()
    {
        var f = new RunFixture();
        f.host.RunSeconds(0.5f); // the play button shows after a moment
        Assert.False(FocusNavigator.visible);

        f.host.PressKey(KeyCode.Tab);
        Assert.True(FocusNavigator.visible);
        Assert.Equal("Play Button", FocusNavigator.focused?.name); // the first key lands on the screen's main button

        var order = FocusNavigator.Candidates().ToList();
        Assert.Contains(order, t => t.control?.name == "Settings Button");
        foreach (var t in order) AssertShownAndPressable(t);
        for (int i = 1; i < order.Count; i++)
            Assert.True(order[i].rect.center.Y <= order[i - 1].rect.center.Y + 0.5f * order[i - 1].rect.height,
                $"{order[i].control!.name} is above {order[i - 1].control!.name} but comes after it");

        // a whole round of Tab comes back to where it started, Shift+Tab goes back one
        var start = FocusNavigator.focused;
        for (int i = 0; i < order.Count; i++) f.host.PressKey(KeyCode.Tab);
        Assert.Same(start, FocusNavigator.focused);
        f.host.KeyDown(KeyCode.LeftShift);
        f.host.PressKey(KeyCode.Tab);
        f.host.KeyUp(KeyCode.LeftShift);
        f.host.RunFrame();
        int at = order.FindIndex(t => ReferenceEquals(t.control, start));
        Assert.Same(order[(at - 1 + order.Count) % order.Count].control, FocusNavigator.focused);

        // up from the play button goes to something above it, never sideways into nothing
        Assert.True(TabTo(f, "Play Button"));
        float playY = Focused(f).rect.center.Y;
        f.host.PressKey(KeyCode.UpArrow);
        Assert.True(Focused(f).rect.center.Y > playY);
    }

    [Fact]
    public void TheFocusLeavesAControlThatIsHiddenAndAPointerPressHidesIt()
    {
        var f = new RunFixture();
        f.host.RunSeconds(0.5f);
        f.host.PressKey(KeyCode.Tab);
        Assert.True(TabTo(f, "Settings Button"));

        f.Game.Play(); // the menu (and the settings button with it) goes away
        f.host.RunFrames(2);
        Assert.NotEqual("Settings Button", FocusNavigator.focused?.name);
        if (FocusNavigator.visible) AssertShownAndPressable(Focused(f));

        f.host.PressKey(KeyCode.Tab);
        if (FocusNavigator.visible) AssertShownAndPressable(Focused(f));
        f.host.TapGame();
        Assert.False(FocusNavigator.visible);
    }

    [Fact]
    public void MenuRunWinCollectAndBackToTheMenuWithKeysOnly()
    {
        var f = new RunFixture();
        f.QuietCourse();
        f.host.RunSeconds(0.5f);
        f.host.PressKey(KeyCode.Tab);
        Assert.True(TabTo(f, "Play Button"));
        f.host.PressKey(KeyCode.Return);
        Assert.Equal(GameManager.State.Playing, f.Game.state);
        Assert.False(FocusNavigator.visible, "pressing play hides the focus so the next key steers");

        // steer with Space now and then until the level is won
        int frame = 0;
        Assert.True(f.host.RunUntil(() =>
        {
            if (++frame % 90 == 0) f.host.KeyDown(KeyCode.Space);
            if (frame % 90 == 2) f.host.KeyUp(KeyCode.Space);
            return f.Game.state == GameManager.State.Won;
        }, 5000));
        var wallet = f.Game.GetDollars();

        // the end of the run offers its buttons; walk to the plain collect and take it
        Assert.True(f.host.RunUntil(() => FindShown("Collect Button") || FindShown("No Thanks"), 2400), "no collect screen appeared");
        f.host.RunSeconds(1f);
        f.host.PressKey(KeyCode.Tab);
        string pick = FindShown("Collect Button") ? "Collect Button" : "No Thanks";
        Assert.True(TabTo(f, pick), "the collect screen cannot be reached with Tab");
        f.host.PressKey(KeyCode.Return);

        Assert.True(f.host.RunUntil(() => f.Game.state == GameManager.State.Menu, 600), "the next level's menu never came");
        f.host.RunSeconds(3f);
        Assert.True(f.Game.GetDollars() > wallet, "the collected reward was not paid");
    }

    public static TheoryData<string> Screens => new() { "menu", "settings", "shop", "portfolio", "game over", "leaderboard", "collect", "pause" };

    /// <summary>Every screen of the loop: Tab shows a focus, a whole round visits each shown control once, and nothing hidden or covered is ever offered.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenCanBeWalkedWithTab(string screen)
    {
        var f = new RunFixture();
        f.QuietCourse();
        f.host.RunSeconds(0.5f);
        var gm = f.Game;
        switch (screen)
        {
            case "settings": gm.ShowSettings(); break;
            case "shop": gm.ShowShop(); break;
            case "portfolio": EngineObject.FindObjectOfType<ChartRunner.UI.Portfolio>(true)!.Open(); break;
            case "game over": f.Play(); f.host.RunFrames(30); gm.Crashed(); break;
            case "leaderboard": f.Play(); f.host.RunFrames(30); gm.Win(); Assert.True(f.host.RunUntil(() => gm.uiManager!.leaderboard?.gameObject.activeInHierarchy == true || gm.uiManager!.leaderboard2?.gameObject.activeInHierarchy == true, 1200)); break;
            case "collect": f.Play(); f.host.RunFrames(30); gm.Win(); Assert.True(f.host.RunUntil(() => FindShown("Collect Button") || FindShown("No Thanks"), 2400)); break;
            case "pause": f.Play(); f.host.RunFrames(30); GamePause.windowFocused = false; f.host.RunFrame(); GamePause.windowFocused = true; break;
        }
        f.host.RunSeconds(1.5f);

        f.host.PressKey(KeyCode.Tab);
        if (screen == "leaderboard")
        {
            // the climb plays by itself: nothing there can be pressed, so nothing is focused
            Assert.False(FocusNavigator.visible);
            return;
        }
        Assert.True(FocusNavigator.visible, $"no focus on the {screen} screen");
        var order = FocusNavigator.Candidates().ToList();
        foreach (var t in order) AssertShownAndPressable(t);
        var seen = new System.Collections.Generic.HashSet<object>();
        for (int i = 0; i < order.Count; i++)
        {
            Assert.True(FocusNavigator.visible);
            AssertShownAndPressable(Focused(f));
            seen.Add(FocusNavigator.focused!);
            f.host.PressKey(KeyCode.Tab);
        }
        Assert.Equal(order.Count, seen.Count);
    }

    static bool FindShown(string name) =>
        FocusNavigator.Candidates().Any(t => t.control?.name == name);
}
