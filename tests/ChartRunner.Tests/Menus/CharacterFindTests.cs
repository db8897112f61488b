/*
 * Tests how won levels hand out characters and how a find reaches the player. CharacterFinds
 * decides whether a win is due a find and picks the next locked character; the unlock is stored
 * and its index waits in the manager's pendingReveal, where -1 means none. When the next run
 * opens, the reveal takes that index over and ends with Ride, which switches the runner's
 * character, or Later, which keeps it.
 */
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Tests.Menus;

public class CharacterFindTests
{
    /// <summary>
    /// wonLevel counts from zero, so 1 is the second level and is due. A bonus win is due even at
    /// level 2, which gives nothing otherwise, and -1 is not due although it is odd.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(2, true, true)]
    [InlineData(-1, false, false)]
    public void AFindIsDueEverySecondWinAndOnEveryBonusWin(int wonLevel, bool bonus, bool due) =>
        Assert.Equal(due, CharacterFinds.IsDue(wonLevel, bonus));

    [Fact]
    public void FindsTakeTurnsBetweenCommonAndRareUntilAllAreFound()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        var order = new List<int>();
        // The limit of 40 only stops a draw that never runs out; the loop should leave through the
        // -1. Characters 0 and 1 start unlocked, hence the expected count minus two.
        for (int k = 0; k < 40; k++)
        {
            int found = CharacterFinds.OnLevelWon(m, 1, false);
            if (found < 0) break;
            order.Add(found);
        }
        Assert.Equal(new[] { 2, 12, 3 }, order.Take(3));
        Assert.Equal(m.GetCharactersCount() - 2, order.Count);
        Assert.Equal(order.Count, order.Distinct().Count());
        for (int i = 0; i < m.GetCharactersCount(); i++) Assert.True(m.IsUnlocked(i));
        Assert.Equal(-1, CharacterFinds.OnLevelWon(m, 1, false));
    }

    [Fact]
    public void AWonSecondLevelFindsACharacterStoresItAndRevealsItWhenTheNextRunOpens()
    {
        var f = new MenuFixture(() => StoredKeys.Level = 1);
        f.Load("Main");
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        gm.Play();
        f.host.RunFrame();
        gm.Win();
        f.host.RunFrame();
        Assert.Equal(1, Prefs.GetInt("character2Unlocked", 0));
        Assert.Equal(2, f.Manager.pendingReveal);

        gm.Collect();
        // long enough for the run's menu to have put up its play button, were it showing
        f.host.RunFrames(30);
        var reveal = GameObject.Find("Character Reveal")?.GetComponent<CharacterReveal>();
        Assert.NotNull(reveal);
        Assert.Equal(2, reveal!.characterIndex);
        // Showing the reveal clears the pending index, so a later load does not show it again.
        Assert.Equal(-1, f.Manager.pendingReveal);
        Assert.NotNull(GameObject.Find("Character Reveal Interface"));
        // the run's menu steps aside so the moment is not covered, and the play button cannot be hit under it
        Assert.Null(GameObject.Find("Play Button"));

        // riding it makes it the runner's character from this run on
        f.Click("Ride Button");
        f.host.RunFrames(2);
        Assert.Equal(2, f.Manager.mainCharacterIndex);
        Assert.Null(GameObject.Find("Character Reveal"));
        Assert.Equal(2, StoredKeys.MainCharacterIndex);
    }

    [Fact]
    public void ALostRunFindsNothingAndLaterClosesTheReveal()
    {
        var f = new MenuFixture(() => StoredKeys.Level = 1);
        f.Load("Main");
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        gm.Play();
        f.host.RunFrame();
        gm.GameOver();
        f.host.RunFrame();
        // A win at level 1 would have been due a find, so the -1 here comes from the loss and not
        // from the level.
        Assert.Equal(-1, f.Manager.pendingReveal);
        Assert.False(f.Manager.IsUnlocked(2));

        f.Manager.pendingReveal = 12;
        f.Manager.Unlock(12);
        f.Load("Main");
        f.host.RunFrames(2);
        f.Click("Later Button");
        f.host.RunFrames(30);
        Assert.Null(GameObject.Find("Character Reveal"));
        Assert.NotNull(GameObject.Find("Play Button"));
        Assert.Equal(1, f.Manager.mainCharacterIndex);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
    }
}
