/*
 * Pins the names PlayerNamesManager gives to rivals, so that a seed keeps producing the same name.
 * One test compares chosen seeds with exact names, the other checks that a band of seeds yields
 * emoticons with their letters unchanged.
 */
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

public class RivalNameTests
{
    /// <summary>
    /// Both ends, 0 and 1, give the same name. A seed below zero gets "Player" and a number
    /// instead, here -500 for -0.5.
    /// </summary>
    [Theory]
    [InlineData(0.06f, "Tony!")]
    [InlineData(0.26f, "Parker2")]
    [InlineData(0.36f, "HI IM Allie")]
    [InlineData(0.52f, ":)")]
    [InlineData(0.60f, "pwn")]
    [InlineData(0.82f, "8")]
    [InlineData(0.90f, "dat_bro")]
    [InlineData(1.0f, "@James")]
    [InlineData(0f, "@James")]
    [InlineData(0.09f, "Dan$")]
    [InlineData(0.11f, "$Josh")]
    [InlineData(0.39f, "Hi Im Dylan")]
    [InlineData(0.44f, "Megan")]
    [InlineData(0.31f, "Katie31")]
    [InlineData(0.72f, "dolphins")]
    [InlineData(0.77f, "turkey")]
    [InlineData(-0.5f, "Player-500")]
    public void NameIsAFixedFunctionOfTheSeed(float seed, string expected)
    {
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        Assert.Equal(expected, PlayerNamesManager.GetRandomName(seed));
    }

    [Fact]
    public void EmoticonsKeepTheirCase()
    {
        // 0.5 to 0.54 pick emoticons and are final even where other rows are lower-cased
        for (float s = 0.50f; s < 0.545f; s += 0.01f)
        {
            // Adding 0.01 repeatedly gathers rounding error, so the loop's limit of 0.545 lets
            // 0.54 in and keeps 0.55 out.
            string n = PlayerNamesManager.GetRandomName(s);
            Assert.Contains(n, new[] { "(._.)", ":)", ":|", "\\(•◡•)/", "$$$", "$$", "$", "¯\\_(ツ)_/¯", "( ͡° ͜ʖ ͡°)", "ಠ~ಠ", ">_>", ":(", "[$]" });
        }
    }
}
