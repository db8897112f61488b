/*
 * Checks which language the interface picks and what its labels then show. A language comes from
 * requestedLanguage first, then from the device or from the manager's own field, and
 * LocalizationManager looks keys up in the table for it. These choices are static, so each test
 * sets them before building the scene or interface that reads them, and Dispose puts them back.
 * The last tests follow the language into MarketingManager and GameManager, where a Chinese locale
 * changes the game mode.
 */
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.UI;
using ChartRunner.Scenes;
using ChartRunner.Tests.Money;
using ChartRunner.Tests.Run;
using ChartRunner.UI;
using static ChartRunner.UI.LocalizationManager;

namespace ChartRunner.Tests.Localisation;

/// <summary>The shipped table through the real interface; each test leaves the process in English.</summary>
public sealed class LabelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts with no
    /// requested language.
    /// </summary>
    public LabelTests() => requestedLanguage = null;

    /// <summary>
    /// Runs after a failed test too, so a wrong caption in one language does not spill over into
    /// tests that expect English.
    /// </summary>
    public void Dispose()
    {
        requestedLanguage = null;
        DeviceLanguage.overrideLanguage = SystemLanguage.English;
        MarketingManager.RestoreSceneValues();
    }

    static string Caption(Button? b) => b!.GetComponent<ButtonUI>()!.buttonText!.text;

    [Theory]
    [InlineData(Language.English, "PLAY", "LEVEL 3", "TRY AGAIN")]
    [InlineData(Language.French, "JOUER", "NIVEAU 3", "RÉESSAYER")]
    [InlineData(Language.Japanese, "プレイ", "レベル 3", "もう一回")]
    [InlineData(Language.ChineseSimplified, "开始", "第3关", "再试一次")]
    [InlineData(Language.ChineseTraditional, "開始", "第3關", "再試一次")]
    [InlineData(Language.Korean, "플레이", "레벨 3", "다시 하기")]
    [InlineData(Language.Indonesian, "MAIN", "LEVEL 3", "COBA LAGI")]
    [InlineData(Language.German, "SPIELEN", "LEVEL 3", "NOCHMAL")]
    [InlineData(Language.Spanish, "JUGAR", "NIVEL 3", "REINTENTAR")]
    [InlineData(Language.Italian, "GIOCA", "LIVELLO 3", "RIPROVA")]
    [InlineData(Language.Portugese, "JOGAR", "NÍVEL 3", "TENTAR DE NOVO")]
    [InlineData(Language.Russian, "ИГРАТЬ", "УРОВЕНЬ 3", "ЕЩЁ РАЗ")]
    public void EveryLanguageShowsItsTranslations(Language language, string play, string level, string tryAgain)
    {
        // Set before the interface is made, since the labels take their text while it is being
        // built.
        requestedLanguage = language;
        var f = InterfaceFixture.Create();
        Assert.Equal(language, Current);
        Assert.Equal(play, Caption(f.ui.playButton));
        f.ui.SetLevel(3);
        Assert.Equal(level, f.ui.levelNumberLabel!.text);
        // The search takes in inactive children, so the game over captions can be read without
        // losing a run.
        var replay = f.ui.gameOverContainer!.transform.GetComponentsInChildren<Text>(true).Select(t => t.text);
        Assert.Contains(tryAgain, replay);
    }

    [Fact]
    public void ALabelMadeInTheManagersOwnFrameIsTranslatedAndAMissingKeyKeepsTheEnglish()
    {
        requestedLanguage = Language.German;
        _ = new HeadlessHost();
        Text known = null!, unknown = null!;
        Engine.Build(() =>
        {
            // no manager exists yet: the first label makes and loads it before it reads the table
            known = NewLabel("SETTINGS", "settings");
            unknown = NewLabel("NEW CAPTION", "no_such_key");
        });
        Assert.Equal("EINSTELLUNGEN", known.text);
        Assert.Equal("NEW CAPTION", unknown.text);
        // The manager answers a missing key with an empty string; it is the label that keeps its
        // English text in that case.
        Assert.Equal("", Instance!.GetLocalizedValue("no_such_key"));
        Assert.Equal("VERBESSERN", Instance.GetLocalizedValue("upgrade"));
    }

    /// <summary>
    /// The English text is set before LocalizeText is added, because it is the text that stays when
    /// the key has no row.
    /// </summary>
    static Text NewLabel(string english, string key)
    {
        var go = GameObject.CreateUI(key, Canvas.Create("Canvas " + key, 0).transform);
        var t = go.AddComponent<Text>();
        t.text = english;
        go.AddComponent<LocalizeText>().key = key;
        return t;
    }

    /// <summary>
    /// The key is "menu_" and the caption's words in lower case joined by underscores, with
    /// punctuation dropped: "FINDING PLAYERS..." gives menu_finding_players.
    /// </summary>
    [Theory]
    [InlineData("FINDING PLAYERS...", "menu_finding_players", "RECHERCHE DE JOUEURS...")]
    [InlineData("NEW CHARACTER!", "menu_new_character", "NOUVEAU PERSO !")]
    [InlineData("Find In Game", "menu_find_in_game", "À trouver en jeu")]
    [InlineData("CHARTRUNNER", "menu_chartrunner", "CHARTRUNNER")] // the game's name has no row and stays
    public void MenuCaptionsAreKeyedByTheirWords(string english, string key, string french)
    {
        requestedLanguage = Language.French;
        _ = new HeadlessHost();
        // No label or scene has made a manager here, so it must be made before the table is read.
        Ensure();
        Assert.Equal(key, ChartRunner.Menus.MenuText.KeyOf(english));
        Assert.Equal(french, ChartRunner.Menus.MenuText.Get(english));
    }

    [Fact]
    public void KoreanComesOnlyFromTheScenesOwnLanguage()
    {
        DeviceLanguage.overrideLanguage = SystemLanguage.Korean;
        var host = new HeadlessHost();
        // Set again once the host exists, so that the device is Korean whatever the host's
        // start-up does to the override.
        DeviceLanguage.overrideLanguage = SystemLanguage.Korean;
        Engine.Build(() => new GameObject("Localization Manager").AddComponent<LocalizationManager>());
        Assert.Equal(Language.English, Current); // a Korean device plays in English

        host = new HeadlessHost();
        Engine.Build(() =>
        {
            var m = new GameObject("Localization Manager").AddComponent<LocalizationManager>();
            // Both fields are set inside the build, before the manager's language is read; with
            // the system language off, its own field decides.
            m.useSystemLanguage = false;
            m.language = Language.Korean;
        });
        Assert.Equal(Language.Korean, Current);
        Assert.Equal("설정", Get("settings", "SETTINGS"));
        Instance!.language = (Language)12; // outside the twelve: no text, never a crash
        Assert.Equal("", Instance.GetLocalizedValue("settings"));
        _ = host;
    }

    [Fact]
    public void TheCommandLineLanguageWinsOverTheDevice()
    {
        requestedLanguage = Language.Spanish;
        // The device asks for Japanese, so Spanish captions can only come from the requested
        // language.
        var f = new RunFixture(beforeLoad: () => DeviceLanguage.overrideLanguage = SystemLanguage.Japanese);
        Assert.Equal(Language.Spanish, Current);
        Assert.Equal("JUGAR", Caption(f.Game.uiManager!.playButton));
        Assert.False(MarketingManager.IsEnglish);
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.ChineseTraditional, true)]
    [InlineData(SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.French, false)]
    public void AChineseLocaleTurnsOnChinaMode(SystemLanguage device, bool china)
    {
        // The bonus cohort at stored level 2 gives a bonus level, so its absence in the Chinese
        // rows is due to China mode alone.
        var f = new RunFixture(cohort: Cohorts.Bonus, beforeLoad: () =>
        {
            DeviceLanguage.overrideLanguage = device;
            StoredKeys.Level = 2;
        });
        Assert.Equal(china, MarketingManager.ChinaMode);
        Assert.Equal(china, GameManager.ChinaMode);
        Assert.Equal(!china, f.Game.IsBonusLevel()); // no bonus stage in China mode
        Assert.Equal(device == SystemLanguage.Chinese, MarketingManager.IsEnglish); // Chinese without a script plays in English
    }
}
