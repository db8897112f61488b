/*
 * Declares the callback that hands a component pointer-exit data by value.
 */
namespace ChartRunner.Platform.UI;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
