using System.Globalization;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Game;

/// <summary>
/// Every key the game keeps in the settings store, with its reader and writer. Reading and writing
/// a key anywhere else in the game goes through here, so names and defaults live in one place.
/// Money is kept as decimal text so amounts past the 32-bit range survive.
/// </summary>
public static class StoredKeys
{
    public const string LevelKey = "level";
    public const string DollarsKey = "dollars";
    public const string TotalDollarsKey = "totalDollars";
    public const string BestKey = "best";
    public const string FirstPlayKey = "firstPlay";
    public const string RankKey = "rank";
    public const string StartMultiplierLevelKey = "startMultiplierLevel";
    public const string MaxMultiplierLevelKey = "maxMultiplierLevel";
    public const string MusicKey = "music";
    public const string SoundKey = "Sound";
    public const string HapticKey = "haptic";
    public const string CurrentCarKey = "currentCar";
    public const string CurrentSkinKey = "currentSkin";
    public const string MainCharacterIndexKey = "mainCharacterIndex";
    public const string MainPlayerNameKey = "mainPlayerName";

    /// <summary>0-based index of the level to play next.</summary>
    public static int Level { get => Prefs.GetInt(LevelKey, 0); set => Prefs.SetInt(LevelKey, value); }

    /// <summary>Spendable money.</summary>
    public static long Dollars { get => ReadMoney(DollarsKey); set => WriteMoney(DollarsKey, value); }

    /// <summary>Money ever earned (0 when absent; the wallet falls back to "dollars").</summary>
    public static long TotalDollars { get => ReadMoney(TotalDollarsKey); set => WriteMoney(TotalDollarsKey, value); }

    /// <summary>Highest final price, truncated.</summary>
    public static int Best { get => Prefs.GetInt(BestKey, 0); set => Prefs.SetInt(BestKey, value); }

    /// <summary>1 once the game has been launched before.</summary>
    public static int FirstPlay { get => Prefs.GetInt(FirstPlayKey, 0); set => Prefs.SetInt(FirstPlayKey, value); }

    /// <summary>The player's leaderboard position (0 until the first launch draws one).</summary>
    public static int Rank { get => Prefs.GetInt(RankKey, 0); set => Prefs.SetInt(RankKey, value); }

    public static int StartMultiplierLevel { get => Prefs.GetInt(StartMultiplierLevelKey, 0); set => Prefs.SetInt(StartMultiplierLevelKey, value); }
    public static int MaxMultiplierLevel { get => Prefs.GetInt(MaxMultiplierLevelKey, 0); set => Prefs.SetInt(MaxMultiplierLevelKey, value); }

    /// <summary>1 when the player switched the music on; off until then.</summary>
    public static int Music { get => Prefs.GetInt(MusicKey, 0); set => Prefs.SetInt(MusicKey, value); }

    /// <summary>Sound effects play only while this is 0.</summary>
    public static int Sound { get => Prefs.GetInt(SoundKey, 0); set => Prefs.SetInt(SoundKey, value); }

    /// <summary>1 (the default) when haptics are on.</summary>
    public static int Haptic { get => Prefs.GetInt(HapticKey, 1); set => Prefs.SetInt(HapticKey, value); }

    public static int CurrentCar { get => Prefs.GetInt(CurrentCarKey, 0); set => Prefs.SetInt(CurrentCarKey, value); }
    public static int CurrentSkin { get => Prefs.GetInt(CurrentSkinKey, 0); set => Prefs.SetInt(CurrentSkinKey, value); }
    public static int MainCharacterIndex { get => Prefs.GetInt(MainCharacterIndexKey, 0); set => Prefs.SetInt(MainCharacterIndexKey, value); }

    /// <summary>The name the player typed (empty when absent).</summary>
    public static string MainPlayerName { get => Prefs.GetString(MainPlayerNameKey, ""); set => Prefs.SetString(MainPlayerNameKey, value ?? ""); }

    /// <summary>Key of the unlock flag of character n: "character" + n + "Unlocked", n in plain decimal.</summary>
    public static string CharacterUnlockedKey(int n) => "character" + n.ToString(CultureInfo.InvariantCulture) + "Unlocked";

    public static bool IsCharacterUnlocked(int n) => Prefs.GetInt(CharacterUnlockedKey(n), 0) == 1;
    public static void SetCharacterUnlocked(int n, bool unlocked) => Prefs.SetInt(CharacterUnlockedKey(n), unlocked ? 1 : 0);

    /// <summary>
    /// Key of a shop item's bought flag: its save name under a prefix of its own, so an item named
    /// like another key (say "dollars") can never overwrite it.
    /// </summary>
    public static string ShopItemKey(string saveName) => "shop." + (saveName ?? "");

    public static bool IsShopItemBought(string saveName) => Prefs.GetInt(ShopItemKey(saveName), 0) == 1;
    public static void SetShopItemBought(string saveName, bool bought) => Prefs.SetInt(ShopItemKey(saveName), bought ? 1 : 0);

    /// <summary>Reads a money text; absent, empty or not a signed 64-bit decimal number reads as 0.</summary>
    public static long ReadMoney(string key) => ParseMoney(Prefs.GetString(key, ""));

    public static long WriteMoney(string key, long amount) => Prefs.SetString(key, FormatMoney(amount));

    /// <summary>a + b, held at the ends of the 64-bit range instead of wrapping round.</summary>
    public static long AddSaturating(long a, long b)
    {
        long r = unchecked(a + b);
        // overflow only when both have the same sign and the result has the other
        if (((a ^ r) & (b ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    /// <summary>
    /// Adds earned money to "dollars" and "totalDollars" as one transaction on what is stored (a
    /// total never written starts from the balance, as at load). Returns the write's ticket.
    /// </summary>
    public static long AddEarnings(long amount)
    {
        Prefs.Update(v =>
        {
            long d = ParseMoney(v.GetString(DollarsKey)), t = ParseMoney(v.GetString(TotalDollarsKey));
            if (d > 0 && t == 0) t = d;
            v.SetString(DollarsKey, FormatMoney(AddSaturating(d, amount)));
            v.SetString(TotalDollarsKey, FormatMoney(AddSaturating(t, amount)));
            return true;
        }, out long ticket);
        return ticket;
    }

    /// <summary>Takes money from the stored balance (it may go below zero: callers check first). Returns the write's ticket.</summary>
    public static long SpendDollars(long amount)
    {
        Prefs.Update(v =>
        {
            v.SetString(DollarsKey, FormatMoney(AddSaturating(ParseMoney(v.GetString(DollarsKey)), -Math.Max(amount, -long.MaxValue))));
            return true;
        }, out long ticket);
        return ticket;
    }

    /// <summary>
    /// A purchase as one transaction: when the stored balance holds <paramref name="price"/>, takes it
    /// and sets the integer <paramref name="key"/> to <paramref name="value"/> (a bought flag, an upgrade
    /// level), both or neither. False, with nothing written, when the money is short.
    /// </summary>
    public static bool TrySpendAndSet(long price, string key, int value, out long ticket)
    {
        return Prefs.Update(v =>
        {
            long d = ParseMoney(v.GetString(DollarsKey));
            if (d < price) return false;
            v.SetString(DollarsKey, FormatMoney(AddSaturating(d, -Math.Max(price, -long.MaxValue))));
            v.SetInt(key, value);
            return true;
        }, out ticket);
    }

    public static long ParseMoney(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0L;

    /// <summary>Plain decimal text, independent of the player's locale so it reads back anywhere.</summary>
    public static string FormatMoney(long amount) => amount.ToString(CultureInfo.InvariantCulture);
}
