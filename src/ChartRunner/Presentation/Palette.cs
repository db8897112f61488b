using ChartRunner.Platform;

namespace ChartRunner.Presentation;

/// <summary>The colours the world and the interface share, defined once.</summary>
public static class Palette
{
    /// <summary>The dark ink of outlines, shadows, text and dark pieces.</summary>
    public static readonly Color Ink = new(0.10f, 0.11f, 0.20f, 1f);
    /// <summary>The gold of money, rewards and fever gates.</summary>
    public static readonly Color Gold = new(1f, 0.80f, 0.16f, 1f);
}
