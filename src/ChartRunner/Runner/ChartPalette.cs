using ChartRunner.Platform;
using ChartRunner.Platform.Storage;

namespace ChartRunner.Runner;

/// <summary>
/// The colours the chart and the gates speak in. The usual green rise and red fall, or — for
/// players with red–green colour blindness — blue and orange, which differ in brightness as well
/// as hue, with the falling line drawn dashed so the fall reads without colour at all. The choice
/// is a stored setting.
/// </summary>
public static class ChartPalette
{
    public const string StoredKey = "colorBlindChart";

    public static readonly Color Rising = Color.FromBytes(34, 197, 94);
    public static readonly Color Falling = Color.FromBytes(239, 68, 68);
    public static readonly Color Extra = Color.FromBytes(59, 130, 246);
    // colours that stay apart for every kind of colour vision
    public static readonly Color RisingBlind = Color.FromBytes(0, 114, 230);
    public static readonly Color FallingBlind = Color.FromBytes(255, 150, 0);
    public static readonly Color ExtraBlind = Color.FromBytes(190, 90, 200);

    /// <summary>Length of one dash and its gap on a falling line, in world units.</summary>
    public const float DashPeriod = 2.4f;
    /// <summary>The share of each period that is drawn.</summary>
    public const float DashFill = 0.6f;

    public static bool colorBlind => Prefs.GetInt(StoredKey, 0) == 1;

    public static void SetColorBlind(bool on)
    {
        if (on == colorBlind) return;
        Prefs.SetInt(StoredKey, on ? 1 : 0);
    }

    public static Color RisingColor => colorBlind ? RisingBlind : Rising;
    public static Color FallingColor => colorBlind ? FallingBlind : Falling;
    public static Color ExtraColor => colorBlind ? ExtraBlind : Extra;
}
