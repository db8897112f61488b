using System.Globalization;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Game;

/// <summary>The offer panel of an advertised gate: "X" and the amount, watch a video for it or decline.</summary>
public sealed class AdMultiplier : Behaviour
{
    public UIManager? uiManager;
    public Text? amountText;
    public GameManager? gameManager;

    public void SetAmountText(float amount)
    {
        if (amountText != null) amountText.text = "X" + amount.ToString(CultureInfo.CurrentCulture);
    }

    public void UseIt() => MyAdsManager.Instance?.ShowRewardedVideoMultiplier();

    public void LoseIt()
    {
        if (gameManager != null) gameManager.AdMultiplierLoseIt();
        if (uiManager != null) uiManager.HideAdMultiplier();
    }
}
