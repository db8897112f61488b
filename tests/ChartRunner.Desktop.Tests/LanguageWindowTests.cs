namespace ChartRunner.Desktop.Tests;

/// <summary>The interface language of the real executable: the locale, the command line, and a bad code.</summary>
public class LanguageWindowTests
{
    // each localised label prints its translation once, when it is made (the menu is built behind the
    // loading bar a piece a frame, with room to spare for a slow machine)
    [Theory]
    [InlineData(new[] { "--language", "ja" }, "C.UTF-8", "プレイ")]
    [InlineData(new[] { "--language", "RU" }, "fr_FR.UTF-8", "ИГРАТЬ")]    // the command line wins over the locale
    [InlineData(new string[0], "de_DE.UTF-8", "SPIELEN")]                   // the desktop locale
    [InlineData(new[] { "--language", "xx" }, "es_ES.UTF-8", "JUGAR")]      // a bad code is ignored: the locale still counts
    public void The_language_comes_from_the_command_line_or_the_locale(string[] language, string locale, string play)
    {
        WindowRun.RequireDisplay();
        var run = WindowRun.Start(language.Concat(new[] { "--frames", "120" }), psi =>
        {
            psi.Environment["LC_ALL"] = locale;
            psi.Environment.Remove("LANG");
            psi.Environment.Remove("LC_MESSAGES");
        });
        Assert.Equal(0, run.exitCode);
        Assert.Contains(play, run.stdout.Split('\n').Select(l => l.Trim()));
        if (language.Contains("xx")) Assert.Contains("unknown language 'xx'", run.stderr);
    }

    [Fact]
    public void A_korean_desktop_plays_in_english()
    {
        WindowRun.RequireDisplay();
        var run = WindowRun.Start(new[] { "--frames", "120" }, psi => psi.Environment["LC_ALL"] = "ko_KR.UTF-8");
        Assert.Equal(0, run.exitCode);
        Assert.DoesNotContain("플레이", run.stdout); // English labels keep their text and print nothing
    }
}
