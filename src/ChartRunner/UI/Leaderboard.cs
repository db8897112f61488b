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
/// player's own total. The player's row stays put while the rows scroll past it.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    public const int MaxRows = 50;

    public GameObject? rowTemplate;
    public Transform? scrollContainer;
    public GameManager? gameManager;
    public float spacing = 150f;
    public AnimationCurve scrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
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
                float sum = total - c + (float)b * (i - increaseRankAmount - 1);
                rank.SetTotalDollarsText(Math.Max(0L, (long)sum));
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
        if (increaseRankAmount != 0) StartRoutine("IncreaseRankRoutine", IncreaseRankRoutine());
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

        float start = Time.time;
        while (true)
        {
            float e = Time.time - start;
            if (e > 1.2f) break;
            scrollContainer.localPosition = new Vector3(0f, -(spacing * scrollCurve.Evaluate(e / 1.2f) * k + 50f), 0f);
            HapticManager.Light();
            yield return null;
        }
        scrollContainer.localPosition = new Vector3(0f, -(spacing * k + 50f), 0f);
        you?.MoveBack();
        rankNumber -= k;
        StoredKeys.Rank = rankNumber;
    }
}
