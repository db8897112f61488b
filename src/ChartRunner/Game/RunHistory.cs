using System.Globalization;
using System.Text;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Game;

/// <summary>
/// Every finished run — its level, whether it was won, its final price and when — kept in the
/// save under one entry, newest last, so the portfolio can chart them. Only the newest runs are
/// kept (the chart shows fifty). A damaged entry is skipped line by line: a history that cannot be
/// read at all is an empty portfolio, never a reason for the game not to start.
/// </summary>
public static class RunHistory
{
    public const string StoredKey = "runHistory";
    /// <summary>Runs kept in the save; older ones drop off the front.</summary>
    public const int Kept = 200;

    public readonly record struct Run(int level, bool won, long price, DateTime when);

    public static void Record(int level, bool won, float price, DateTime? when = null)
    {
        var runs = Read();
        runs.Add(new Run(Math.Max(0, level), won, Truncate(price), (when ?? DateTime.UtcNow).ToUniversalTime()));
        if (runs.Count > Kept) runs.RemoveRange(0, runs.Count - Kept);
        var sb = new StringBuilder(runs.Count * 24);
        foreach (var r in runs)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(r.level.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(r.won ? '1' : '0').Append(' ')
              .Append(r.price.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(new DateTimeOffset(r.when).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        }
        Prefs.SetString(StoredKey, sb.ToString());
    }

    /// <summary>The stored runs, oldest first; at most the newest <paramref name="last"/>.</summary>
    public static List<Run> Read(int last = Kept)
    {
        var list = new List<Run>();
        var text = Prefs.GetString(StoredKey, "");
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (TryParse(line, out var r)) list.Add(r);
        if (list.Count > last) list.RemoveRange(0, list.Count - Math.Max(0, last));
        return list;
    }

    static bool TryParse(string line, out Run run)
    {
        run = default;
        var f = line.Split(' ');
        if (f.Length != 4) return false;
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return false;
        if (f[1] != "0" && f[1] != "1") return false;
        if (!long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long price)) return false;
        if (!long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)) return false;
        if (seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds()) return false;
        run = new Run(level, f[1] == "1", price, DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime);
        return true;
    }

    /// <summary>A final price as whole dollars: toward zero, never negative, saturating at the top.</summary>
    static long Truncate(float price) =>
        !(price > 0f) ? 0 : price >= 9.2e18f ? long.MaxValue : (long)price;
}
