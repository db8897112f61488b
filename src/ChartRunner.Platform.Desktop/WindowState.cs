using System.Globalization;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Where the window was and how big, kept in a small file of its own in the data folder
/// (the save's folder: CHARTRUNNER_DATA_DIR, else the platform's data home). A damaged file is ignored, never fatal.
/// </summary>
public sealed class WindowState
{
    public const int DefaultWidth = 540, DefaultHeight = 960, MinSize = 200;
    public const string FileName = "window.txt";

    public int x { get; set; } = int.MinValue;
    public int y { get; set; } = int.MinValue;
    public int width { get; set; } = DefaultWidth;
    public int height { get; set; } = DefaultHeight;

    public bool hasPosition => x != int.MinValue && y != int.MinValue;

    /// <summary>The data folder, by the same rules as the save (one place decides them).</summary>
    public static string DataDir() => Storage.DataPaths.DataDirectoryPath;

    /// <summary>Where the file lives for a given environment (<paramref name="env"/> reads variables).</summary>
    public static string PathFor(Func<string, string?> env) => Path.Combine(Storage.DataPaths.ResolveDataDirectory(env), FileName);

    public static string DefaultPath => Path.Combine(DataDir(), FileName);

    /// <summary>Reads the file; a missing or damaged one gives the defaults.</summary>
    public static WindowState Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new WindowState();
            return Parse(File.ReadAllText(path)).Sanitised();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WindowState();
        }
    }

    /// <summary>Reads "name=value" lines; anything unreadable keeps its default (a plain format: no serializer to start up).</summary>
    public static WindowState Parse(string text)
    {
        var s = new WindowState();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0 || !int.TryParse(line[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            switch (line[..eq].Trim())
            {
                case "x": s.x = v; break;
                case "y": s.y = v; break;
                case "width": s.width = v; break;
                case "height": s.height = v; break;
            }
        }
        return s;
    }

    public override string ToString() => FormattableString.Invariant($"x={x}\ny={y}\nwidth={width}\nheight={height}\n");

    /// <summary>Sizes outside sense fall back to the default; positions are kept (the host fits them to a monitor).</summary>
    public WindowState Sanitised()
    {
        if (width < MinSize || height < MinSize || width > 16384 || height > 16384) { width = DefaultWidth; height = DefaultHeight; }
        return this;
    }

    /// <summary>Moves a remembered position back onto a monitor area (x, y, w, h) if the window would be lost off it.</summary>
    public (int x, int y) FitTo(int mx, int my, int mw, int mh)
    {
        if (!hasPosition) return (mx + Math.Max(0, (mw - width) / 2), my + Math.Max(0, (mh - height) / 2));
        int nx = x, ny = y;
        // keep at least a grab-able strip of the title bar on screen
        if (nx > mx + mw - 80 || nx + width < mx + 80) nx = mx + Math.Max(0, (mw - width) / 2);
        if (ny < my || ny > my + mh - 40) ny = my + Math.Max(0, (mh - height) / 2);
        return (nx, ny);
    }

    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, ToString());
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a read-only data folder only costs the remembered placement
        }
    }
}
