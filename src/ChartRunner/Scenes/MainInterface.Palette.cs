using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

public static partial class MainInterface
{
    /// <summary>The colour-blind chart switch: a row of the settings card under the music switch.</summary>
    static void BuildPaletteSwitch(Transform card)
    {
        var sw = GameObject.CreateUI("Palette Switch", card).AddComponent<PaletteSwitch>();
        var button = IconButton("Palette Button", card, Top, V(-270f, -670f), 150f, sw.offColor, new Color(0.3f, 0.33f, 0.45f, 1f), Icons.Chart, sw.Toggle, out _);
        sw.face = button.GetComponent<Image>();
        sw.label = Label("Palette Text", card, Top, V(90f, -670f), V(500f, 80f), "COLOR-BLIND: OFF", 50f, Ink, 0f, TextAnchor.MiddleLeft);
    }
}
