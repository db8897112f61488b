using System.Collections;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Services;

namespace ChartRunner.UI;

/// <summary>
/// The leaderboard after a won run. There is no server: the board is built around the stored rank,
/// rivals' names and flags come from their rank numbers and their dollars are invented around the
/// player's own total. The player's row stays put while the rows scroll past it; the rivals it
/// passes drop one place each into the gap it leaves, so the board ends in rank order with no row
/// hidden behind the player's bar, and every rival above the player has more money, every one below less.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    public const int MaxRows = 50;

    public GameObject? rowTemplate;
    public Transform? scrollContainer;
    public GameManager? gameManager;
    public float spacing = 150f;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultScrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve scrollCurve = DefaultScrollCurve;
    public bool showTotalDollars = true;
    public Text? percentText;
    [NonSerializedCopy] public List<GameObject> ranks = new();
    [NonSerializedCopy] public int rankNumber;
    [NonSerializedCopy] public int increaseRankAmount;
    public int rankYouIndex = 2;
    [NonSerializedCopy] bool built;

    // built on the first frame the panel is active, after UIManager asked for the climb
    public override void Start() => Initialize();

    public void Initialize()
    {
        if (built) return;
        built = true;
        rankNumber = StoredKeys.Rank;
        increaseRankAmount = rankNumber == 1 ? 0 : Math.Min(rankNumber - 1, GameRandom.Range(15, 40));

        if (percentText != null) percentText.text = PercentText(rankNumber - increaseRankAmount);

        int b = GameRandom.Range(300000, 500000);
        int c = GameRandom.Range(1, 100000);
        long collected = CrossSceneData.Instance != null ? CrossSceneData.Instance.collectedDollars : 0;
        long total = StoredKeys.AddSaturating(gameManager != null ? gameManager.totalDollars : 0, collected);
        Debug.Log("collected dollars " + collected.ToString(CultureInfo.InvariantCulture));

        for (int i = 0; i < MaxRows; i++)
        {
            int n = rankNumber + 2 - i;
            if (n < 1 || rowTemplate == null || scrollContainer == null) break;
            var row = Instantiate(rowTemplate, scrollContainer);
            row.SetActive(true);
            row.transform.localPosition = new Vector3(0f, spacing * i, 0f);
            row.transform.localScale = Vector3.One;
            var rank = row.GetComponent<Rank>();
            if (rank != null)
            {
                if (!showTotalDollars) rank.HideTotalDollarsText();
                rank.SetRank(n);
                rank.SetTotalDollarsText(RivalDollars(total, FinalPlacesAbove(i), b, c, increaseRankAmount));
            }
            ranks.Add(row);
            if (i == rankYouIndex)
            {
                if (rank != null) rank.SetYou();
                var grand = scrollContainer.parent != null ? scrollContainer.parent.parent : null;
                // keeps its place on screen while the container scrolls under it
                if (grand != null) row.transform.SetParent(grand, true);
                if (rank != null) rank.SetTotalDollarsText(total);
            }
        }
        IncreaseRank();
    }

    /// <summary>How many places above the player (negative: below) row <paramref name="i"/> ends after the climb.</summary>
    int FinalPlacesAbove(int i)
    {
        int you = rankYouIndex + increaseRankAmount;
        int slot = i > rankYouIndex && i <= you ? i - 1 : i; // the passed rivals drop one place
        return slot - you;
    }

    /// <summary>
    /// A rival's total from where it ends: above the player <paramref name="b"/> more per place (less
    /// <paramref name="c"/>), below it an even share of the player's total less per place, never below $0.
    /// </summary>
    public static long RivalDollars(long total, int placesAbove, int b, int c, int passed)
    {
        if (placesAbove > 0) return SaturatingAdd(total - c, (long)b * placesAbove);
        long step = Math.Max(1L, Math.Min(b, total / (passed + 3)));
        return Math.Max(0L, total - step * -placesAbove);
    }

    static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;

    /// <summary>Rows outside the scroll window are hidden and fade at its edges (the interface has no clipping).</summary>
    public override void LateUpdate()
    {
        if (scrollContainer == null || scrollContainer.parent is not RectTransform view) return;
        var r = view.rect;
        float fade = spacing * 0.5f;
        foreach (var row in ranks)
        {
            if (row == null || row.transform.parent != scrollContainer) continue;
            var g = row.GetComponent<CanvasGroup>();
            if (g == null) continue;
            float y = view.InverseTransformPoint(row.transform.position).Y;
            float inside = MathF.Min(y - r.yMin, r.yMax - y);
            g.alpha = Mathf.Clamp01(inside / fade);
        }
    }

    /// <summary>Top share of the players at a rank: (r / 90000)³, to one decimal, shortest form.</summary>
    public static string PercentText(int rankAfter)
    {
        double ratio = rankAfter / 90000.0;
        float v = (int)(ratio * ratio * ratio * 1000.0) / 10f;
        return LocalizationManager.Format("percent", "{0}%", v.ToString(CultureInfo.CurrentCulture));
    }

    public void IncreaseRank()
    {
        if (increaseRankAmount != 0) StartRoutine(nameof(IncreaseRankRoutine), IncreaseRankRoutine());
    }

    /// <summary>The passed rivals slide one place down, into the gap the player's row left, as the board scrolls.</summary>
    void DropPassedRows(int k, float t)
    {
        for (int i = rankYouIndex + 1; i <= rankYouIndex + k && i < ranks.Count; i++)
            if (ranks[i] != null) ranks[i].transform.localPosition = new Vector3(0f, spacing * (i - t), 0f);
    }

    IEnumerator IncreaseRankRoutine()
    {
        if (ranks.Count <= rankYouIndex || scrollContainer == null) yield break;
        var you = ranks[rankYouIndex].GetComponent<Rank>();
        int k = increaseRankAmount;
        yield return Wait.Seconds(0.2f);
        you?.MoveForward();
        yield return Wait.Seconds(1f);

        you?.SetRankNumberText(rankNumber - k);
        for (int i = rankYouIndex + 1; i <= rankYouIndex + k && i < ranks.Count; i++)
            ranks[i].GetComponent<Rank>()?.IncrementRankNumberText();

        // the scroll runs from where the rows were built, so they end level with the player's bar
        float y0 = scrollContainer.localPosition.Y;
        float start = Time.time;
        while (true)
        {
            float e = Time.time - start;
            if (e > 1.2f) break;
            float t = scrollCurve.Evaluate(e / 1.2f);
            scrollContainer.localPosition = new Vector3(0f, y0 - spacing * t * k, 0f);
            DropPassedRows(k, t);
            HapticManager.Light();
            yield return null;
        }
        scrollContainer.localPosition = new Vector3(0f, y0 - spacing * k, 0f);
        DropPassedRows(k, 1f);
        you?.MoveBack();
        rankNumber -= k;
        StoredKeys.Rank = rankNumber;
    }
}
