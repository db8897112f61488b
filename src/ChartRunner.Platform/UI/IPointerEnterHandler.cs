/*
 * Declares the callback that hands a component pointer-enter data by value.
 */
namespace ChartRunner.Platform.UI;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
