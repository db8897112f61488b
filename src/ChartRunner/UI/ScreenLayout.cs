using System;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;

namespace ChartRunner.UI;

/// <summary>What the advertisement banner leaves of the screen: screens and the camera lay out above it.</summary>
public static class ScreenLayout
{
    /// <summary>Pixels the banner covers along the bottom of the screen now (0 while none is shown).</summary>
    public static float BannerPixels
    {
        get
        {
            if (!Publisher.IsSet || Screen.width <= 0 || Screen.height <= 0) return 0f;
            float px = Publisher.current.GetBannerHeight(Screen.width, Screen.height);
            return float.IsFinite(px) ? Math.Clamp(px, 0f, Screen.height * 0.5f) : 0f;
        }
    }

    /// <summary>The banner's share of the screen height, 0 to 0.5.</summary>
    public static float BannerFraction => Screen.height > 0 ? BannerPixels / Screen.height : 0f;
}
