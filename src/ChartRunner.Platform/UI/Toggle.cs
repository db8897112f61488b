namespace ChartRunner.Platform.UI;

public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool on = true;
    /// <summary>Shown while the toggle is on (a check mark or knob).</summary>
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        if (graphic != null) graphic.enabled = on;
    }
}
