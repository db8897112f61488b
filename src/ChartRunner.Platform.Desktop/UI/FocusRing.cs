using ChartRunner.Platform.UI;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.UI;

/// <summary>Draws the keyboard/pad focus above everything: a white ring with a dark rim that breathes gently, so it reads on any background.</summary>
public sealed class FocusRing
{
    readonly UiRenderer ui;
    public FocusRing(UiRenderer ui) { this.ui = ui; }

    public void Draw(int w, int h)
    {
        if (!FocusNavigator.visible) return;
        var r = FocusNavigator.focusedRect;
        float k = MathF.Min(w, h) / 1080f;
        float pulse = 0.5f + 0.5f * MathF.Sin((float)Time.unscaledTimeAsDouble * 6f);
        float pad = (10f + 6f * pulse) * k;
        var outer = new Rect(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
        float radius = MathF.Min(outer.width, outer.height) * 0.5f;
        ui.BeginOverlay(h);
        ui.StrokeRoundedRect(outer, radius, 12f * k, new Color(0.08f, 0.1f, 0.2f, 0.85f));
        ui.StrokeRoundedRect(Inset(outer, 3f * k), radius - 3f * k, 8f * k, Color.white);
    }

    static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, r.width - 2 * d, r.height - 2 * d);
}
