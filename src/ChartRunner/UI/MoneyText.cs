using System.Globalization;

namespace ChartRunner.UI;

/// <summary>
/// How the game writes amounts of dollars: "$" and the amount grouped in thousands by the player's
/// locale, no decimals ($1,234,567 in English); added amounts with "+$".
/// </summary>
public static class MoneyText
{
    // formatted straight into the one string: a composite format boxed the amount, and a prefix
    // added after made a second string (count-ups write one of these every frame)
    public static string Grouped(long amount) => string.Create(CultureInfo.CurrentCulture, $"{amount:n0}");
    public static string Grouped(int amount) => string.Create(CultureInfo.CurrentCulture, $"{amount:n0}");
    public static string Grouped(float amount) => string.Create(CultureInfo.CurrentCulture, $"{amount:n0}");

    public static string Dollars(long amount) => string.Create(CultureInfo.CurrentCulture, $"${amount:n0}");
    public static string Dollars(int amount) => string.Create(CultureInfo.CurrentCulture, $"${amount:n0}");
    public static string Dollars(float amount) => string.Create(CultureInfo.CurrentCulture, $"${amount:n0}");

    public static string Added(long amount) => string.Create(CultureInfo.CurrentCulture, $"+${amount:n0}");
}
