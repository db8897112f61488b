namespace ChartRunner.Platform;

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int width = 1080;
    public static int height = 1920;
    public static float dpi = 160f;
    public static bool fullScreen;
}
