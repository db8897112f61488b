using System.Collections.Generic;
using ChartRunner.Platform.Services;

namespace ChartRunner.UI;

/// <summary>
/// Reads the "localization" table: a header line naming the columns, then one caption a line,
/// split at commas outside double quotes. See the README (Localisation) for how to add a row.
/// </summary>
public sealed class CSVLoader
{
    public const string ResourceName = "localization";

    public string? csvFile;
    public char lineSeparator = '\n';
    public char surround = '"';
    public string[] fieldSeparator = { "," };

    public void LoadCSV() => csvFile = TextResources.Load(ResourceName);

    /// <summary>Key → text of the column whose header contains <paramref name="attributeId"/>; empty when there is no such column.</summary>
    public Dictionary<string, string> GetDictionaryValues(string attributeId)
    {
        var table = new Dictionary<string, string>(System.StringComparer.Ordinal);
        if (string.IsNullOrEmpty(csvFile)) return table;
        var lines = csvFile.Split(lineSeparator);

        // the header has no quoting: every comma splits
        var header = DropCarriageReturn(lines[0]).Split(fieldSeparator, System.StringSplitOptions.None);
        int column = -1;
        for (int i = 0; i < header.Length; i++)
            if (header[i].Contains(attributeId, System.StringComparison.Ordinal)) { column = i; break; }
        if (column < 0) return table;

        var fields = new List<string>();
        for (int l = 1; l < lines.Length; l++)
        {
            SplitEntry(DropCarriageReturn(lines[l]), fields);
            if (fields.Count <= column) continue; // the line ends before this language's column
            var key = fields[0];
            table.TryAdd(key, fields[column]); // a repeated key: the first line wins
        }
        return table;
    }

    // a line saved with Windows line ends keeps its '\r', which would draw as a missing glyph
    static string DropCarriageReturn(string line) => line.Length > 0 && line[^1] == '\r' ? line[..^1] : line;

    /// <summary>
    /// Splits at each comma with an even number of double quotes after it on the line, so commas
    /// inside a quoted part stay; each field loses its leading spaces and quotes and its trailing quotes.
    /// </summary>
    public void SplitEntry(string line, List<string> into)
    {
        into.Clear();
        // quotes after position i, counted from the end once
        var after = new int[line.Length + 1];
        for (int i = line.Length - 1; i >= 0; i--) after[i] = after[i + 1] + (line[i] == surround ? 1 : 0);
        int start = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] != ',' || (after[i + 1] & 1) != 0) continue;
            into.Add(Clean(line, start, i));
            start = i + 1;
        }
        into.Add(Clean(line, start, line.Length));
    }

    string Clean(string line, int start, int end)
    {
        while (start < end && (line[start] == ' ' || line[start] == surround)) start++;
        while (end > start && line[end - 1] == surround) end--;
        return line.Substring(start, end - start);
    }
}
