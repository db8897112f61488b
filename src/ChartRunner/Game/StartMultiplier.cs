using System.Globalization;
using ChartRunner.Platform.UI;
using ChartRunner.Services;

namespace ChartRunner.Game;

/// <summary>The start-value upgrade: an Add gate at the start of the course that grows by 100 a level.</summary>
public sealed class StartMultiplier : UpgradeWidget
{
    public int startMultiplierLevel;
    /// <summary>The start gate; may be absent.</summary>
    public Multiplier? multiplier;
    /// <summary>The start value as "X" + value; may be absent.</summary>
    public Text? startText;

    protected override int Level { get => startMultiplierLevel; set => startMultiplierLevel = value; }
    protected override string LevelKey => StoredKeys.StartMultiplierLevelKey;
    protected override void RequestVideo() => MyAdsManager.Instance?.ShowRewardedVideoUpgradeStart();

    public float GetStartMultiplier() => 100f * (startMultiplierLevel + 1);

    protected override void RefreshValueTexts()
    {
        float value = GetStartMultiplier();
        if (multiplier != null) multiplier.SetOperation(Multiplier.Operation.Add, value);
        if (startText != null) startText.text = "X" + value.ToString(CultureInfo.CurrentCulture);
    }
}
