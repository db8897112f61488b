using System.Globalization;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Services;

namespace ChartRunner.Game;

/// <summary>The max-multiplier upgrade: raises the top of the gates' multiplier range by 0.1 a level.</summary>
public sealed class MaxMultiplier : UpgradeWidget
{
    public int maxMultiplierLevel;
    public TextMesh? maxText;
    public Text? maxText2;

    protected override int Level { get => maxMultiplierLevel; set => maxMultiplierLevel = value; }
    protected override string LevelKey => StoredKeys.MaxMultiplierLevelKey;
    protected override void RequestVideo() => MyAdsManager.Instance?.ShowRewardedVideoUpgradeMax();

    public float GetMaxMultiplier() => AtLevel(maxMultiplierLevel);

    /// <summary>The top of the gates' multiplier range at an upgrade level.</summary>
    public static float AtLevel(int level) => 10f + 0.1f * level;

    protected override void RefreshValueTexts()
    {
        string s = "X" + GetMaxMultiplier().ToString(CultureInfo.CurrentCulture);
        if (maxText != null) maxText.text = s;
        if (maxText2 != null) maxText2.text = s;
    }
}
