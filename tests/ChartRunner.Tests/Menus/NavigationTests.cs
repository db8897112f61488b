/*
 * Walks through the scenes by clicking named elements and reads the active scene's name after the
 * frame that follows each click. The long test is one continuous session, so each click depends on
 * the scene and tab the earlier ones left behind. The other test follows a chosen character and
 * its rivals from the search into the run.
 */
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Menus;

using Characters = global::ChartRunner.Menus.Characters;

/// <summary>Every scene is reached by clicking through the interface, and every one leads back.</summary>
public class NavigationTests
{
    static string Active => SceneManager.GetActiveScene().name;

    static void WaitForMenuButtons(MenuFixture f) => f.host.RunFrames(20);

    [Fact]
    public void EverySceneIsReachedByClickingAndLeadsBack()
    {
        var f = new MenuFixture();
        f.Load("Main");
        WaitForMenuButtons(f);
        f.Click("Characters Button");
        Assert.Equal("Characters", Active);
        f.Click("Back Button");
        Assert.Equal("Menu", Active);

        f.Click("Tab 0");
        // A click aims at where the element is at that moment, so the page gets 30 frames to
        // settle before a button on it is used.
        f.host.RunFrames(30);
        f.Click("Open Collection");
        Assert.Equal("Characters", Active);
        f.host.RunFrames(240);
        // face the first character (unlocked, not chosen) and select it
        var ring = MenuFixture.Find<Characters>("Characters");
        ring.SetRingYaw(0f);
        f.host.RunFrames(2);
        f.Click("Select Button");
        Assert.Equal("Game", Active);
        Assert.Equal(0, f.Manager.mainCharacterIndex);

        f.Click("Change Button");
        Assert.Equal("Characters", Active);
        f.Click("Back Button");
        Assert.Equal("Menu", Active);
        f.Click("Play Button");
        Assert.Equal("FindingPlayers", Active);
        f.Click("Back Button");
        Assert.Equal("Menu", Active);
        f.Click("Play Button");
        // Nothing is clicked here: the search moves on to the run by itself within four seconds.
        f.host.RunSeconds(4f);
        Assert.Equal("Main", Active);

        f.host.RunFrames(20);
        f.Click("Home Button");
        Assert.Equal("Menu", Active);
        f.Click("Tab 2");
        f.host.RunFrames(30);
        f.Click("Back To Run");
        Assert.Equal("FindingPlayers", Active);
        f.host.RunFrames(10);
        f.Click("Back Button");
        f.Click("Tab 1");
        f.Click("Play Button");
        // After 2.7 s the search must still be open with its Go button present, so the click, not
        // the timer, starts the run. Had "Main" loaded already, the lookup by name would fail.
        f.host.RunSeconds(2.7f);
        f.Click("Go Button");
        Assert.Equal("Main", Active);
    }

    [Fact]
    public void TheChosenCharacterRidesTheRunAndTheRivalsRideTheOnesIntroduced()
    {
        var f = new MenuFixture();
        // The choice is made before the scene loads, so the search already has to leave character
        // 4 out of its rivals.
        f.Manager.Unlock(4);
        f.Manager.SetCharacterIndex(4);
        f.Load("FindingPlayers");
        var find = EngineObject.FindObjectOfType<FindingPlayers>()!;
        f.host.RunSeconds(4f);
        Assert.Equal("Main", Active);
        // The search object is still read after its scene has gone; its list of rivals is what the
        // run's riders are compared with.
        Assert.Equal(FindingPlayers.RivalCount, find.rivals.Count);
        Assert.DoesNotContain(4, find.rivals);
        Assert.Equal(find.rivals.Count, find.rivals.Distinct().Count());

        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Assert.Equal(CharacterName(4), RiderName(gm.players[0]));
        Assert.Equal(CharacterName(find.rivals[0]), RiderName(gm.player2!));
        Assert.Equal(CharacterName(find.rivals[1]), RiderName(gm.player3!));
    }

    static string CharacterName(int i) => Runner.Rig.CharacterCatalogue.Get(i).name;

    static string RiderName(Player p)
    {
        var name = p.skin!.character!.gameObject.name;
        // An instantiated object carries "(Clone)" after its name, which has to go before the name
        // can equal the catalogue's.
        return name.Replace("(Clone)", "").Trim();
    }
}
