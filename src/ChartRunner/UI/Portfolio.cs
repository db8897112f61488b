using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;

namespace ChartRunner.UI;

/// <summary>
/// The player's past runs drawn as a price chart in the game's own style: one point a run (the
/// final price, on a ten-fold scale so a $50 run and a $5,000,000 run both read), joined by rising
/// and falling strokes in the chart's colours, crashed runs as hollow marks, the best run starred.
/// Rebuilt from the save each time it opens.
/// </summary>
public sealed class Portfolio : Behaviour
{
    public const int Shown = 50;

    public GameObject? screen;
    /// <summary>The menu steps aside while the portfolio is open, as it does for the settings.</summary>
    public UIManager? uiManager;
    public RectTransform? plot;
    public Text? statsText, emptyText, bestText, topText, bottomText;
    public Color lineInk = new(0.10f, 0.11f, 0.20f, 1f);
    public Color gold = new(1f, 0.80f, 0.16f, 1f);

    [NonSerializedCopy] readonly List<GameObject> marks = new();
    [NonSerializedCopy] public int pointsDrawn;

    public override void Start() { if (screen != null && !opened) screen.SetActive(false); }

    [NonSerializedCopy] bool opened;

    public void Open()
    {
        opened = true;
        if (uiManager != null) { uiManager.HideMenuContainer(); uiManager.HideCrossPromo(); }
        if (screen != null) screen.SetActive(true);
        Build(RunHistory.Read(Shown));
    }

    public void Close()
    {
        if (!opened) return;
        opened = false;
        if (screen != null) screen.SetActive(false);
        if (uiManager != null) uiManager.ShowMenuContainer();
    }

    void Clear()
    {
        foreach (var m in marks) Destroy(m);
        marks.Clear();
        pointsDrawn = 0;
    }

    void Build(List<RunHistory.Run> runs)
    {
        Clear();
        bool any = runs.Count > 0;
        if (emptyText != null) emptyText.gameObject.SetActive(!any);
        if (bestText != null) bestText.gameObject.SetActive(any);
        int won = 0, best = -1;
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i].won) won++;
            if (best < 0 || runs[i].price > runs[best].price) best = i;
        }
        if (statsText != null)
            statsText.text = LocalizationManager.Get("portfolio_stats", "RUNS {0} · WON {1}")
                .Replace("{0}", runs.Count.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal)
                .Replace("{1}", won.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal);
        if (!any || plot == null) { SetAxis("", ""); return; }

        // a ten-fold scale from a power of ten under the lowest price to one over the highest
        double lo = Math.Floor(Math.Log10(Math.Max(1, runs.Min(r => r.price))));
        double hi = Math.Ceiling(Math.Log10(Math.Max(10, runs.Max(r => r.price)) + 1e-9));
        if (hi <= lo) hi = lo + 1;
        SetAxis(MoneyText.Dollars((long)Math.Pow(10, hi)), MoneyText.Dollars((long)Math.Pow(10, lo)));
        var size = plot.sizeDelta;
        Vector2 At(int i) => new(
            runs.Count == 1 ? 0f : (i / (float)(runs.Count - 1) - 0.5f) * size.X,
            ((float)((Math.Log10(Math.Max(1, runs[i].price)) - lo) / (hi - lo)) - 0.5f) * size.Y);

        float stroke = 14f;
        for (int i = 1; i < runs.Count; i++)
        {
            var a = At(i - 1); var b = At(i);
            var color = runs[i].price >= runs[i - 1].price ? ChartPalette.RisingColor : ChartPalette.FallingColor;
            Stroke(a, b, stroke + 8f, lineInk);
            Stroke(a, b, stroke, color);
        }
        for (int i = 0; i < runs.Count; i++)
        {
            var p = At(i);
            var fill = runs[i].won ? ChartPalette.RisingColor : Color.white;
            Dot(p, 30f, lineInk);
            Dot(p, 20f, fill);
            pointsDrawn++;
        }
        var star = At(best);
        Dot(star, 54f, lineInk);
        Dot(star, 42f, gold);
        if (bestText != null)
        {
            bestText.text = LocalizationManager.Format("portfolio_best", "BEST {0}", MoneyText.Dollars(runs[best].price));
            var rt = bestText.rectTransform;
            // the label sits over the star, kept inside the plot
            float x = Math.Clamp(star.X, -size.X * 0.5f + rt.sizeDelta.X * 0.5f, size.X * 0.5f - rt.sizeDelta.X * 0.5f);
            float y = star.Y + 70f > size.Y * 0.5f ? star.Y - 70f : star.Y + 70f;
            rt.anchoredPosition = new Vector2(x, y);
            rt.SetAsLastSibling();
        }
    }

    void SetAxis(string top, string bottom)
    {
        if (topText != null) topText.text = top;
        if (bottomText != null) bottomText.text = bottom;
    }

    void Stroke(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        var rt = Mark("Stroke", color, Sprite.Rectangle);
        rt.anchoredPosition = (a + b) * 0.5f;
        rt.sizeDelta = new Vector2(d.Length() + width * 0.5f, width);
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
    }

    void Dot(Vector2 at, float diameter, Color color)
    {
        var rt = Mark("Dot", color, Sprite.Circle);
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(diameter, diameter);
    }

    RectTransform Mark(string name, Color color, Sprite sprite)
    {
        var go = GameObject.CreateUI(name, plot!);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        marks.Add(go);
        return (RectTransform)go.transform;
    }
}
