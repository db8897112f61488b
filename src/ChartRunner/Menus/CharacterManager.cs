using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Menus;

/// <summary>
/// The one owner of the character catalogue, the unlock flags and the chosen main character; lives
/// from the first scene that makes it until the game quits. Characters 0 and 1 come unlocked; the
/// others are found in play (see <see cref="CharacterFinds"/>).
/// </summary>
public sealed class CharacterManager : Behaviour
{
    /// <summary>Characters from this number up form the pool that <see cref="GetUnlockCharacterIndex"/> draws from.</summary>
    public const int RarePoolStart = 9;
    /// <summary>The first rare character a player finds.</summary>
    public const int FirstRareCharacter = 12;
    /// <summary>The main character of a fresh install.</summary>
    public const int DefaultMainCharacter = 1;

    static CharacterManager? instance;

    /// <summary>The one live instance; a destroyed one reads as none.</summary>
    public static CharacterManager? Instance { get => instance != null && instance.gameObject != null ? instance : null; private set => instance = value; }

    /// <summary>The catalogue; a character's number is its index.</summary>
    public List<GameObject> characterTemplates = new();
    [NonSerializedCopy] public List<bool> unlocked = new();
    [NonSerializedCopy] public int mainCharacterIndex = DefaultMainCharacter;

    /// <summary>A character found in the last run whose reveal has not been shown yet (−1: none).</summary>
    [NonSerializedCopy] public int pendingReveal = -1;
    /// <summary>The rivals the "finding players" moment introduced, ridden by the bots of the next run.</summary>
    [NonSerializedCopy] public List<int> nextRivals = new();
    [NonSerializedCopy] public List<string> nextRivalNames = new();

    [NonSerializedCopy] bool initialised;

    public override void Awake() => Init();

    /// <summary>Claims the one place and reads the flags; runs once, at wake or earlier when asked for inside a scene build.</summary>
    void Init()
    {
        if (initialised) return;
        initialised = true;
        if (Engine.ClaimSingleton(this)) Instance = this;
        else return;
        if (characterTemplates.Count == 0)
            for (int i = 0; i < CharacterTemplates.Count; i++) characterTemplates.Add(CharacterTemplates.Get(i));
        LoadFlags();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The one manager, created on first use when no scene made it.</summary>
    public static CharacterManager Ensure()
    {
        if (Instance != null) return Instance;
        CharacterManager? m = null;
        Engine.Build(() => m = new GameObject("Character Manager").AddComponent<CharacterManager>());
        // inside a scene build the wake is deferred; the caller needs the flags now
        m!.Init();
        return m;
    }

    /// <summary>The main character's number, or the fresh-install one when there is no manager.</summary>
    public static int MainIndex => Instance != null ? Instance.mainCharacterIndex : DefaultMainCharacter;

    /// <summary>
    /// Rebuilds the flags from the store and restores the stored choice when that character is
    /// unlocked (a fresh install, or a choice that is locked or out of range, starts on character 1).
    /// </summary>
    public void LoadFlags()
    {
        int n = characterTemplates.Count;
        unlocked.Clear();
        for (int i = 0; i < n; i++) unlocked.Add(i < 2 || StoredKeys.IsCharacterUnlocked(i));
        // a missing key reads as an impossible number, so a fresh install gets the default
        int stored = Platform.Storage.Prefs.GetInt(StoredKeys.MainCharacterIndexKey, int.MinValue);
        mainCharacterIndex = IsUnlocked(stored) ? stored : Math.Min(DefaultMainCharacter, Math.Max(0, n - 1));
    }

    public int GetCharactersCount() => characterTemplates.Count;

    /// <summary>The flag; false for an index outside the catalogue, negative ones included.</summary>
    public bool IsUnlocked(int index) => index >= 0 && index < unlocked.Count && unlocked[index];

    /// <summary>Unlocks and stores; an index outside the catalogue is ignored.</summary>
    public void Unlock(int index)
    {
        if (index < 0 || index >= unlocked.Count) return;
        unlocked[index] = true;
        StoredKeys.SetCharacterUnlocked(index, true);
    }

    /// <summary>Every flag true, in memory only (footage mode).</summary>
    public void UnlockAll()
    {
        for (int i = 0; i < unlocked.Count; i++) unlocked[i] = true;
    }

    public void SetCharacterIndex(int index)
    {
        if (!IsUnlocked(index)) return;
        index = Math.Clamp(index, 0, Math.Max(0, characterTemplates.Count - 1));
        mainCharacterIndex = index;
        StoredKeys.MainCharacterIndex = index;
    }

    public Character InstantiateCharacter(int index)
    {
        var t = characterTemplates.Count > 0 ? characterTemplates[Math.Clamp(index, 0, characterTemplates.Count - 1)] : CharacterTemplates.Get(index);
        var go = Instantiate(t, new Vector3(0f, 100f, 0f), Quaternion.Identity);
        return go.GetComponent<Character>()!;
    }

    public Character InstantiateMainCharacter() => InstantiateCharacter(mainCharacterIndex);

    public Character InstantiateRandomCharacter(bool excludeMainCharacter) => InstantiateCharacter(GetRandomCharacterIndex(excludeMainCharacter));

    /// <summary>
    /// A uniform random character; with the flag, one of the others (drawn once from the n − 1 others,
    /// so it always ends). With one character that one is returned; with none, 0.
    /// </summary>
    public int GetRandomCharacterIndex(bool excludeMainCharacter)
    {
        int n = characterTemplates.Count;
        if (n <= 1) return 0;
        if (!excludeMainCharacter || mainCharacterIndex < 0 || mainCharacterIndex >= n) return GameRandom.Range(0, n);
        int r = GameRandom.Range(0, n - 1);
        return r >= mainCharacterIndex ? r + 1 : r;
    }

    /// <summary>How many characters of the rare pool are still locked.</summary>
    public int CharactersRemaining()
    {
        int left = 0;
        for (int i = RarePoolStart; i < unlocked.Count; i++) if (!unlocked[i]) left++;
        return left;
    }

    public bool AllCharactersUnlocked() => CharactersRemaining() == 0;

    public bool NoCharactersUnlocked()
    {
        for (int i = RarePoolStart; i < unlocked.Count; i++) if (unlocked[i]) return false;
        return true;
    }

    /// <summary>12 before any rare one is found; 0 when none is left; else a random locked rare one.</summary>
    public int GetUnlockCharacterIndex()
    {
        if (NoCharactersUnlocked()) return FirstRareCharacter;
        int left = CharactersRemaining();
        if (left == 0) return 0;
        int pick = GameRandom.Range(0, left);
        for (int i = RarePoolStart; i < unlocked.Count; i++)
        {
            if (unlocked[i]) continue;
            if (pick-- == 0) return i;
        }
        return 0;
    }

    public string NameOf(int index) => Runner.Rig.CharacterCatalogue.Get(index).name;
}
