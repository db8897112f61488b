/*
 * Fills a leaderboard row from its rank number and animates its size. SetRank seeds GameRandom
 * with the number and draws first for the flag, then for the name, so the same number and flag
 * list give the same rival. The player's row keeps its own name there, and SetYou gives it the
 * tint, label and pulse. Start records the resting scale that MoveForward and MoveBack work from.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>One leaderboard row: "#" number, flag, name and dollar total. A rival's flag and name are a fixed function of its number.</summary>
public sealed class Rank : Behaviour
{
    public List<Sprite> flagSprites = new();
    public Text? rankNumberText, nameText, totalDollarsText;
    public Image? flagImage;
    /// <summary>The row's plate; the player's row is tinted so it stands out.</summary>
    public Image? background;
    public Color youColor = new(1f, 0.8f, 0.16f, 1f);
    public bool isYou;
    [NonSerializedCopy] public int rankNumber;
    [NonSerializedCopy] public Vector3 startScale = Vector3.One;

    public override void Start()
    {
        if (isYou) SetYou();
        startScale = transform.localScale;
    }

    public void SetRank(int n)
    {
        rankNumber = n;
        GameRandom.InitState(n);
        // Drawn even when there is no flag to show, so the name still comes from the second value
        // and does not depend on the flags.
        float u1 = GameRandom.value;
        if (flagImage != null && flagSprites.Count > 0)
            flagImage.sprite = flagSprites[(int)(u1 * flagSprites.Count) % flagSprites.Count];
        if (!isYou)
        {
            float u2 = GameRandom.value;
            if (nameText != null) nameText.text = PlayerNamesManager.GetRandomName(u2);
        }
        SetRankNumberText(n);
    }

    public void SetRankNumberText(int n)
    {
        if (rankNumberText != null) rankNumberText.text = "#" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Changes only the number, as from #7 to #8; flag and name stay, so the row remains the same
    /// rival as it drops a place.
    /// </summary>
    public void IncrementRankNumberText()
    {
        rankNumber += 1;
        SetRankNumberText(rankNumber);
    }

    public void SetTotalDollarsText(long totalDollars)
    {
        if (totalDollarsText != null) totalDollarsText.text = MoneyText.Dollars(totalDollars);
    }

    public void HideTotalDollarsText()
    {
        if (totalDollarsText != null) totalDollarsText.color = new Color(0f, 0f, 0f, 0f);
        if (nameText != null) nameText.transform.localPosition -= new Vector3(0f, 4f, 0f);
    }

    public void SetYou()
    {
        isYou = true;
        if (background != null) background.color = youColor;
        if (flagImage != null) flagImage.gameObject.SetActive(false);
        if (nameText != null)
        {
            nameText.text = LocalizationManager.Get("you", "YOU");
            nameText.transform.localScale *= 1.2f;
            var pulse = nameText.GetComponent<Pulse>();
            if (pulse != null) pulse.StartPulsing();
        }
    }

    // the running grow or shrink; either one replaces the other
    [NonSerializedCopy] Routine? moving;

    /// <summary>
    /// The running motion is stopped first, since two routines would both write the row's scale.
    /// </summary>
    public void MoveForward() { StopRoutine(moving); moving = StartRoutine(ScaleRoutine(true)); }
    public void MoveBack() { StopRoutine(moving); moving = StartRoutine(ScaleRoutine(false)); }

    /// <summary>
    /// Sizes come from startScale, not the current scale, so repeated moves do not add up. Halfway,
    /// at 0.15 seconds, either direction stands at 1.075 times the resting size.
    /// </summary>
    IEnumerator ScaleRoutine(bool forward)
    {
        float start = Time.time;
        while (true)
        {
            float e = Time.time - start;
            if (e > 0.3f) break;
            float u = e / 0.3f;
            transform.localScale = startScale * (1f + 0.15f * (forward ? u : 1f - u));
            yield return null;
        }
        // The loop ends past 0.3 seconds without drawing the last step, so the exact end size is
        // set here.
        transform.localScale = forward ? startScale * 1.15f : startScale;
    }
}
