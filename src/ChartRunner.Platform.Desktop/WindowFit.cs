namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Fits a remembered window size to the monitor it opens on: a window larger than the screen
/// (a size saved on a bigger monitor, or a damaged file) shrinks to fit, keeping its shape.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left for the title bar and a panel, so the whole window can be seen and grabbed.</summary>
    public const int DecorationMargin = 48;

    public static (int width, int height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        // a monitor that reports nothing useful leaves the size alone
        if (monitorWidth < WindowState.MinSize || monitorHeight < WindowState.MinSize) return (width, height);
        int maxW = monitorWidth, maxH = Math.Max(WindowState.MinSize, monitorHeight - DecorationMargin);
        if (width <= maxW && height <= maxH) return (width, height);
        double k = Math.Min(maxW / (double)width, maxH / (double)height);
        int w = Math.Clamp((int)(width * k), WindowState.MinSize, maxW);
        int h = Math.Clamp((int)(height * k), WindowState.MinSize, maxH);
        return (w, h);
    }
}
