/*
 * Declares the press callback; Selectable implements it to mark itself pressed.
 */
namespace ChartRunner.Platform.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
