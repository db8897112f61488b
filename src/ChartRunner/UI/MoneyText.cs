using System.Globalization;

namespace ChartRunner.UI;

/// <summary>
/// How the game writes amounts of dollars: "$" and the amount grouped in thousands by the player's
/// locale, no decimals ($1,234,567 in English); added amounts with "+$".
/// </summary>
public static class MoneyText
{
    public static string Grouped(long amount) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", amount);
    public static string Grouped(int amount) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", amount);
    public static string Grouped(float amount) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", amount);

    public static string Dollars(long amount) => "$" + Grouped(amount);
    public static string Dollars(int amount) => "$" + Grouped(amount);
    public static string Dollars(float amount) => "$" + Grouped(amount);

    public static string Added(long amount) => "+$" + Grouped(amount);
}
