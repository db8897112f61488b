using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>Reports press and release of the control that hides the marketing-mode entry.</summary>
public sealed class MarketingTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIManager? uiManager;

    public void OnPointerDown(PointerEventData e) { if (uiManager != null) uiManager.StartedTouchingMarketingTrigger(); }
    public void OnPointerUp(PointerEventData e) { if (uiManager != null) uiManager.StoppedTouchingMarketingTrigger(); }
}
