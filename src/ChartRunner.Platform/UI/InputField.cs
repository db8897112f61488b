namespace ChartRunner.Platform.UI;

/// <summary>A one-line text entry: click to focus, type, Backspace deletes, Return (or a click elsewhere) ends the edit.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] string value = "";
    /// <summary>Most UTF-16 units the text holds (0: no limit); cut only between whole characters.</summary>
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
            if (characterLimit > 0) v = TextElements.Cut(v, characterLimit);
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
        // whole characters at a time: an emoji is two units, and half of one must never be stored
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(chars ?? "");
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (element.Length == 0 || char.IsControl(element[0])) continue;
            if (characterLimit > 0 && value.Length + element.Length > characterLimit) break;
            text = value + element;
        }
    }

    internal void Backspace()
    {
        if (value.Length == 0) return;
        text = TextElements.DropLast(value);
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
