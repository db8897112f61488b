/*
 * Covers CharacterManager: which characters are unlocked, which one is chosen, what is stored and
 * how the random draws behave. MenuFixture sets up a store and a manager; its callback prepares
 * the store before the manager reads it, and keepStore imitates a relaunch. Characters 0 and 1
 * need no flag, while later ones are unlocked through flags that the manager holds in memory and
 * reads from the store in LoadFlags.
 */
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Tests.Menus;

using Characters = global::ChartRunner.Menus.Characters;

public class CharacterManagerTests
{
    [Fact]
    public void AFreshInstallHasTheFirstTwoAndPointsAtTwelve()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        Assert.True(m.GetCharactersCount() >= 16);
        for (int i = 0; i < m.GetCharactersCount(); i++) Assert.Equal(i < 2, m.IsUnlocked(i));
        // The two free characters do not count here, so NoCharactersUnlocked is true although
        // IsUnlocked holds for 0 and 1.
        Assert.True(m.NoCharactersUnlocked());
        Assert.Equal(12, m.GetUnlockCharacterIndex());
        Assert.Equal(1, m.mainCharacterIndex);
    }

    [Fact]
    public void WithSixteenCharactersAndNineToFifteenUnlockedNoneRemains()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        // With 16 left the last index is 15. Characters 2 to 8 stay locked, yet the remaining
        // count reaches 0, so it does not cover them. The flags go straight to the store and take
        // effect when LoadFlags reads them.
        m.characterTemplates.RemoveRange(16, m.characterTemplates.Count - 16);
        for (int i = 9; i <= 15; i++) StoredKeys.SetCharacterUnlocked(i, true);
        m.LoadFlags();
        Assert.Equal(0, m.CharactersRemaining());
        Assert.True(m.AllCharactersUnlocked());
        Assert.False(m.NoCharactersUnlocked());
        // With nothing left to unlock the index is 0, which is a fallback and not a locked
        // character.
        Assert.Equal(0, m.GetUnlockCharacterIndex());
    }

    [Fact]
    public void TheUnlockDrawIsALockedRareOne()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        // Unlocking 12 first leaves the fresh state, in which 12 is the expected answer, so the
        // loop tests the draw among the others.
        m.Unlock(12);
        for (int k = 0; k < 50; k++)
        {
            int i = m.GetUnlockCharacterIndex();
            Assert.InRange(i, CharacterManager.RarePoolStart, m.GetCharactersCount() - 1);
            Assert.False(m.IsUnlocked(i));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-100)]
    [InlineData(10_000)]
    public void IndicesOutsideTheCatalogueAreLockedAndIgnored(int index)
    {
        var f = new MenuFixture();
        var m = f.Manager;
        Assert.False(m.IsUnlocked(index));
        m.Unlock(index);
        Assert.False(m.IsUnlocked(index));
        m.SetCharacterIndex(index);
        Assert.Equal(1, m.mainCharacterIndex);
    }

    [Fact]
    public void UnlockStoresTheFlagButUnlockAllDoesNot()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        m.Unlock(5);
        Assert.Equal(1, Prefs.GetInt("character5Unlocked", 0));
        // UnlockAll changes memory and leaves the stored flag at 0, whereas Unlock writes it, so
        // only the latter is found again after a relaunch.
        m.UnlockAll();
        Assert.True(m.IsUnlocked(7));
        Assert.Equal(0, Prefs.GetInt("character7Unlocked", 0));
    }

    [Fact]
    public void ALockedChoiceIsIgnoredAndAnUnlockedOneIsStored()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        m.SetCharacterIndex(4);
        Assert.Equal(1, m.mainCharacterIndex);
        m.SetCharacterIndex(0);
        Assert.Equal(0, m.mainCharacterIndex);
        Assert.Equal(0, StoredKeys.MainCharacterIndex);
    }

    [Theory]
    [InlineData(6, true, 6)]   // unlocked and stored: restored
    [InlineData(6, false, 1)]  // stored but locked (a damaged store): the default
    [InlineData(-3, true, 1)]  // out of range
    [InlineData(0, false, 0)]  // the first character needs no flag
    public void TheChoiceSurvivesARelaunchWhenItIsUnlocked(int stored, bool unlockedFlag, int expected)
    {
        var f = new MenuFixture(() =>
        {
            StoredKeys.MainCharacterIndex = stored;
            // Characters 0 and 1 need no flag, and a negative index has none to write, so those
            // rows store the choice alone.
            if (stored >= 2) StoredKeys.SetCharacterUnlocked(stored, unlockedFlag);
        });
        Assert.Equal(expected, f.Manager.mainCharacterIndex);
    }

    [Fact]
    public void AChoiceMadeInTheCollectionIsBackAfterARelaunch()
    {
        var f = new MenuFixture();
        f.Manager.Unlock(3);
        f.Manager.SetCharacterIndex(3);
        // a relaunch: a new process finds the same store and builds a new manager
        var again = new MenuFixture(keepStore: true);
        Assert.Equal(3, again.Manager.mainCharacterIndex);
        Assert.True(again.Manager.IsUnlocked(3));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheRandomDrawEndsWithOneCharacterOrNone(int count)
    {
        var f = new MenuFixture();
        var m = f.Manager;
        m.characterTemplates.RemoveRange(count, m.characterTemplates.Count - count);
        m.LoadFlags();
        // 0 comes back even for an empty catalogue, so a caller has to check the count before
        // using it as an index.
        Assert.Equal(0, m.GetRandomCharacterIndex(true));
        Assert.Equal(0, m.GetRandomCharacterIndex(false));
    }

    [Fact]
    public void TheRandomDrawWithoutTheMainCharacterCoversEveryOther()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        var seen = new HashSet<int>();
        // Repeating 2000 times makes it practically impossible for a fair draw to miss one of the
        // characters by chance.
        for (int k = 0; k < 2000; k++) seen.Add(m.GetRandomCharacterIndex(true));
        Assert.DoesNotContain(m.mainCharacterIndex, seen);
        Assert.Equal(m.GetCharactersCount() - 1, seen.Count);
    }

    [Fact]
    public void TheManagerOutlivesSceneLoadsAndACopyRemovesItself()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        f.Load(MenuTransitions.MenuScene);
        f.Load(MenuTransitions.CharactersScene);
        Assert.Same(m, CharacterManager.Instance);
        Engine.Build(() => new GameObject("Another").AddComponent<CharacterManager>());
        // The extra manager is gone once a frame has run, so the search below can expect a single
        // one.
        f.host.RunFrame();
        Assert.Same(m, CharacterManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<CharacterManager>());
    }
}
