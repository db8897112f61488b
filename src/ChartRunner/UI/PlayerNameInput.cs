using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>The text field where the player types their name; every change is stored.</summary>
public sealed class PlayerNameInput : Behaviour
{
    public InputField? inputField;
    [NonSerializedCopy] bool bound;

    public override void Start()
    {
        inputField ??= GetComponent<InputField>();
        var names = PlayerNamesManager.Instance;
        if (inputField != null && names != null && !string.IsNullOrEmpty(names.mainPlayerName))
            inputField.text = names.mainPlayerName; // set before the listener is bound, so nothing is re-stored
        if (inputField != null && !bound)
        {
            bound = true;
            inputField.onValueChanged.AddListener(NameChanged);
        }
    }

    public void NameChanged(string name)
    {
        var names = PlayerNamesManager.Instance;
        if (names != null) names.SetMainPlayerName(name);
    }
}
