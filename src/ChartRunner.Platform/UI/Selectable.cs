/*
 * Turns pointer down and up into a pressed flag, which LateUpdate turns into a tint and alpha
 * multiplier on the target graphic. Graphic.drawColor multiplies these in, so the graphic's own
 * color is left alone.
 */
namespace ChartRunner.Platform.UI;

/// <summary>A control that can be pressed; shows pressed and disabled tints on its target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color pressedTint = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 1f);
    public float disabledAlpha = 0.6f;
    [NonSerializedCopy] public bool isPressed;

    public bool IsInteractable() => interactable && CanvasGroup.Interactable(transform);

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    /// <summary>
    /// Clears without asking IsInteractable, so a control disabled while held does not stay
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
