using System.Text;

namespace ChartRunner.Platform.Services;

/// <summary>
/// Text assets loaded by name from <see cref="Application.assetsPath"/>: "localization" finds
/// "localization.csv" (or .txt, .json, or the bare name). A missing or unreadable asset gives null.
/// Names are relative ("levels/01" is fine); rooted names and ".." are refused.
/// </summary>
public static class TextResources
{
    static readonly string[] extensions = { "", ".csv", ".txt", ".json" };
    static readonly UTF8Encoding utf8 = new(false, false); // damaged bytes become U+FFFD, never an exception

    public static string? Load(string? name) => Load(name, Application.assetsPath);

    public static string? Load(string? name, string folder)
    {
        var path = Find(name, folder);
        if (path == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return utf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file that <see cref="Load(string?)"/> would read, or null.</summary>
    public static string? Find(string? name, string folder)
    {
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(folder)) return null;
        if (name.IndexOf('\0') >= 0 || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        foreach (var part in name.Split('/'))
            if (part is ".." or "." or "") return null;
        string root;
        try { root = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        foreach (var ext in extensions)
        {
            var candidate = Path.GetFullPath(Path.Combine(root, name + ext));
            if (!candidate.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
