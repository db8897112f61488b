/*
 * Show spawns thirty copies of the coin template around this object and starts a routine that
 * sizes the text by its curve. From then on Coin moves and scales each copy itself, using the
 * direction and multiplier handed over here. AddCoins reads scale once, so set it before Show.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Effects;

/// <summary>A burst of 30 coins that fly to the coin counter, with a popping "+coins" text.</summary>
public sealed class AddedCoins : Behaviour
{
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultCoinsTextScaleCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, 1.3f), new Keyframe(0.3f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve coinsTextScaleCurve = DefaultCoinsTextScaleCurve;
    public TextMesh? coinsText;
    public GameObject? coinTemplate;
    public float scale = 1f;
    public int coinsCount;

    public void Show()
    {
        AddCoins();
        StartRoutine(nameof(ScaleCoinsCanvasRoutine), ScaleCoinsCanvasRoutine());
    }

    public void AddCoins()
    {
        if (coinTemplate == null) return;
        for (int i = 0; i < 30; i++)
        {
            float rx = GameRandom.Range(-1f, 1f), ry = GameRandom.Range(0.5f, 1.5f), rz = GameRandom.Range(-1f, 1f);
            var r = new Vector3(rx, ry, rz);
            var go = Instantiate(coinTemplate, transform.position + r, Quaternion.Identity);
            var coin = go.GetComponent<Coin>();
            if (coin != null)
            {
                // Offset and direction share r, so a coin flies outward along the line it spawned
                // on. Coin damps the direction by 0.92 a frame, so the drift nears 0.3 / 0.08 =
                // 3.75 times r, times scale, homing aside.
                coin.SetDirection(0.3f * r);
                coin.SetScaleMultiplier(scale);
            }
            go.transform.localScale = scale * Vector3.One;
        }
    }

    public void SetScale(float scale) => this.scale = scale;

    public void SetCoinsTextPosition(Vector3 position)
    {
        // Moves the parent, so the text keeps its local offset; without a text or a parent nothing
        // happens.
        var p = coinsText != null ? coinsText.transform.parent : null;
        if (p != null) p.position = position;
    }

    public void SetCoinsCount(int coinsCount) => this.coinsCount = coinsCount;

    IEnumerator ScaleCoinsCanvasRoutine()
    {
        yield return Wait.Seconds(0.2f);
        // The 81 steps reach both ends of the curve: by default step 12 (0.15) is the 1.3 peak and
        // step 80 (1) leaves the text at zero size.
        for (int i = 0; i <= 80; i++)
        {
            float s = coinsTextScaleCurve.Evaluate(i / 80f);
            if (coinsText != null) coinsText.transform.localScale = new Vector3(s, s, s);
            if (i == 80) yield break;
            yield return null;
        }
    }
}
