namespace ChartRunner.Platform.UI;

/// <summary>A one-line text entry: click to focus, type, Backspace deletes, Return (or a click elsewhere) ends the edit.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] string value = "";
    public int characterLimit;
    public Text? textComponent;
    public Graphic? placeholder;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    [NonSerializedCopy] public bool isFocused;
    [NonSerializedCopy] public float caretBlinkStart;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        EventSystem.Focus(this);
    }

    internal void Type(string chars)
    {
        foreach (var ch in chars)
        {
            if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && value.Length >= characterLimit) break;
            text = value + ch;
        }
    }

    internal void Backspace()
    {
        if (value.Length == 0) return;
        int cut = value.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(value[cut])) cut--;
        text = value[..cut];
    }

    internal void EndEdit()
    {
        isFocused = false;
        onEndEdit.Invoke(value);
    }

    public void ActivateInputField() => EventSystem.Focus(this);
    public void DeactivateInputField() { if (isFocused) EventSystem.Focus(null); }

    public override void LateUpdate()
    {
        base.LateUpdate();
        if (textComponent != null) textComponent.text = value;
        if (placeholder != null) placeholder.enabled = value.Length == 0 && !isFocused;
    }
}
