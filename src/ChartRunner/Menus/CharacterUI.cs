using System.Collections;
using System.Globalization;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.Menus;

/// <summary>A small name-and-rank label for a character.</summary>
public sealed class CharacterUI : Behaviour
{
    public const string DefaultName = "Player";
    /// <summary>Longest name shown whole, in visible characters.</summary>
    public const int MaxNameLength = 10;

    public string playerName = "";
    public Text? nameText;
    public Text? rankText;

    public void SetName(string? name)
    {
        playerName = string.IsNullOrEmpty(name) ? DefaultName : name;
        if (nameText != null) nameText.text = Shorten(playerName);
    }

    public string GetName() => string.IsNullOrEmpty(playerName) ? DefaultName : playerName;

    /// <summary>
    /// The first ten visible characters and "..." when there are more: counted by text element, so an
    /// emoji or a letter with its marks is never split in half.
    /// </summary>
    public static string Shorten(string name)
    {
        var si = new StringInfo(name);
        if (si.LengthInTextElements <= MaxNameLength) return name;
        return si.SubstringByTextElements(0, MaxNameLength) + "...";
    }

    public void ShowName(float alpha) { if (nameText != null) nameText.color = new Color(0f, 0f, 0f, alpha); }
    public void HideName() => ShowName(0f);

    public void FadeOutName()
    {
        if (nameText == null || nameText.color.a < 0.1f) return;
        StartRoutine(nameof(FadeOutNameRoutine), FadeOutNameRoutine());
    }

    IEnumerator FadeOutNameRoutine()
    {
        for (int i = 0; i <= 60; i++)
        {
            ShowName((60 - i) / 60f * 0.6f);
            if (i < 60) yield return null;
        }
    }

    public void SetRank(int rank) { if (rankText != null) rankText.text = rank.ToString(CultureInfo.InvariantCulture); }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
}
