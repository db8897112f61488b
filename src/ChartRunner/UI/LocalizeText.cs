using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// Puts the translation of <see cref="key"/> into the label on this object (interface text
/// and/or 3D text) once, when it is created. In English, or for a key the table lacks, the
/// label keeps the English text it was built with.
/// </summary>
public sealed class LocalizeText : Behaviour
{
    public string key = "";

    public override void Awake()
    {
        var m = LocalizationManager.Ensure();
        if (m.language == LocalizationManager.Language.English) return;
        if (!m.TryGetLocalizedValue(key, out var text) || text.Length == 0) return;
        Debug.Log(text);
        var ui = GetComponent<Text>();
        if (ui != null) ui.text = text;
        var mesh = GetComponent<TextMesh>();
        if (mesh != null) mesh.text = text;
    }
}
