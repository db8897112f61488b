using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>Turns presses and drags on the picker's square or hue strip into picks.</summary>
public sealed class ColorPickArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public ColorPicker? picker;
    /// <summary>True for the hue strip, false for the saturation/value square.</summary>
    public bool isStrip;

    public void OnPointerDown(PointerEventData e) => Pick(e.position);
    public void OnPointerUp(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Pick(e.position);

    void Pick(Vector2 screen)
    {
        if (picker == null) return;
        var rt = (RectTransform)transform;
        var local = rt.InverseTransformPoint(new Vector3(screen, 0));
        var r = rt.rect;
        var n = new Vector2((local.X - r.x) / MathF.Max(1f, r.width), (local.Y - r.y) / MathF.Max(1f, r.height));
        if (isStrip) picker.PickStrip(n.X);
        else picker.PickSquare(n);
    }
}
