/*
 * Holds a fixed, ordered table of eighteen character looks and hands them out by number. The table
 * is built once, when the class is first used, and colours are parsed from hex text at that point.
 * Lookups go through Get, which wraps the number into the table's range, so a caller can count up
 * or down without checking bounds. The same CharacterLook object is returned for the same entry
 * each time and its fields are writable, so a change made through one reference shows up for every
 * holder.
 */
using ChartRunner.Platform;

namespace ChartRunner.Runner.Rig;

/// <summary>The collection's characters in catalogue order (index = character number).</summary>
public static class CharacterCatalogue
{
    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// An entry sets only what differs from the defaults in CharacterLook: Trader gives no skin,
    /// height or bulk and so keeps the default skin and a factor of 1, and no entry sets shoes. The
    /// position in the list is the character number, so inserting or reordering entries renumbers
    /// those after them. danceIndex follows the position modulo 7, which is why Hodler at index 7
    /// starts again at 0.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> Looks = new List<CharacterLook>
    {
        new() { name = "Trader", shirt = C("#3B8BEB"), pants = C("#2B2F45"), hair = C("#4A2E1C"), headwear = Headwear.Hair, tie = true, accent = C("#E8453C"), danceIndex = 0 },
        new() { name = "Intern", shirt = C("#F2F2F2"), pants = C("#3C5A8A"), hair = C("#E0B25A"), headwear = Headwear.Cap, accent = C("#2FBF71"), skin = C("#F6D2B8"), height = 0.95f, danceIndex = 1 },
        new() { name = "Banker", shirt = C("#262A33"), pants = C("#262A33"), hair = C("#1A1A1A"), headwear = Headwear.TopHat, tie = true, accent = C("#D4AF37"), bulk = 1.15f, danceIndex = 2 },
        new() { name = "Analyst", shirt = C("#7E57C2"), pants = C("#37304A"), hair = C("#2A1A12"), headwear = Headwear.Bun, skin = C("#C68A62"), accent = C("#FFC93C"), danceIndex = 3 },
        new() { name = "Whale", shirt = C("#1FA2C9"), pants = C("#154C79"), hair = C("#10283C"), headwear = Headwear.None, bulk = 1.45f, height = 1.05f, limbs = 1.2f, headSize = 1.1f, accent = C("#FFFFFF"), danceIndex = 4 },
        new() { name = "Bull", shirt = C("#2FBF71"), pants = C("#1E6B45"), hair = C("#F5E6C8"), headwear = Headwear.Horns, skin = C("#8D5A3B"), bulk = 1.3f, limbs = 1.15f, accent = C("#F5E6C8"), danceIndex = 5 },
        new() { name = "Bear", shirt = C("#E8453C"), pants = C("#6B1E1E"), hair = C("#6B4226"), headwear = Headwear.Ears, skin = C("#E3B58F"), bulk = 1.25f, accent = C("#6B4226"), danceIndex = 6 },
        new() { name = "Hodler", shirt = C("#FF9F1C"), pants = C("#3A3A3A"), hair = C("#3A2416"), headwear = Headwear.Headband, accent = C("#FFFFFF"), skin = C("#B97A56"), danceIndex = 0 },
        new() { name = "Day Trader", shirt = C("#FF5DA2"), pants = C("#283044"), hair = C("#151515"), headwear = Headwear.Spiky, accent = C("#00E5FF"), height = 0.97f, danceIndex = 1 },
        new() { name = "Broker", shirt = C("#9AA5B1"), pants = C("#2E3440"), hair = C("#7B7B7B"), headwear = Headwear.Hair, tie = true, accent = C("#3B8BEB"), height = 1.04f, danceIndex = 2 },
        new() { name = "CEO", shirt = C("#121417"), pants = C("#121417"), hair = C("#C9C9C9"), headwear = Headwear.Hair, tie = true, accent = C("#D4AF37"), bulk = 1.1f, height = 1.06f, danceIndex = 3 },
        new() { name = "Miner", shirt = C("#F4C430"), pants = C("#4E5D6C"), hair = C("#F4C430"), headwear = Headwear.Helmet, accent = C("#FFFFFF"), skin = C("#D9A07A"), limbs = 1.1f, danceIndex = 4 },
        new() { name = "Diamond Hands", shirt = C("#7FDBFF"), pants = C("#2C3E50"), hair = C("#1B1B1B"), headwear = Headwear.Mohawk, accent = C("#B3F0FF"), skin = C("#6E4630"), danceIndex = 5 },
        new() { name = "Moon Kid", shirt = C("#FFFFFF"), pants = C("#DDE3EA"), hair = C("#FFFFFF"), headwear = Headwear.Helmet, accent = C("#FF9F1C"), height = 0.9f, headSize = 1.15f, danceIndex = 6 },
        new() { name = "Auditor", shirt = C("#5D6D7E"), pants = C("#212F3D"), hair = C("#5A3A22"), headwear = Headwear.Bun, accent = C("#E74C3C"), tie = true, skin = C("#F1C9A5"), danceIndex = 0 },
        new() { name = "Quant", shirt = C("#00B894"), pants = C("#2D3436"), hair = C("#2D3436"), headwear = Headwear.Cap, accent = C("#FDCB6E"), height = 1.08f, bulk = 0.85f, limbs = 0.9f, danceIndex = 1 },
        new() { name = "Tycoon", shirt = C("#8E44AD"), pants = C("#2C2C54"), hair = C("#F1C40F"), headwear = Headwear.Crown, accent = C("#F1C40F"), bulk = 1.2f, danceIndex = 2 },
        new() { name = "Robo Advisor", shirt = C("#B0BEC5"), pants = C("#78909C"), hair = C("#90A4AE"), headwear = Headwear.Helmet, skin = C("#CFD8DC"), accent = C("#FF1744"), danceIndex = 3 },
    };

    public static int Count => Looks.Count;

    /// <summary>
    /// The remainder keeps the sign of index in C#, so Count is added and the remainder taken again
    /// to bring negatives into range. With 18 entries, −1 gives −1 + 18 = 17 (Robo Advisor), and 18
    /// gives 0 (Trader).
    /// </summary>
    public static CharacterLook Get(int index) => Looks[((index % Count) + Count) % Count];
}
