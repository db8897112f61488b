/*
 * Declares the drag callback, which Slider implements to follow the pointer.
 */
namespace ChartRunner.Platform.UI;

public interface IDragHandler { void OnDrag(PointerEventData e); }
