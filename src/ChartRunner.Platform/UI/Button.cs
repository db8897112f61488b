/*
 * Raises onClick for a pointer click only while IsInteractable() holds.
 */
namespace ChartRunner.Platform.UI;

public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
