/*
 * Checks the services that stand between the game and the device: language detection, text files
 * and haptic pulses. Language tests pass their inputs as arguments, so the machine's own locale
 * plays no part. Text tests write real files into a temporary folder and read them back by name
 * without extension. Haptics keeps static state, so its test clears the record and detaches the
 * backend when it ends.
 */
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Tests.Storage;

namespace ChartRunner.Platform.Tests.Services;

public class DeviceServicesTests
{
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("id_ID", SystemLanguage.Indonesian)]
    [InlineData("in", SystemLanguage.Indonesian)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_GB", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("_", SystemLanguage.Unknown)]
    public void LocaleNamesMapToLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocaleName(locale));

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG, then the culture name. A variable set to empty text
    /// counts as unset, as the last row shows by falling through to "fr-FR".
    /// </summary>
    [Theory]
    [InlineData("it_IT", "ru_RU", "es_ES", "", SystemLanguage.Italian)]
    [InlineData(null, "ru_RU", "es_ES", "", SystemLanguage.Russian)]
    [InlineData(null, null, "es_ES", "fr-FR", SystemLanguage.Spanish)]
    [InlineData(null, "", null, "fr-FR", SystemLanguage.French)]
    public void TheLocaleVariablesWinInOrderThenTheCulture(string? lcAll, string? lcMessages, string? lang, string culture, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in as a function, so the test does not touch the environment of the
        // process.
        Assert.Equal(expected, DeviceLanguage.Detect(k => env.GetValueOrDefault(k), culture));
    }

    [Fact]
    public void TextResourcesLoadByNameAndMissingOrUnsafeNamesGiveNull()
    {
        using var dir = new TempDir();
        // A UTF-8 byte-order mark followed by "k,en" and a newline. Left in place, the mark would
        // become part of the first column's name.
        File.WriteAllBytes(dir.File("localization.csv"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'k', (byte)',', (byte)'e', (byte)'n', (byte)'\n' });
        Directory.CreateDirectory(dir.File("levels"));
        File.WriteAllText(dir.File("levels/01.json"), "{\"gates\":[]}");
        // 0xFF and 0xFE cannot occur in valid UTF-8, so each turns into one replacement character,
        // U+FFFD, and the text around them survives.
        File.WriteAllBytes(dir.File("broken.txt"), new byte[] { (byte)'a', 0xFF, 0xFE, (byte)'b' });
        // Written beside the temporary folder so that the file really exists. The null for the
        // "../" name then comes from refusing the path, not from a missing file. The folder's own
        // name keeps it distinct, and it needs its own deletion below.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir.path)!, "outside-" + Path.GetFileName(dir.path) + ".txt"), "secret");
        try
        {
            Assert.Equal("k,en\n", TextResources.Load("localization", dir.path)); // no byte-order mark
            Assert.Equal("{\"gates\":[]}", TextResources.Load("levels/01", dir.path));
            Assert.Equal("a\uFFFD\uFFFDb", TextResources.Load("broken", dir.path)); // damaged bytes do not throw
            Assert.Null(TextResources.Load("missing", dir.path));
            Assert.Null(TextResources.Load("", dir.path));
            Assert.Null(TextResources.Load(null, dir.path));
            Assert.Null(TextResources.Load("../outside-" + Path.GetFileName(dir.path), dir.path));
            // A file does exist at this path with ".csv" added, but names must be relative to the
            // folder.
            Assert.Null(TextResources.Load(dir.File("localization"), dir.path));
            Assert.Null(TextResources.Load("levels", dir.path)); // a folder is not a text
            Assert.Null(TextResources.Load("localization", Path.Combine(dir.path, "no-such-folder")));
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(dir.path)!, "outside-" + Path.GetFileName(dir.path) + ".txt")); }
    }

    [Fact]
    public void TextResourcesReadTheShippedAssetsFolder()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("localization.csv"), "key,en,fr\nPLAY,PLAY,JOUER\n");
        // The variable belongs to the whole process, so the old value is put back afterwards. If
        // it was null, setting null removes the variable again.
        var old = Environment.GetEnvironmentVariable("CHARTRUNNER_ASSETS");
        Environment.SetEnvironmentVariable("CHARTRUNNER_ASSETS", dir.path);
        try { Assert.Equal("key,en,fr\nPLAY,PLAY,JOUER\n", TextResources.Load("localization")); }
        finally { Environment.SetEnvironmentVariable("CHARTRUNNER_ASSETS", old); }
    }

    [Fact]
    public void HapticsRecordEachPulseAndReachTheBackend()
    {
        var host = new HeadlessHost();
        // The counts below are exact only if the record starts empty.
        Haptics.ClearRecord();
        var felt = new List<HapticStrength>();
        Haptics.backend = felt.Add;
        try
        {
            Haptics.Light();
            host.RunFrames(2);
            Haptics.Medium();
            Haptics.Heavy();
            Haptics.Impact((HapticStrength)7); // not a strength: ignored
            Assert.Equal(new[] { HapticStrength.Light, HapticStrength.Medium, HapticStrength.Heavy }, felt);
            Assert.Equal(new[] { HapticStrength.Light, HapticStrength.Medium, HapticStrength.Heavy }, Haptics.recent.Select(p => p.strength));
            // Two frames ran after the first pulse, so the later ones carry frame 2.
            Assert.Equal(2, Haptics.recent.Last().frame);
            Assert.Equal(1, Haptics.CountOf(HapticStrength.Medium));
            Assert.Equal(HapticStrength.Heavy, Haptics.last!.Value.strength);

            for (int i = 0; i < Haptics.RecentCapacity + 10; i++) Haptics.Light();
            Assert.Equal(Haptics.RecentCapacity, Haptics.recent.Count); // a long session does not grow the record
            // The total goes on counting after old entries are dropped: 3 pulses above plus
            // RecentCapacity + 10 here. The ignored strength is not included.
            Assert.Equal(Haptics.RecentCapacity + 13, Haptics.totalCount);
        }
        finally
        {
            Haptics.backend = null;
            Haptics.ClearRecord();
        }
    }
}
