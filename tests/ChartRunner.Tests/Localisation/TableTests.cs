/*
 * Checks the caption table, from raw CSV text to the choice of a game language. Column parses a
 * small in-memory table for the rule tests, while the shipped-table test loads the real asset
 * through LoadCSV before it asks for any column. The remaining theories cover three ways to pick a
 * language: from a device language, from a desktop locale name that is first turned into a device
 * language, and from a command-line code. No loader is shared between tests.
 */
using ChartRunner.Platform.Services;
using ChartRunner.UI;
using static ChartRunner.UI.LocalizationManager;

namespace ChartRunner.Tests.Localisation;

public class TableTests
{
    // one small table showing every rule: the header is split at every comma, entries only outside quotes
    const string Fixture =
        "key,en,fr,ja\n" +
        "plain,PLAY,JOUER,プレイ\n" +
        "quoted,\"ONE, TWO\",\"UN, DEUX\",\"一、二\"\n" +
        "spaces,   LEFT  ,  GAUCHE ,ひだり\n" +
        "short,ONLY EN\n" +
        "twofr,YES,OUI\n" +
        "repeat,FIRST,PREMIER,最初\n" +
        "repeat,SECOND,SECOND,二番\n" +
        "windows,LINE,LIGNE,行\r\n" +
        "doubled,\"SAY \"\"HI\"\"\",DIS,言う\n" +
        "# a comment line has one field and is in no language\n";

    /// <summary>
    /// Builds a new loader per call and sets csvFile directly, so neither LoadCSV nor the asset on
    /// disk takes part. The code is looked for in the header row, and the result maps keys to that
    /// one column's text.
    /// </summary>
    static Dictionary<string, string> Column(string code, string csv = Fixture) => new CSVLoader { csvFile = csv }.GetDictionaryValues(code);

    /// <summary>
    /// In these rows null means that the key must be absent, not that its text is empty. The line
    /// "twofr,YES,OUI" has three fields, so en and fr get a value but ja, the fourth column, gets
    /// no entry.
    /// </summary>
    [Theory]
    [InlineData("en", "plain", "PLAY")]
    [InlineData("ja", "plain", "プレイ")]
    [InlineData("en", "quoted", "ONE, TWO")]          // a quoted comma stays, the quotes go
    [InlineData("fr", "quoted", "UN, DEUX")]
    [InlineData("en", "spaces", "LEFT  ")]            // leading spaces go, trailing ones stay
    [InlineData("fr", "spaces", "GAUCHE ")]
    [InlineData("en", "short", "ONLY EN")]
    [InlineData("fr", "short", null)]                 // the line ends before the column: left out of that language only
    [InlineData("fr", "twofr", "OUI")]
    [InlineData("ja", "twofr", null)]
    [InlineData("en", "repeat", "FIRST")]             // a repeated key: the first line wins
    [InlineData("ja", "repeat", "最初")]
    [InlineData("ja", "windows", "行")]                // a Windows line end leaves no carriage return behind
    [InlineData("en", "doubled", "SAY \"\"HI")]       // every trailing quote goes; a doubled one inside stays doubled
    [InlineData("en", "# a comment line has one field and is in no language", null)]
    public void TheTableRules(string code, string key, string? expected)
    {
        var table = Column(code);
        Assert.Equal(expected, table.TryGetValue(key, out var v) ? v : null);
    }

    [Fact]
    public void AHeaderWithoutTheLanguageGivesAnEmptyTableAndAColumnIsFoundByPart()
    {
        Assert.Empty(Column("ru"));
        Assert.Empty(new CSVLoader { csvFile = null }.GetDictionaryValues("en"));
        // the first header cell containing the code wins: "lang_fr" answers "fr"
        var t = Column("fr", "key,lang_en,lang_fr\nplay,PLAY,JOUER\r\n");
        Assert.Equal("JOUER", t["play"]);
        // a header saved with Windows line ends still finds its last column
        Assert.Equal("ИГРАТЬ", Column("ru", "key,en,ru\r\nplay,PLAY,ИГРАТЬ\r\n")["play"]);
    }

    [Fact]
    public void TheShippedTableHasEveryCaptionInAllTwelveLanguages()
    {
        var csv = new CSVLoader();
        csv.LoadCSV();
        Assert.False(string.IsNullOrEmpty(csv.csvFile), "assets/localization.csv is missing");
        // English is the reference: the other columns are measured against its keys, so a key with
        // no English entry is not seen by the loop below.
        var english = csv.GetDictionaryValues("en");
        Assert.NotEmpty(english);
        foreach (var code in Codes)
        {
            var table = csv.GetDictionaryValues(code);
            var missing = english.Keys.Where(k => !table.TryGetValue(k, out var v) || v.Trim().Length == 0).ToList();
            Assert.True(missing.Count == 0, $"{code} lacks: {string.Join(", ", missing)}");
            // a value's place marks match the English, so a built text never loses its number
            var marks = english.Where(kv => table.TryGetValue(kv.Key, out var v) && kv.Value.Contains("{0}") != v.Contains("{0}")).Select(kv => kv.Key).ToList();
            Assert.True(marks.Count == 0, $"{code} places no value in: {string.Join(", ", marks)}");
        }
        // Keys are read again from the raw text because the dictionary keeps one entry per key and
        // would hide a repeat. The header, empty lines and comment lines starting with '#' are
        // skipped.
        var keys = csv.csvFile!.Split('\n').Skip(1).Select(l => l.Split(',')[0]).Where(k => k.Length > 0 && !k.StartsWith('#')).ToList();
        Assert.True(keys.Count == keys.Distinct().Count(), "a key appears twice: " + string.Join(", ", keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key)));
    }

    /// <summary>
    /// Korean maps to English here although the code "ko" is accepted below, so the device alone
    /// does not select it. Plain Chinese, with no script named, also falls back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, Language.French)]
    [InlineData(SystemLanguage.German, Language.German)]
    [InlineData(SystemLanguage.Indonesian, Language.Indonesian)]
    [InlineData(SystemLanguage.Italian, Language.Italian)]
    [InlineData(SystemLanguage.Japanese, Language.Japanese)]
    [InlineData(SystemLanguage.Portuguese, Language.Portugese)]
    [InlineData(SystemLanguage.Russian, Language.Russian)]
    [InlineData(SystemLanguage.Spanish, Language.Spanish)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.ChineseTraditional)]
    [InlineData(SystemLanguage.Korean, Language.English)]
    [InlineData(SystemLanguage.Chinese, Language.English)]
    [InlineData(SystemLanguage.Dutch, Language.English)]
    [InlineData(SystemLanguage.Unknown, Language.English)]
    public void TheDeviceLanguageMap(SystemLanguage device, Language expected) => Assert.Equal(expected, FromSystemLanguage(device));

    /// <summary>
    /// The locale takes two steps, from name to SystemLanguage and then to Language. For Chinese
    /// the region decides: zh_CN gives simplified, zh_TW traditional, and a bare zh gives English.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", Language.French)]
    [InlineData("pt_BR.UTF-8", Language.Portugese)]
    [InlineData("zh_CN.UTF-8", Language.ChineseSimplified)]
    [InlineData("zh_TW", Language.ChineseTraditional)]
    [InlineData("zh", Language.English)]
    [InlineData("ko_KR.UTF-8", Language.English)]
    [InlineData("C.UTF-8", Language.English)]
    public void ADesktopLocaleBecomesAGameLanguage(string locale, Language expected) =>
        Assert.Equal(expected, FromSystemLanguage(DeviceLanguage.FromLocaleName(locale)));

    /// <summary>
    /// Spaces around the code and its letter case are ignored, but the rest must match whole:
    /// "french" fails though it begins with "fr". On failure the out value is English, so the
    /// returned flag is what tells a refusal from a real "en".
    /// </summary>
    [Theory]
    [InlineData("fr", true, Language.French)]
    [InlineData("ko", true, Language.Korean)]
    [InlineData("zhtw", true, Language.ChineseTraditional)]
    [InlineData(" RU ", true, Language.Russian)]
    [InlineData("zh", false, Language.English)]
    [InlineData("french", false, Language.English)]
    [InlineData("../en", false, Language.English)]
    [InlineData("", false, Language.English)]
    [InlineData(null, false, Language.English)]
    public void OnlyTheTwelveCodesAreAcceptedOnTheCommandLine(string? code, bool ok, Language expected)
    {
        Assert.Equal(ok, TryParseCode(code, out var l));
        Assert.Equal(expected, l);
    }
}
