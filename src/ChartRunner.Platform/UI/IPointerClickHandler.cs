/*
 * Declares the click callback, which InputField implements to take focus.
 */
namespace ChartRunner.Platform.UI;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
