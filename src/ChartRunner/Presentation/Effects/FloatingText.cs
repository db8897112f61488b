/*
 * Show fills in the two lines and starts two routines that run side by side over the same number
 * of frames: one lifts the object, the other sizes it by the curve. Both read the shared scale
 * field at every step, so SetScale also affects a text already in flight. The lifting routine owns
 * the end of the object's life.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Effects;

/// <summary>A two-line text that pops in by its curve, rises for <see cref="frames"/> frames and removes itself.</summary>
public sealed class FloatingText : Behaviour
{
    public TextMesh? textTop, textBottom;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultScaleCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, 1.25f), new Keyframe(0.3f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve scaleCurve = DefaultScaleCurve;
    public int frames = 50;
    /// <summary>
    /// Full size where the curve reads 1; its Y is also the distance of the rise, so larger texts
    /// climb further.
    /// </summary>
    public Vector3 scale = Vector3.One;
    public List<Color> textColors = new();

    public override void Start()
    {
        transform.localScale = Vector3.Zero;
        // An empty list leaves the colours as they are. Math.Max keeps the draw valid for a single
        // colour: one entry gives index 0, three give 0 or 1.
        if (textColors.Count == 0) return;
        // the last colour of the list is never picked
        var c = textColors[GameRandom.Range(0, Math.Max(1, textColors.Count - 1))];
        if (textTop != null) textTop.color = c;
        if (textBottom != null) textBottom.color = c;
    }

    public void Show(string text, Vector3 scale) => Show(text, "", scale, Color.white);

    public void Show(string top, string bottom, Vector3 scale, Color color)
    {
        if (textTop != null) { textTop.text = top; textTop.color = color; }
        if (textBottom != null) { textBottom.text = bottom; textBottom.color = color; }
        this.scale = scale;
        StartRoutine(nameof(MoveRoutine), MoveRoutine());
        StartRoutine(nameof(ScaleRoutine), ScaleRoutine());
    }

    public void SetSortingOrder(int sortingOrder)
    {
        if (textTop != null) textTop.sortingOrder = sortingOrder;
        if (textBottom != null) textBottom.sortingOrder = sortingOrder;
    }

    public void SetScale(Vector3 scale) => this.scale = scale;

    IEnumerator MoveRoutine()
    {
        int n = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++)
        {
            // The loop takes frames + 1 steps, so the default 50 frames lift the text by 51/50 of
            // scale.Y.
            transform.position += new Vector3(0f, scale.Y / n, 0f);
            yield return null;
        }
        // Reached one yield after the last step, when the scale routine has already had its final
        // step at curve time 1.
        Destroy(gameObject);
    }

    IEnumerator ScaleRoutine()
    {
        int n = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++)
        {
            transform.localScale = scale * scaleCurve.Evaluate(i / (float)n);
            if (i == frames) yield break;
            yield return null;
        }
    }
}
