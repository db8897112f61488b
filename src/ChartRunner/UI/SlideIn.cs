using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// Drops its panel in from above the screen each time it is shown, in canvas units so a window
/// resized in between still lands it in its place.
/// </summary>
public sealed class SlideIn : Behaviour
{
    public const int Steps = 20;

    /// <summary>Eases from 0 (above the screen) to 1 (home), with a small overshoot.</summary>
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultMoveCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(0.75f, 1.04f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public AnimationCurve moveCurve = DefaultMoveCurve;
    [NonSerializedCopy] Vector2 home;
    [NonSerializedCopy] bool hasHome;

    public override void OnEnable()
    {
        if (transform is not RectTransform rt) return;
        if (!hasHome) { home = rt.anchoredPosition; hasHome = true; }
        StopRoutine(nameof(DropRoutine));
        StartRoutine(nameof(DropRoutine), DropRoutine(rt));
    }

    public override void OnDisable()
    {
        if (hasHome && transform is RectTransform rt) rt.anchoredPosition = home;
    }

    IEnumerator DropRoutine(RectTransform rt)
    {
        for (int step = 0; step <= Steps; step++)
        {
            var canvas = rt.GetComponentInParent<Canvas>();
            float height = canvas != null ? canvas.canvasSize.Y : 1920f;
            float c = moveCurve.Evaluate(step / (float)Steps);
            rt.anchoredPosition = home + new Vector2(0f, 1.2f * height * (1f - c));
            if (step < Steps) yield return null;
        }
    }
}
