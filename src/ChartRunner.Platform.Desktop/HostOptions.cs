using System.Globalization;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Command-line switches of the desktop executable. The automation ones (frames, screenshot,
/// record) only observe; they change nothing the game does.
/// </summary>
public sealed class HostOptions
{
    public string? scene;
    /// <summary>Frames to run before exiting (0 = until the window closes).</summary>
    public int frames;
    public string? screenshot;
    public string? recordDir;
    public int recordEvery = 1;
    public int? width, height;
    /// <summary>Ignore the frame-rate cap (benchmarks).</summary>
    public bool uncapped;
    /// <summary>The window's title: the executable names its game.</summary>
    public string title = "";
    /// <summary>Do not read or write the remembered window placement.</summary>
    public bool noWindowState;
    /// <summary>Draw a steady world's picture before the frame's logic, so the two overlap (off: the logic, then the picture; for comparisons).</summary>
    public bool drawAhead = Environment.GetEnvironmentVariable("CHARTRUNNER_DRAW_AHEAD") != "0";
    /// <summary>Print frame-time figures on exit.</summary>
    public bool stats;
    public string? error;
    /// <summary>Interface language code asked for with --language; the game checks it.</summary>
    public string? language;
    /// <summary>Scripted taps for automated looks at play: (frame, point in window pixels from the bottom left, or null for the centre).</summary>
    public readonly List<(int frame, System.Numerics.Vector2? at)> taps = new();
    /// <summary>Scripted drags: pressed at <c>from</c> on <c>frame</c>, moved evenly to <c>to</c> over <c>frames</c> frames, released there.</summary>
    public readonly List<ScriptedDrag> drags = new();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            int? NextInt()
            {
                var s = Next();
                return s != null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
            }
            switch (a)
            {
                case "--scene": o.scene = Next(); if (o.scene == null) o.error = "--scene needs a name"; break;
                case "--frames":
                    var f = NextInt();
                    if (f is null or < 1) o.error = "--frames needs a positive number"; else o.frames = f.Value;
                    break;
                case "--screenshot": o.screenshot = Next(); if (o.screenshot == null) o.error = "--screenshot needs a path"; break;
                case "--record": o.recordDir = Next(); if (o.recordDir == null) o.error = "--record needs a folder"; break;
                case "--every":
                    var k = NextInt();
                    if (k is null or < 1) o.error = "--every needs a positive number"; else o.recordEvery = k.Value;
                    break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x', 'X');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 64 && h >= 64 && w <= 8192 && h <= 8192)
                    { o.width = w; o.height = h; o.noWindowState = true; }
                    else o.error = "--size needs WIDTHxHEIGHT (64 to 8192 each)";
                    break;
                case "--uncapped": o.uncapped = true; break;
                case "--no-window-state": o.noWindowState = true; break;
                case "--stats": o.stats = true; break;
                case "--language": o.language = Next(); if (o.language == null) o.error = "--language needs a code (en, fr, ja, zhcn, zhtw, ko, id, de, es, it, pt, ru)"; break;
                case "--tap":
                    // FRAME or FRAME@X,Y; several separated by ';'
                    var tapList = Next();
                    if (tapList == null || !ParseTaps(tapList, o.taps)) o.error = "--tap needs FRAME or FRAME@X,Y (several joined by ';')";
                    break;
                case "--drag":
                    // FRAME@X,Y>X2,Y2[:FRAMES]; several separated by ';'
                    var dragList = Next();
                    if (dragList == null || !ScriptedDrag.TryParseList(dragList, o.drags)) o.error = "--drag needs FRAME@X,Y>X2,Y2[:FRAMES] (several joined by ';')";
                    break;
                default:
                    if (!a.StartsWith("--")) break; // leave unknown plain words to the caller (bench options)
                    o.error ??= $"unknown option {a}";
                    break;
            }
        }
        if (o.screenshot != null && o.frames == 0) o.frames = 1;
        return o;
    }

    static bool ParseTaps(string tapList, List<(int, System.Numerics.Vector2?)> into)
    {
        foreach (var part in tapList.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            if (!int.TryParse(at[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1) return false;
            if (at.Length == 1) { into.Add((frame, null)); continue; }
            var xy = at[1].Split(',');
            if (at.Length != 2 || xy.Length != 2 ||
                !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
            into.Add((frame, new System.Numerics.Vector2(x, y)));
        }
        return true;
    }

    /// <summary>The options, for an executable's usage line ("usage: NAME " + this).</summary>
    public const string Usage =
        "[--scene NAME] [--frames N] [--screenshot PATH.png] [--record DIR --every K] [--size WxH] [--uncapped] [--stats] [--language CODE] [--tap FRAME[@X,Y];…] [--drag FRAME@X,Y>X2,Y2[:FRAMES];…]";
}

/// <summary>A press that moves across the window and lets go: the finger dragging, for automated looks.</summary>
public readonly record struct ScriptedDrag(int frame, System.Numerics.Vector2 from, System.Numerics.Vector2 to, int frames)
{
    public const int DefaultFrames = 20;

    /// <summary>What the pointer does on a frame (1-based): 0 nothing, 1 down, 2 move, 3 up, with where.</summary>
    public (int action, System.Numerics.Vector2 at) At(int frameNumber)
    {
        if (frameNumber == frame) return (1, from);
        int step = frameNumber - frame;
        if (step >= 1 && step <= frames) return (2, System.Numerics.Vector2.Lerp(from, to, step / (float)frames));
        if (step == frames + 1) return (3, to);
        return (0, default);
    }

    public static bool TryParseList(string list, List<ScriptedDrag> into)
    {
        foreach (var part in list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            if (at.Length != 2 || !int.TryParse(at[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1) return false;
            var rest = at[1].Split(':');
            int frames = DefaultFrames;
            if (rest.Length > 2 || (rest.Length == 2 && (!int.TryParse(rest[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1))) return false;
            var ends = rest[0].Split('>');
            if (ends.Length != 2 || !TryPoint(ends[0], out var from) || !TryPoint(ends[1], out var to)) return false;
            into.Add(new ScriptedDrag(frame, from, to, frames));
        }
        return true;
    }

    static bool TryPoint(string s, out System.Numerics.Vector2 p)
    {
        p = default;
        var xy = s.Split(',');
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        p = new System.Numerics.Vector2(x, y);
        return true;
    }
}
