/*
 * Maps the pointer's horizontal position to a value within a range. Press and drag both run
 * through SetFromPointer and normalizedValue into value, whose setter notifies listeners, and
 * LateUpdate places the fill and handle from the result.
 */
using System.Numerics;

namespace ChartRunner.Platform.UI;

public sealed class Slider : Selectable, IDragHandler
{
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    [SerializeField] float current;
    public RectTransform? fillRect, handleRect;
    public UIEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set
        {
            float v = Mathf.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            // Compared after clamping and rounding, so dragging within one whole step notifies
            // nobody.
            if (v == current) return;
            current = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value (clamped) without calling listeners.</summary>
    public void SetValueWithoutNotify(float v)
    {
        v = Mathf.Clamp(v, minValue, maxValue);
        current = wholeNumbers ? MathF.Round(v) : v;
    }

    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = (RectTransform)transform;
        var local = rt.InverseTransformPoint(new Vector3(screen, 0));
        var r = rt.rect;
        // The rect starts at minus pivot times width: at width 200 and pivot 0.5, local X 50 gives
        // (50 + 100) / 200 = 0.75. The floor of 1 avoids dividing by zero width.
        normalizedValue = Mathf.Clamp01((local.X - r.x) / MathF.Max(1f, r.width));
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        if (fillRect != null) { fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new Vector2(normalizedValue, 1f); fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero; }
        // Unlike the fill, the handle keeps its sizeDelta, so its width survives the zero-width
        // anchor span.
        if (handleRect != null) { handleRect.anchorMin = new Vector2(normalizedValue, 0f); handleRect.anchorMax = new Vector2(normalizedValue, 1f); handleRect.anchoredPosition = Vector2.Zero; }
    }
}
