/*
 * Checks how dollar amounts become text, first through MoneyText alone and then through the labels
 * of a built interface. The grouping marks come from the current culture, so the direct tests set
 * it before they format anything.
 */
using System.Globalization;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

public class MoneyTextTests
{
    /// <summary>
    /// The minus sign comes after the dollar sign, so -4200 reads $-4,200. French groups are split
    /// by U+202F, a narrow no-break space.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1234567L, "$1,234,567")]
    [InlineData("en-US", 0L, "$0")]
    [InlineData("en-US", -4200L, "$-4,200")]
    [InlineData("en-US", 9_000_000_000L, "$9,000,000,000")]
    [InlineData("de-DE", 1234567L, "$1.234.567")]
    [InlineData("fr-FR", 1234567L, "$1\u202F234\u202F567")]
    public void DollarsAreGroupedByTheLocale(string culture, long amount, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, MoneyText.Dollars(amount));
    }

    [Fact]
    public void IntegerAndWholeFloatAmountsFormatAlike()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal("$1,234,567", MoneyText.Dollars(1234567));
        // A float must print without decimals, just like a whole number.
        Assert.Equal("$15,000", MoneyText.Dollars(15000f));
        Assert.Equal("+$500", MoneyText.Added(500));
    }

    [Fact]
    public void CounterTextsFollowTheWallet()
    {
        // No frame runs in this test, so each setter has to write its label at once.
        var f = InterfaceFixture.Create();
        f.ui.SetDollars(1234567);
        Assert.Equal("$1,234,567", f.ui.dollarsText!.text);
        f.ui.SetAddedDollars(500);
        Assert.Equal("+$500", f.ui.addedDollarsText!.text);
        f.ui.SetIncreasedStartValue(15000f);
        Assert.Equal("START AT $15,000", f.ui.increasedStartValueText!.text);
        f.ui.ShowBestScore(2500);
        Assert.Equal("$2,500", f.ui.bestScoreText!.text);
        Assert.True(f.ui.bestScoreText.gameObject.activeSelf && f.ui.bestText!.gameObject.activeSelf);
    }
}
