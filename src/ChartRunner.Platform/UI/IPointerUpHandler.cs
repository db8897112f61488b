/*
 * Declares the release callback; Selectable implements it to clear its pressed state.
 */
namespace ChartRunner.Platform.UI;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
