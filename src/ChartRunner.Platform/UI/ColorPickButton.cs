namespace ChartRunner.Platform.UI;

/// <summary>
/// A button that shows a colour and lets the player change it: a click opens the picker on the
/// button's colour; a confirmed pick becomes the button's colour and raises <see cref="onColorPicked"/>.
/// </summary>
public sealed class ColorPickButton : Behaviour, IPointerClickHandler
{
    public ColorPicker? picker;
    /// <summary>The image showing the colour.</summary>
    public Image? image;
    public UIEvent onColorPicked = new();

    public Color color
    {
        get => image != null ? image.color : Color.white;
        set { if (image != null) image.color = value; }
    }

    public void OnPointerClick(PointerEventData e) => Open();

    public void Open()
    {
        if (picker == null) return;
        picker.Open(color, Picked);
    }

    void Picked(Color c)
    {
        color = c;
        onColorPicked.Invoke();
    }
}
