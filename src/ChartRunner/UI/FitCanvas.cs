using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// Keeps a portrait layout whole in any window: the canvas scales so the 1080 × 1920 design fits
/// both the width and the height left above the advertisement banner (a wider window gets room at
/// the sides, never a cut-off screen), and <see cref="area"/> is kept to that space above the banner.
/// </summary>
public sealed class FitCanvas : Behaviour
{
    public Vector2 design = Canvas.DefaultReferenceResolution;
    /// <summary>The rectangle the screens are laid out in: the whole canvas but the banner's strip.</summary>
    public RectTransform? area;

    public override void Awake() => Fit();
    public override void LateUpdate() => Fit();

    public void Fit()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || Screen.width <= 0 || Screen.height <= 0) return;
        float banner = area != null ? ScreenLayout.BannerPixels : 0f;
        float scale = MathF.Min(Screen.width / design.X, MathF.Max(1f, Screen.height - banner) / design.Y);
        // the canvas scales by its shorter reference side; pick that side so the scale comes out as above
        float refShort = MathF.Min(Screen.width, Screen.height) / MathF.Max(1e-4f, scale);
        canvas.referenceResolution = new Vector2(refShort, MathF.Max(refShort, design.Y));
        if (area != null) area.Stretch(0f, banner / canvas.scaleFactor, 0f, 0f);
    }
}
