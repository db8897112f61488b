using System.Globalization;

namespace ChartRunner.Platform;

/// <summary>
/// Cutting text without splitting what a reader sees as one character (a surrogate pair, an emoji
/// sequence, a letter and its accents): a cut half would read back as a replacement character.
/// </summary>
public static class TextElements
{
    /// <summary>The longest run of whole text elements from the start that fits in <paramref name="maxLength"/> UTF-16 units.</summary>
    public static string Cut(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= maxLength) return text;
        if (maxLength <= 0) return "";
        int end = 0;
        while (end < text.Length)
        {
            int next = end + StringInfo.GetNextTextElementLength(text, end);
            if (next > maxLength) break;
            end = next;
        }
        return text[..end];
    }

    /// <summary>The text without its last text element.</summary>
    public static string DropLast(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int end = 0, last = 0;
        while (end < text.Length)
        {
            last = end;
            end += StringInfo.GetNextTextElementLength(text, end);
        }
        return text[..last];
    }
}
