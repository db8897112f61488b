/*
 * Defines pointer events and the controls that respond to them. EventSystem sends down, drag, up
 * and click through the handler interfaces, and a control checks IsInteractable() before acting on
 * a press, drag or click. Toggle, Slider and InputField keep their value behind a property that
 * notifies listeners only when it changes. LateUpdate copies state to the graphics, so changes
 * from code and from the pointer show alike; overrides call the base version to keep the tints.
 * Typing reaches InputField from EventSystem, which owns the focus and calls Type, Backspace and
 * EndEdit.
 */
using System.Numerics;

namespace ChartRunner.Platform.UI;

public struct PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>
    /// The object hit by the press, for down and drag; EventSystem clears it before building the
    /// data for a pointer's up and click.
    /// </summary>
    public GameObject? pressTarget;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A control that can be pressed; shows pressed and disabled tints on its target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color pressedTint = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 1f);
    public float disabledAlpha = 0.6f;
    [NonSerializedCopy] public bool isPressed;

    /// <summary>
    /// Needs both this control's flag and the CanvasGroups above it, so one group can disable a
    /// whole panel.
    /// </summary>
    public bool IsInteractable() => interactable && CanvasGroup.Interactable(transform);

    /// <summary>
    /// A graphic assigned beforehand is kept; with none found, LateUpdate skips tinting.
    /// </summary>
    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    /// <summary>
    /// Clears without checking IsInteractable(), so a control disabled during a press does not stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) => isPressed = false;

    public override void LateUpdate()
    {
        if (targetGraphic == null) return;
        bool on = IsInteractable();
        // Disabled wins over pressed.
        targetGraphic.tint = !on ? disabledTint : isPressed ? pressedTint : Color.white;
        targetGraphic.tintAlpha = on ? 1f : disabledAlpha;
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool on = true;
    /// <summary>Shown while the toggle is on (a check mark or knob).</summary>
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            // Stops a listener that sets the same value again from causing endless notifications.
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        if (graphic != null) graphic.enabled = on;
    }
}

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
            // MathF.Round takes halves to the even number: 2.5 becomes 2, 3.5 becomes 4.
            if (wholeNumbers) v = MathF.Round(v);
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
        // An empty range gives 0 instead of dividing by zero.
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        // With a range of 10 to 20, 0.25 sets 12.5, or 12 for whole numbers.
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pressed point at once, without waiting for a drag.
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
        // Measures from the rect's left edge: r.x = -100, width 200 and local.X = 50 give 150 /
        // 200 = 0.75. The floor of 1 avoids dividing by a zero width.
        normalizedValue = Mathf.Clamp01((local.X - r.x) / MathF.Max(1f, r.width));
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        // The anchors span the filled share of the parent, and zero sizeDelta removes any extra
        // size; the handle below keeps its own.
        if (fillRect != null) { fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new Vector2(normalizedValue, 1f); fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero; }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(normalizedValue, 0f); handleRect.anchorMax = new Vector2(normalizedValue, 1f); handleRect.anchoredPosition = Vector2.Zero; }
    }
}

/// <summary>A one-line text entry: click to focus, type, Backspace deletes, Return (or a click elsewhere) ends the edit.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] string value = "";
    /// <summary>Most UTF-16 units the text holds (0: no limit); cut only between whole characters.</summary>
    public int characterLimit;
    public Text? textComponent;
    public Graphic? placeholder;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    [NonSerializedCopy] public bool isFocused;
    [NonSerializedCopy] public float caretBlinkStart;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0) v = TextElements.Cut(v, characterLimit);
            // Compared after the cut, so text that differs only beyond the limit raises nothing.
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        EventSystem.Focus(this);
    }

    internal void Type(string chars)
    {
        // whole characters at a time: an emoji is two units, and half of one must never be stored
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(chars ?? "");
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            // Control characters are skipped; EventSystem handles Backspace and Return as keys.
            if (element.Length == 0 || char.IsControl(element[0])) continue;
            // Stops at the first element that does not fit: with a limit of 5 and 4 units held, a
            // two-unit emoji ends the input.
            if (characterLimit > 0 && value.Length + element.Length > characterLimit) break;
            // Goes through the property, so listeners hear of each element separately.
            text = value + element;
        }
    }

    internal void Backspace()
    {
        if (value.Length == 0) return;
        text = TextElements.DropLast(value);
    }

    /// <summary>
    /// Called by EventSystem.Focus once the focus has moved on; use DeactivateInputField to end an
    /// edit from code.
    /// </summary>
    internal void EndEdit()
    {
        isFocused = false;
        onEndEdit.Invoke(value);
    }

    public void ActivateInputField() => EventSystem.Focus(this);
    public void DeactivateInputField() { if (isFocused) EventSystem.Focus(null); }

    public override void LateUpdate()
    {
        base.LateUpdate();
        if (textComponent != null) textComponent.text = value;
        if (placeholder != null) placeholder.enabled = value.Length == 0 && !isFocused;
    }
}
