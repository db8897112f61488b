namespace ChartRunner.Menus;

/// <summary>
/// How players find characters in play: every second level won (and every won bonus stage) turns up
/// one locked character, unlocked and stored at once and revealed when the next run opens. Finds take
/// turns between the common characters (2 to 8, in order) and the rare pool (9 up, the first being 12).
/// </summary>
public static class CharacterFinds
{
    /// <summary>A find every this many levels won.</summary>
    public const int LevelsPerFind = 2;
    public const int FirstCommon = 2;

    /// <summary>Whether winning the level with this 0-based index turns up a character.</summary>
    public static bool IsDue(int wonLevelIndex, bool bonusStage) =>
        bonusStage || (wonLevelIndex >= 0 && (wonLevelIndex + 1) % LevelsPerFind == 0);

    /// <summary>The next character to find, or −1 when every one is found.</summary>
    public static int NextFind(CharacterManager m)
    {
        int n = m.GetCharactersCount();
        int common = -1;
        for (int i = FirstCommon; i < Math.Min(n, CharacterManager.RarePoolStart); i++)
            if (!m.IsUnlocked(i)) { common = i; break; }
        int rare = m.GetUnlockCharacterIndex();
        if (rare <= 0 || rare >= n || m.IsUnlocked(rare)) rare = -1;

        int found = 0;
        for (int i = FirstCommon; i < n; i++) if (m.IsUnlocked(i)) found++;
        bool rareTurn = found % 2 == 1;
        if (rareTurn && rare >= 0) return rare;
        return common >= 0 ? common : rare;
    }

    /// <summary>A won run: unlocks and stores the find when one is due; returns it, or −1.</summary>
    public static int OnLevelWon(CharacterManager m, int wonLevelIndex, bool bonusStage)
    {
        if (!IsDue(wonLevelIndex, bonusStage)) return -1;
        int find = NextFind(m);
        if (find < 0) return -1;
        m.Unlock(find);
        m.pendingReveal = find;
        return find;
    }

    /// <summary>
    /// The characters the rivals of a run ride: the ones the "finding players" moment introduced, or
    /// else the first others after the main character, so a run never draws from the shared random.
    /// </summary>
    public static int[] Rivals(CharacterManager m, int count)
    {
        var result = new int[count];
        int n = Math.Max(1, m.GetCharactersCount());
        int k = 0;
        for (int i = 0; i < m.nextRivals.Count && k < count; i++)
        {
            int r = m.nextRivals[i];
            if (r >= 0 && r < n && r != m.mainCharacterIndex) result[k++] = r;
        }
        for (int step = 1; k < count && step <= 2 * n; step++)
        {
            int r = step % n;
            if (r == m.mainCharacterIndex && n > 1) continue;
            if (Array.IndexOf(result, r, 0, k) >= 0 && n > count) continue;
            result[k++] = r;
        }
        return result;
    }
}
