using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.UI;

/// <summary>The settings switch for the colour-blind chart: flips the stored choice, recolours the chart and gates, and says which palette is on.</summary>
public sealed class PaletteSwitch : Behaviour
{
    public Text? label;
    public Image? face;
    public Color onColor = new(0.15f, 0.45f, 1f, 1f);
    public Color offColor = new(0.62f, 0.65f, 0.74f, 1f);

    public override void Start() => Show();

    public void Toggle()
    {
        ChartPalette.SetColorBlind(!ChartPalette.colorBlind);
        RunTemplates.ApplyPalette();
        Show();
    }

    void Show()
    {
        bool on = ChartPalette.colorBlind;
        if (label != null) label.text = on ? LocalizationManager.Get("palette_on", "COLOR-BLIND: ON") : LocalizationManager.Get("palette_off", "COLOR-BLIND: OFF");
        if (face != null) face.color = on ? onColor : offColor;
    }
}
