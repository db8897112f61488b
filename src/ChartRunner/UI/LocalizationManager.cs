using System.Collections.Generic;
using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;

namespace ChartRunner.UI;

/// <summary>
/// Picks the interface language once at start-up and holds the translation table, one
/// dictionary per language. Made in the boot scene (or by the first label that needs it) and
/// kept across loads; a later copy removes itself.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public enum Language
    {
        English = 0, French = 1, Japanese = 2, ChineseSimplified = 3, ChineseTraditional = 4, Korean = 5,
        Indonesian = 6, German = 7, Spanish = 8, Italian = 9, Portugese = 10, Russian = 11,
    }

    /// <summary>Column codes of the table, in the order of <see cref="Language"/>.</summary>
    public static readonly string[] Codes = { "en", "fr", "ja", "zhcn", "zhtw", "ko", "id", "de", "es", "it", "pt", "ru" };

    static LocalizationManager? instance;
    public static LocalizationManager? Instance { get => instance != null && instance.gameObject != null ? instance : null; private set => instance = value; }

    /// <summary>
    /// A language the player asked for on the command line; it wins over the system language.
    /// Kept across world resets, as it belongs to the process.
    /// </summary>
    public static Language? requestedLanguage;

    public bool useSystemLanguage = true;
    public Language language = Language.English;
    public bool isInit;

    public Dictionary<string, string> localisedEN = new(), localisedFR = new(), localisedJA = new(), localisedZHCN = new(),
        localisedZHTW = new(), localisedKO = new(), localisedID = new(), localisedDE = new(), localisedES = new(),
        localisedIT = new(), localisedPT = new(), localisedRU = new();

    /// <summary>True once the tables are filled; labels never read an unloaded table.</summary>
    [NonSerializedCopy] public bool loaded;

    static LocalizationManager()
    {
        // the language rules elsewhere read these; with no manager the game is English
        MarketingManager.languageIsEnglish = () => Current == Language.English;
        MarketingManager.languageIsChinese = () => Current is Language.ChineseSimplified or Language.ChineseTraditional;
        Captions.translate = Get;
    }

    /// <summary>The language in use: English until a manager has started.</summary>
    public static Language Current => Instance is { loaded: true } m ? m.language : Language.English;

    public override void Awake()
    {
        if (!Engine.ClaimSingleton(this)) return;
        Instance = this;
        // not on the first update: labels made in this very frame read the table when they are created
        Init();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The one manager, made and loaded on first use when no scene made it.</summary>
    public static LocalizationManager Ensure()
    {
        var m = Instance;
        if (m != null)
        {
            if (!m.loaded) m.Init();
            return m;
        }
        var go = new GameObject("Localization Manager");
        m = go.AddComponent<LocalizationManager>();
        // inside a scene build Awake waits for the build's end; a label of the same build must not
        if (!m.loaded) { Instance = m; Engine.ClaimSingleton(m); m.Init(); }
        return m;
    }

    void Init()
    {
        if (loaded) return;
        if (requestedLanguage is { } asked) language = asked;
        else if (useSystemLanguage) language = FromSystemLanguage(Application.systemLanguage);

        var csv = new CSVLoader();
        csv.LoadCSV();
        localisedEN = csv.GetDictionaryValues("en");
        localisedFR = csv.GetDictionaryValues("fr");
        localisedJA = csv.GetDictionaryValues("ja");
        localisedZHCN = csv.GetDictionaryValues("zhcn");
        localisedZHTW = csv.GetDictionaryValues("zhtw");
        localisedKO = csv.GetDictionaryValues("ko");
        localisedID = csv.GetDictionaryValues("id");
        localisedDE = csv.GetDictionaryValues("de");
        localisedES = csv.GetDictionaryValues("es");
        localisedIT = csv.GetDictionaryValues("it");
        localisedPT = csv.GetDictionaryValues("pt");
        localisedRU = csv.GetDictionaryValues("ru");
        loaded = true;
    }

    /// <summary>The language start-up will pick: the command line's, else the device's.</summary>
    public static Language StartLanguage() => requestedLanguage ?? FromSystemLanguage(Application.systemLanguage);

    /// <summary>Every text of one language's column (for building its glyphs ahead of time).</summary>
    public static string AllTexts(Language l)
    {
        var csv = new CSVLoader();
        csv.LoadCSV();
        var sb = new System.Text.StringBuilder();
        foreach (var v in csv.GetDictionaryValues(Codes[(int)l]).Values) sb.Append(v);
        return sb.ToString();
    }

    /// <summary>The device language to the game's: Korean and Chinese without a script play in English.</summary>
    public static Language FromSystemLanguage(SystemLanguage s) => s switch
    {
        SystemLanguage.French => Language.French,
        SystemLanguage.German => Language.German,
        SystemLanguage.Indonesian => Language.Indonesian,
        SystemLanguage.Italian => Language.Italian,
        SystemLanguage.Japanese => Language.Japanese,
        SystemLanguage.Portuguese => Language.Portugese,
        SystemLanguage.Russian => Language.Russian,
        SystemLanguage.Spanish => Language.Spanish,
        SystemLanguage.ChineseSimplified => Language.ChineseSimplified,
        SystemLanguage.ChineseTraditional => Language.ChineseTraditional,
        _ => Language.English,
    };

    /// <summary>A column code ("fr", "zhtw"…) to its language; only the twelve codes are accepted.</summary>
    public static bool TryParseCode(string? code, out Language language)
    {
        int i = code == null ? -1 : System.Array.IndexOf(Codes, code.Trim().ToLowerInvariant());
        language = i < 0 ? Language.English : (Language)i;
        return i >= 0;
    }

    public Dictionary<string, string>? Table(Language l) => l switch
    {
        Language.English => localisedEN,
        Language.French => localisedFR,
        Language.Japanese => localisedJA,
        Language.ChineseSimplified => localisedZHCN,
        Language.ChineseTraditional => localisedZHTW,
        Language.Korean => localisedKO,
        Language.Indonesian => localisedID,
        Language.German => localisedDE,
        Language.Spanish => localisedES,
        Language.Italian => localisedIT,
        Language.Portugese => localisedPT,
        Language.Russian => localisedRU,
        _ => null,
    };

    /// <summary>The text for <paramref name="key"/> in the current language; empty when absent.</summary>
    public string GetLocalizedValue(string key) => TryGetLocalizedValue(key, out var v) ? v : "";

    public bool TryGetLocalizedValue(string key, out string value)
    {
        value = "";
        var table = Table(language);
        if (table == null || key == null || !table.TryGetValue(key, out var v)) return false;
        value = v;
        return true;
    }

    /// <summary>
    /// A caption built in code: the translation of <paramref name="key"/>, or <paramref name="english"/>
    /// in English or when the table lacks the key.
    /// </summary>
    public static string Get(string key, string english)
    {
        var m = Current == Language.English ? null : Instance;
        return m != null && m.TryGetLocalizedValue(key, out var v) && v.Length > 0 ? v : english;
    }

    /// <summary>
    /// A caption with a place for a value: the entry holds "{0}" where the value goes
    /// ("LEVEL {0}", "NIVEAU {0}"). A damaged entry falls back to the English pattern.
    /// </summary>
    public static string Format(string key, string englishPattern, string value)
    {
        var pattern = Get(key, englishPattern);
        if (pattern.Contains("{0}", System.StringComparison.Ordinal)) return pattern.Replace("{0}", value, System.StringComparison.Ordinal);
        return englishPattern.Replace("{0}", value, System.StringComparison.Ordinal);
    }
}
